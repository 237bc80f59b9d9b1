/*
 * Checks how PrefArrays stores bool, float and string arrays as text under a preference key: round
 * trips, the exact stored bytes, refused writes and malformed reads. Valid data goes in through
 * PrefArrays, while malformed data is put straight into PrefStore. Results are judged by the array
 * read back and, where logging matters, by the lines in the inherited log capture. The base class
 * installs an empty medium for each test, so tests can share key names.
 */
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.State;

public sealed class PrefArraysTests : GlobalStateTest
{
    private const string Key = "level_progress";

    /// <summary>
    /// The lengths sit around byte boundaries: 8 values fill one packed byte, 9 need a second, and
    /// 520 take 65 bytes and a count above 255, which no longer fits in the lowest count byte.
    /// </summary>
    public static TheoryData<bool[]> BoolArrays => new()
    {
        Array.Empty<bool>(),
        new[] { true },
        new[] { false, true, true, false, true, false, false, true },
        Enumerable.Range(0, 9).Select(i => i % 3 == 0).ToArray(),
        Enumerable.Range(0, 520).Select(i => i % 7 == 1 || i == 519).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BoolArrays))]
    public void Bool_arrays_round_trip(bool[] value)
    {
        Assert.True(PrefArrays.SetBoolArray("StoryLock", value));
        Assert.Equal(value, PrefArrays.GetBoolArray("StoryLock"));
    }

    [Fact]
    public void Float_arrays_round_trip_bit_for_bit()
    {
        float[] value = [0f, -0f, 1.5f, float.NaN, float.MaxValue, float.Epsilon, -123.25f];
        Assert.True(PrefArrays.SetFloatArray("levelScore_DataBackUp", value));
        var read = PrefArrays.GetFloatArray("levelScore_DataBackUp");
        // The raw bits are compared because float equality treats -0f and 0f as equal and would
        // not notice a lost sign.
        Assert.Equal(value.Select(BitConverter.SingleToInt32Bits), read.Select(BitConverter.SingleToInt32Bits));
        Assert.True(PrefArrays.SetFloatArray("empty", []));
        Assert.Empty(PrefArrays.GetFloatArray("empty"));
    }

    /// <summary>
    /// The 255-character entry is the longest one accepted; the refused arrays below include one of
    /// 256.
    /// </summary>
    public static TheoryData<string[]> StringArrays => new()
    {
        new[] { "" },
        new[] { "0110", "1", "" },
        new[] { "دانش", "نگاه", "a|b", "||", "کتاب‌ها" },
        new[] { new string('ی', 255), "x" },
    };

    [Theory]
    [MemberData(nameof(StringArrays))]
    public void String_arrays_round_trip(string[] value)
    {
        Assert.True(PrefArrays.SetStringArray(Key, value));
        Assert.Equal(value, PrefArrays.GetStringArray(Key));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void The_stored_blocks_have_the_documented_bytes()
    {
        // One empty entry: the header holds the kind code 3 and the length 0, the payload is empty.
        PrefArrays.SetStringArray("one_empty", [""]);
        Assert.Equal(Convert.ToBase64String([3, 0]) + "|", PrefStore.GetString("one_empty"));

        // Entries follow the first "|" with nothing between them, even when they contain "|" themselves.
        PrefArrays.SetStringArray("two", ["ab", "ج|د"]);
        // The header lengths count characters, not UTF-8 bytes: the second entry is 3 characters
        // long, its own "|" included. Entries are cut by these lengths, so a separator inside one
        // does no harm.
        Assert.Equal(Convert.ToBase64String([3, 2, 3]) + "|abج|د", PrefStore.GetString("two"));

        // Nine bools take 5 + 2 bytes; the second element byte holds only bit 0.
        PrefArrays.SetBoolArray("nine", Enumerable.Repeat(true, 9).ToArray());
        // After the kind code 2 comes the count 9 as four bytes, lowest first. Nine set bits then
        // give 0xFF for the first eight and 0x01 for the ninth.
        Assert.Equal(new byte[] { 2, 9, 0, 0, 0, 0xFF, 0x01 }, Convert.FromBase64String(PrefStore.GetString("nine")));

        PrefArrays.SetFloatArray("floats", [1f, -2f]);
        // Floats have kind code 0 and no count; each takes four bytes, lowest first. 1f is
        // 0x3F800000 and is stored as 00 00 80 3F.
        Assert.Equal(new byte[] { 0, 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xC0 }, Convert.FromBase64String(PrefStore.GetString("floats")));
    }

    public static TheoryData<string[]?, string> RefusedStringArrays => new()
    {
        { Array.Empty<string>(), "The string array cannot have 0 entries when setting " + Key },
        { null, "The string array cannot have 0 entries when setting " + Key },
        { new[] { "a", null!, "b" }, "Can't save null entries in the string array when setting " + Key },
        { new[] { "a", new string('x', 256) }, "Strings cannot be longer than 255 characters when setting " + Key },
    };

    [Theory]
    [MemberData(nameof(RefusedStringArrays))]
    public void Refused_string_arrays_log_and_keep_the_old_value(string[]? value, string message)
    {
        // A valid value is stored first, to show that a refused call returns false without
        // overwriting or clearing the key.
        PrefArrays.SetStringArray(Key, ["old", "value"]);

        Assert.False(PrefArrays.SetStringArray(Key, value!));

        // Exactly one message is expected, so the valid save before it must have logged nothing.
        Assert.Equal([message], Log.Messages);
        Assert.Equal(["old", "value"], PrefArrays.GetStringArray(Key));
    }

    [Fact]
    public void Absent_keys_read_as_empty_arrays_silently()
    {
        Assert.Empty(PrefArrays.GetBoolArray("none"));
        Assert.Empty(PrefArrays.GetFloatArray("none"));
        Assert.Empty(PrefArrays.GetStringArray("none"));
        // Only a missing key is silent; an empty string stored under a key is reported as corrupt
        // in the rows below.
        Assert.Empty(Log.Lines);
    }

    private const string Corrupt = "Corrupt preference file for k";

    /// <summary>
    /// Each row gives the reader to use, the stored text and the one expected message. A
    /// well-formed block with another kind code gets the "is not a" message instead of the corrupt
    /// one. In the count row, 100 bools would need 13 bytes but one follows; in the entry row, a
    /// length of 5 meets only 3 characters.
    /// </summary>
    public static TheoryData<string, string, string> MalformedValues => new()
    {
        { "string", "", Corrupt },
        { "string", "AwA=", Corrupt },                                     // no "|"
        { "string", "Aw=|x", Corrupt },                                    // "|" too early
        { "string", "A!A=|x", Corrupt },                                   // not Base64
        { "string", Convert.ToBase64String([3, 5]) + "|abc", Corrupt },    // entry runs past the end
        { "string", Convert.ToBase64String([2, 1]) + "|a", "k is not a string array" },
        { "bool", "", Corrupt },
        { "bool", Convert.ToBase64String([2, 0, 0, 0]), Corrupt },         // shorter than 5 bytes
        { "bool", "not base64!", Corrupt },
        { "bool", Convert.ToBase64String([2, 100, 0, 0, 0, 0xFF]), Corrupt },   // more elements than bytes
        { "bool", Convert.ToBase64String([2, 0xFF, 0xFF, 0xFF, 0xFF]), Corrupt }, // negative count
        { "bool", Convert.ToBase64String([0, 0, 0, 0, 0]), "k is not a boolean array" },
        { "float", "", Corrupt },
        { "float", Convert.ToBase64String([0, 1, 2]), Corrupt },           // not 1 + 4n bytes
        { "float", "%%%%", Corrupt },
        { "float", Convert.ToBase64String([2, 0, 0, 0, 0]), "k is not a Float array" },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void Malformed_values_read_as_empty_with_their_message(string kind, string stored, string message)
    {
        PrefStore.SetString("k", stored);

        // Any kind other than "string" and "bool" goes to the float reader.
        var length = kind switch
        {
            "string" => PrefArrays.GetStringArray("k").Length,
            "bool" => PrefArrays.GetBoolArray("k").Length,
            _ => PrefArrays.GetFloatArray("k").Length,
        };

        Assert.Equal(0, length);
        Assert.Equal([message], Log.Messages);
    }

    [Fact]
    public void An_array_key_holding_another_kind_reads_as_corrupt()
    {
        PrefStore.SetInt("k", 3);
        Assert.Empty(PrefArrays.GetStringArray("k"));
        Assert.Empty(PrefArrays.GetBoolArray("k"));
        // The key exists but holds an integer, so each read logs its own message instead of
        // passing as an absent key.
        Assert.Equal([Corrupt, Corrupt], Log.Messages);
    }
}
