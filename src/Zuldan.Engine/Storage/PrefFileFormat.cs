using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zuldan.Engine.Storage;

/// <summary>
/// The text form of the preference file: one JSON object, one key per line, each value tagged with its kind.
/// <code>
/// {
///   "unlocked_level": {"t":"i","v":12},
///   "CurServerTime_": {"t":"l","v":1767000000},
///   "PlayerIncurrentLevelScore": {"t":"f","v":0.5},
///   "PlayerDisplayName": {"t":"s","v":"زلدان"}
/// }
/// </code>
/// Non-finite floats are written as the texts "NaN", "Infinity" and "-Infinity". JSON cannot carry text that is
/// not well-formed UTF-16 (a lone surrogate), so such a value is written as "u": Base64 of its UTF-16LE code
/// units instead of "v", and such a key as "k" beside a placeholder name. Everything else is plain JSON so the
/// file stays readable and Persian text is kept as is.
/// </summary>
public static class PrefFileFormat
{
    private static readonly JsonWriterOptions EntryOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonWriterOptions FileOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    /// <summary>Writes the values, keys in ordinal order so equal contents give equal files.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, PrefValue>> values) =>
        new Writer().Write(values.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal), null).ToArray();

    /// <summary>A string value kept in a reused buffer (see <see cref="IPrefMedium.SetText"/>); its string is made when read.</summary>
    public sealed class TextValue
    {
        public char[] chars = [];
        public int length;
        private string? asString;

        public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

        public string AsString => asString ??= new string(Span);

        /// <summary>Room for a text of <paramref name="capacity"/> characters.</summary>
        public void Reserve(int capacity)
        {
            if (chars.Length < capacity) Array.Resize(ref chars, capacity);
        }

        /// <summary>Empties it for another key, keeping its buffer.</summary>
        public void Clear()
        {
            length = 0;
            asString = null;
        }

        /// <summary>Replaces the text; false when it was the same already.</summary>
        public bool Assign(ReadOnlySpan<char> text)
        {
            if (text.SequenceEqual(Span)) return false;
            // With room to spare: lists stored this way grow a little with each find.
            if (chars.Length < text.Length) chars = new char[Math.Max(text.Length + text.Length / 2 + 16, chars.Length * 2)];
            text.CopyTo(chars);
            length = text.Length;
            asString = null;
            return true;
        }
    }

    /// <summary>
    /// Writes the file's text into buffers it keeps, so a save allocates nothing once they have grown to the
    /// file's size. One writer per file; not for use from two threads at once.
    /// </summary>
    public sealed class Writer
    {
        private readonly ArrayBufferWriter<byte> file = new(16 * 1024);
        private readonly ArrayBufferWriter<byte> entry = new(256);
        private readonly Utf8JsonWriter fileWriter;
        private readonly Utf8JsonWriter entryWriter;
        private readonly List<string> keys = new(256);
        // Sorting with a comparer object makes a delegate on every call; this one is made once.
        private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

        public Writer()
        {
            fileWriter = new Utf8JsonWriter(file, FileOptions);
            entryWriter = new Utf8JsonWriter(entry, EntryOptions);
        }

        /// <summary>Room for <paramref name="keyCount"/> keys, so a save after new keys were set allocates nothing.</summary>
        public void Reserve(int keyCount) => keys.EnsureCapacity(keyCount);

        /// <summary>The file's bytes, valid until the next call.</summary>
        public ReadOnlySpan<byte> Write(Dictionary<string, PrefValue> values, Dictionary<string, TextValue>? texts)
        {
            keys.Clear();
            foreach (var key in values.Keys) keys.Add(key);
            if (texts != null) foreach (var key in texts.Keys) keys.Add(key);
            keys.Sort(OrdinalOrder);

            file.ResetWrittenCount();
            fileWriter.Reset(file);
            fileWriter.WriteStartObject();
            foreach (var key in keys)
            {
                entry.ResetWrittenCount();
                entryWriter.Reset(entry);
                entryWriter.WriteStartObject();
                if (IsWellFormed(key))
                {
                    fileWriter.WritePropertyName(key);
                }
                else
                {
                    var encodedKey = EncodeUtf16(key);
                    fileWriter.WritePropertyName("\uFFFD" + encodedKey);
                    entryWriter.WriteString("k", encodedKey);
                }
                if (values.TryGetValue(key, out var value)) WriteValue(entryWriter, value);
                else WriteText(entryWriter, texts![key].Span);
                entryWriter.WriteEndObject();
                entryWriter.Flush();
                fileWriter.WriteRawValue(entry.WrittenSpan, skipInputValidation: true);
            }
            fileWriter.WriteEndObject();
            fileWriter.Flush();
            file.GetSpan(1)[0] = (byte)'\n';
            file.Advance(1);
            return file.WrittenSpan;
        }
    }

    // The same entry as a string value: plain text, or its UTF-16 in Base64 when it holds a lone surrogate.
    private static void WriteText(Utf8JsonWriter w, ReadOnlySpan<char> text)
    {
        w.WriteString("t", "s");
        if (IsWellFormed(text)) w.WriteString("v", text);
        else w.WriteString("u", EncodeUtf16(new string(text)));
    }

    private static void WriteValue(Utf8JsonWriter w, PrefValue value)
    {
        switch (value.Kind)
        {
            case PrefKind.Int:
                w.WriteString("t", "i");
                w.WriteNumber("v", value.AsInt);
                break;
            case PrefKind.Long:
                w.WriteString("t", "l");
                w.WriteNumber("v", value.AsLong);
                break;
            case PrefKind.Float:
                w.WriteString("t", "f");
                var f = value.AsFloat;
                if (float.IsFinite(f)) w.WriteNumber("v", f);
                else w.WriteString("v", f.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteString("t", "s");
                var text = value.AsString;
                if (IsWellFormed(text)) w.WriteString("v", text);
                else w.WriteString("u", EncodeUtf16(text));
                break;
        }
    }

    /// <summary>
    /// Reads a whole file. All or nothing: any entry that is not exactly what <see cref="Write"/> produces makes
    /// the file unreadable, with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out Dictionary<string, PrefValue> values, out string error)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        error = "";
        // An editor may have added a byte-order mark; it carries no content.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (IsWhiteSpace(bytes.Span))
        {
            error = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the top level is not an object";
                return false;
            }
            foreach (var property in root.EnumerateObject())
            {
                if (!TryReadEntry(property, out var key, out var value, out error))
                {
                    values.Clear();
                    return false;
                }
                values[key] = value;
            }
            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Text that escapes to a lone surrogate cannot become a string.
            values.Clear();
            error = e.Message;
            return false;
        }
    }

    private static bool TryReadEntry(JsonProperty property, out string key, out PrefValue value, out string error)
    {
        key = property.Name;
        value = default;
        error = "";
        var entry = property.Value;
        if (entry.ValueKind != JsonValueKind.Object)
            return Fail(out error, key, "is not an object");
        if (entry.TryGetProperty("k", out var encodedKey))
        {
            if (!TryDecodeUtf16(encodedKey, out key)) return Fail(out error, property.Name, "has a malformed key");
        }
        if (!entry.TryGetProperty("t", out var kind) || kind.ValueKind != JsonValueKind.String)
            return Fail(out error, key, "has no kind");

        var hasV = entry.TryGetProperty("v", out var v);
        switch (kind.GetString())
        {
            case "i":
                if (!hasV || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                    return Fail(out error, key, "is not a valid int");
                value = PrefValue.Of(i);
                return true;
            case "l":
                if (!hasV || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l))
                    return Fail(out error, key, "is not a valid long");
                value = PrefValue.Of(l);
                return true;
            case "f":
                if (hasV && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
                {
                    value = PrefValue.Of(f);
                    return true;
                }
                if (hasV && v.ValueKind == JsonValueKind.String)
                {
                    switch (v.GetString())
                    {
                        case "NaN": value = PrefValue.Of(float.NaN); return true;
                        case "Infinity": value = PrefValue.Of(float.PositiveInfinity); return true;
                        case "-Infinity": value = PrefValue.Of(float.NegativeInfinity); return true;
                    }
                }
                return Fail(out error, key, "is not a valid float");
            case "s":
                if (hasV && v.ValueKind == JsonValueKind.String)
                {
                    value = PrefValue.Of(v.GetString()!);
                    return true;
                }
                if (!hasV && entry.TryGetProperty("u", out var u) && TryDecodeUtf16(u, out var text))
                {
                    value = PrefValue.Of(text);
                    return true;
                }
                return Fail(out error, key, "is not a valid string");
            default:
                return Fail(out error, key, "has an unknown kind");
        }
    }

    private static bool Fail(out string error, string key, string what)
    {
        error = $"entry \"{key}\" {what}";
        return false;
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
            if (b is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) return false;
        return true;
    }

    /// <summary>True when every surrogate in the text is part of a pair.</summary>
    public static bool IsWellFormed(string text) => IsWellFormed(text.AsSpan());

    /// <summary>True when every surrogate in the text is part of a pair.</summary>
    public static bool IsWellFormed(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else return false;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string EncodeUtf16(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return Convert.ToBase64String(bytes);
    }

    private static bool TryDecodeUtf16(JsonElement element, out string text)
    {
        text = "";
        if (element.ValueKind != JsonValueKind.String) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(element.GetString()!); }
        catch (FormatException) { return false; }
        if (bytes.Length % 2 != 0) return false;
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        text = new string(chars);
        return true;
    }
}
