namespace Zuldan.Engine.Storage;

/// <summary>The kinds of value a preference medium keeps apart.</summary>
public enum PrefKind : byte { Int, Long, Float, String }

/// <summary>One stored preference value together with its kind.</summary>
public readonly record struct PrefValue
{
    private readonly long number;
    private readonly float single;
    private readonly string? text;

    public PrefKind Kind { get; }

    private PrefValue(PrefKind kind, long number, float single, string? text)
    {
        Kind = kind;
        this.number = number;
        this.single = single;
        this.text = text;
    }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0, null);
    public static PrefValue Of(long value) => new(PrefKind.Long, value, 0, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0, value ?? "");

    /// <summary>The int value; 0 for a value of another kind.</summary>
    public int AsInt => Kind == PrefKind.Int ? (int)number : 0;

    /// <summary>The long value; 0 for a value of another kind.</summary>
    public long AsLong => Kind == PrefKind.Long ? number : 0;

    /// <summary>The float value; 0 for a value of another kind.</summary>
    public float AsFloat => Kind == PrefKind.Float ? single : 0;

    /// <summary>The text; empty for a value of another kind.</summary>
    public string AsString => Kind == PrefKind.String ? text ?? "" : "";

    // Floats compare by their bits, so -0 differs from 0 and a NaN equals itself: a changed value is always seen.
    public bool Equals(PrefValue other) =>
        Kind == other.Kind
        && number == other.number
        && BitConverter.SingleToInt32Bits(single) == BitConverter.SingleToInt32Bits(other.single)
        && string.Equals(text, other.text, StringComparison.Ordinal);

    public override int GetHashCode() =>
        HashCode.Combine(Kind, number, BitConverter.SingleToInt32Bits(single), text == null ? 0 : StringComparer.Ordinal.GetHashCode(text));

    public override string ToString() => Kind switch
    {
        PrefKind.Int or PrefKind.Long => $"{Kind}:{number}",
        PrefKind.Float => $"Float:{single.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"String:{text}",
    };
}
