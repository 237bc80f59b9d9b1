using System.Buffers.Binary;
using System.Text;
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.State;

/// <summary>
/// Arrays kept in one string preference. Bool and float arrays are a byte block in Base64 whose first byte is the
/// array-kind code; a string array is the Base64 of a header (kind code, then one length byte per entry), a "|",
/// and the entries run together. Getters turn anything malformed into an empty array and log why.
/// </summary>
public static class PrefArrays
{
    // Array-kind codes in byte 0 of a block; the game uses these three of the eight.
    private const byte FLOAT_ARRAY = 0;
    private const byte BOOL_ARRAY = 2;
    private const byte STRING_ARRAY = 3;

    private const int MAX_STRING_LENGTH = 255;

    public static bool SetBoolArray(string key, bool[] value)
    {
        value ??= [];
        var bytes = Block(5 + (value.Length + 7) / 8);
        bytes.Clear();
        bytes[0] = BOOL_ARRAY;
        BinaryPrimitives.WriteInt32LittleEndian(bytes[1..], value.Length);
        for (var i = 0; i < value.Length; i++)
            if (value[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
        StoreBlock(key, bytes);
        return true;
    }

    // The block and its Base64 text are built in buffers kept between calls (main thread only) and handed to the
    // store as text, which the preference file keeps in a buffer of its own: every save rewrites the backup
    // copy's arrays, so this path allocates nothing.
    private static byte[] blockBuffer = new byte[64];
    private static char[] textBuffer = new char[128];

    private static Span<byte> Block(int length)
    {
        if (blockBuffer.Length < length) blockBuffer = new byte[Math.Max(length, blockBuffer.Length * 2)];
        return blockBuffer.AsSpan(0, length);
    }

    private static void StoreBlock(string key, ReadOnlySpan<byte> block)
    {
        var length = (block.Length + 2) / 3 * 4;
        if (textBuffer.Length < length) textBuffer = new char[Math.Max(length, textBuffer.Length * 2)];
        Convert.TryToBase64Chars(block, textBuffer, out var written);
        PrefStore.SetText(key, textBuffer.AsSpan(0, written));
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PrefStore.HasKey(key)) return [];
        if (!TryDecode(PrefStore.GetString(key), out var bytes) || bytes.Length < 5) return Corrupt<bool>(key);
        if (bytes[0] != BOOL_ARRAY)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        // A count the block cannot hold would read past its end.
        if (count < 0 || 5 + ((long)count + 7) / 8 > bytes.Length) return Corrupt<bool>(key);
        var result = new bool[count];
        for (var i = 0; i < count; i++) result[i] = (bytes[5 + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    public static bool SetFloatArray(string key, float[] value)
    {
        value ??= [];
        var bytes = Block(1 + 4 * value.Length);
        bytes[0] = FLOAT_ARRAY;
        for (var i = 0; i < value.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes[(1 + 4 * i)..], value[i]);
        StoreBlock(key, bytes);
        return true;
    }

    public static float[] GetFloatArray(string key)
    {
        if (!PrefStore.HasKey(key)) return [];
        if (!TryDecode(PrefStore.GetString(key), out var bytes) || bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
            return Corrupt<float>(key);
        if (bytes[0] != FLOAT_ARRAY)
        {
            Log.Error(key + " is not a " + "Float" + " array");
            return [];
        }
        var result = new float[(bytes.Length - 1) / 4];
        for (var i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1 + 4 * i));
        return result;
    }

    /// <summary>
    /// Stores the entries, or refuses (logging why, returning false, keeping the old value) when there are none,
    /// one is null, or one is longer than 255 UTF-16 units. To clear a string array, delete its key.
    /// </summary>
    public static bool SetStringArray(string key, string[] value)
    {
        if (value == null || value.Length == 0)
        {
            Log.Error("The string array cannot have 0 entries when setting " + key);
            return false;
        }
        var header = new byte[value.Length + 1];
        header[0] = STRING_ARRAY;
        var payload = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            var entry = value[i];
            if (entry == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (entry.Length > MAX_STRING_LENGTH)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            header[i + 1] = (byte)entry.Length;
            payload.Append(entry);
        }
        PrefStore.SetString(key, Convert.ToBase64String(header) + "|" + payload);
        return true;
    }

    /// <summary>
    /// <see cref="SetStringArray(string, string[])"/> for entries already laid end to end in <paramref name="payload"/>,
    /// entry i being <paramref name="lengths"/>[i] units long: the same stored text, built in kept buffers, and a new
    /// string only when it differs from the stored one.
    /// </summary>
    public static bool SetStringArray(string key, ReadOnlySpan<byte> lengths, ReadOnlySpan<char> payload)
    {
        if (lengths.Length == 0)
        {
            Log.Error("The string array cannot have 0 entries when setting " + key);
            return false;
        }
        var header = Block(lengths.Length + 1);
        header[0] = STRING_ARRAY;
        lengths.CopyTo(header[1..]);
        var base64 = (header.Length + 2) / 3 * 4;
        var length = base64 + 1 + payload.Length;
        if (textBuffer.Length < length) textBuffer = new char[Math.Max(length, textBuffer.Length * 2)];
        Convert.TryToBase64Chars(header, textBuffer, out var written);
        textBuffer[written] = '|';
        payload.CopyTo(textBuffer.AsSpan(written + 1));
        PrefStore.SetText(key, textBuffer.AsSpan(0, written + 1 + payload.Length));
        return true;
    }

    // The entries of a list laid end to end, and their lengths, for the overload below.
    private static char[] listChars = new char[128];
    private static byte[] listLengths = new byte[16];

    /// <summary><see cref="SetStringArray(string, string[])"/> for a list, with the same checks and messages, built in kept buffers.</summary>
    public static bool SetStringList(string key, List<string> entries)
    {
        if (entries == null || entries.Count == 0)
        {
            Log.Error("The string array cannot have 0 entries when setting " + key);
            return false;
        }
        var total = 0;
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (entry.Length > MAX_STRING_LENGTH)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            total += entry.Length;
        }
        if (listChars.Length < total) listChars = new char[Math.Max(total, listChars.Length * 2)];
        if (listLengths.Length < entries.Count) listLengths = new byte[Math.Max(entries.Count, listLengths.Length * 2)];
        var at = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            listLengths[i] = (byte)entries[i].Length;
            entries[i].CopyTo(listChars.AsSpan(at));
            at += entries[i].Length;
        }
        return SetStringArray(key, listLengths.AsSpan(0, entries.Count), listChars.AsSpan(0, at));
    }

    public static string[] GetStringArray(string key)
    {
        if (!PrefStore.HasKey(key)) return [];
        var text = PrefStore.GetString(key);
        // Base64 of the shortest header (kind code and one length) is four characters.
        var bar = text.IndexOf('|');
        if (bar < 4 || !TryDecode(text[..bar], out var header) || header.Length == 0) return Corrupt<string>(key);
        if (header[0] != STRING_ARRAY)
        {
            Log.Error(key + " is not a string array");
            return [];
        }
        var result = new string[header.Length - 1];
        var at = bar + 1;
        for (var i = 0; i < result.Length; i++)
        {
            var length = header[i + 1];
            if (at + length > text.Length) return Corrupt<string>(key);
            result[i] = text.Substring(at, length);
            at += length;
        }
        return result;
    }

    private static bool TryDecode(string base64, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(base64);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }

    private static T[] Corrupt<T>(string key)
    {
        Log.Error("Corrupt preference file for " + key);
        return [];
    }
}
