using System.Globalization;

namespace Zuldan.Game;

/// <summary>Small helpers shared across the game. Other parts of this class live beside the code that needs them.</summary>
public static partial class CUtils
{
    /// <summary>
    /// Splits <paramref name="values"/> at every <paramref name="split"/> and converts each non-empty piece to
    /// <typeparamref name="T"/> (invariant culture), in order. Pieces are not trimmed. Null or empty text gives an
    /// empty list. A piece that does not convert throws <see cref="FormatException"/> or <see cref="OverflowException"/>.
    /// </summary>
    public static List<T> BuildListFromString<T>(string? values, char split) where T : IParsable<T>
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(values)) return list;
        foreach (var piece in values.Split(split))
        {
            if (piece.Length == 0) continue;
            list.Add(T.Parse(piece, CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <inheritdoc cref="BuildListFromString{T}(string?, char)"/>
    public static List<T> BuildListFromString<T>(string? values, string split) where T : IParsable<T>
    {
        if (string.IsNullOrEmpty(split)) throw new ArgumentException("The separator cannot be empty.", nameof(split));
        var list = new List<T>();
        if (string.IsNullOrEmpty(values)) return list;
        foreach (var piece in values.Split(split))
        {
            if (piece.Length == 0) continue;
            list.Add(T.Parse(piece, CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>The non-empty pieces of <paramref name="values"/> between separators, as strings.</summary>
    public static List<string> BuildListFromString(string? values, string split) => BuildListFromString<string>(values, split);

    /// <inheritdoc cref="BuildListFromString(string?, string)"/>
    public static List<string> BuildListFromString(string? values, char split) => BuildListFromString<string>(values, split);

    /// <summary>The elements' invariant text joined by <paramref name="split"/>, with no separator at either end.</summary>
    public static string BuildStringFromCollection<T>(IEnumerable<T> values, char split = '|') =>
        string.Join(split, values.Select(ToInvariant));

    /// <inheritdoc cref="BuildStringFromCollection{T}(IEnumerable{T}, char)"/>
    public static string BuildStringFromCollection<T>(IEnumerable<T> values, string split) =>
        string.Join(split, values.Select(ToInvariant));

    private static string ToInvariant<T>(T value) =>
        value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";
}
