/*
 * Exercises PrefFile, a preference store kept in one file, mostly by writing through one instance
 * and reading through a second one opened on the same path, so that what is checked has really
 * gone through the disk. The tests cover exact round trips, saving and deleting, files that do not
 * parse, recovery from a flushed copy, and text writes that must not allocate. Complaints are
 * checked through Log.Lines, so those tests count on the log holding only lines from their own
 * run. Where a test reads the raw bytes instead of reopening the store, it does so to keep the
 * loader's recovery from hiding a bad file.
 */
using System.Text;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.Tests.State;

public sealed class PrefFileTests : GlobalStateTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case, including each row of a theory,
    /// starts in its own folder with no preference file in it.
    /// </summary>
    private readonly TempFolder folder = new();
    private string FilePath => folder.File(PrefFile.DefaultFileName);

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The rows are values that a text format easily alters: the ends of the integer ranges, a
    /// third with no finite decimal form, NaN and infinity that JSON numbers cannot express, and
    /// strings with quotes, line breaks or half a surrogate pair. The last two rows put the
    /// difficulty in the key instead of the value.
    /// </summary>
    public static TheoryData<string, PrefValue> Values => new()
    {
        { "int_min", PrefValue.Of(int.MinValue) },
        { "int_max", PrefValue.Of(int.MaxValue) },
        { "long_min", PrefValue.Of(long.MinValue) },
        { "long_max", PrefValue.Of(long.MaxValue) },
        { "float_third", PrefValue.Of(1f / 3f) },
        { "float_tiny", PrefValue.Of(float.Epsilon) },
        { "float_max", PrefValue.Of(float.MaxValue) },
        { "float_nan", PrefValue.Of(float.NaN) },
        { "float_inf", PrefValue.Of(float.NegativeInfinity) },
        { "empty", PrefValue.Of("") },
        { "persian", PrefValue.Of("زلدان می‌گوید: «کِی؟»\nخط دوم\t\"نقل\" \\ ی ک ي ك") },
        { "emoji", PrefValue.Of("🎁 سکه ۱۲۳") },
        { "lone_surrogate", PrefValue.Of("a\uD800b\uDC00") },
        { "کلید فارسی", PrefValue.Of(7) },
        { "key\uDBFF", PrefValue.Of("value of a key that JSON cannot spell") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_exactly_after_reopening(string key, PrefValue value)
    {
        var file = new PrefFile(FilePath);
        file.Set(key, value);
        Assert.True(file.Save());

        var reopened = new PrefFile(FilePath);
        Assert.True(reopened.TryGet(key, out var read));
        // The float_nan row passes only if PrefValue equality counts NaN as equal to itself, which
        // the == operator on floats does not.
        Assert.Equal(value, read);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Kinds_stay_apart_and_negative_zero_keeps_its_sign()
    {
        var file = new PrefFile(FilePath);
        file.Set("i", PrefValue.Of(1));
        file.Set("l", PrefValue.Of(1L));
        file.Set("f", PrefValue.Of(0f));
        file.Set("s", PrefValue.Of("1"));
        // This first save puts a positive zero on disk. A store that then skipped the next Set or
        // Save because 0f == -0f would leave that zero there, and the sign check at the end would
        // fail.
        file.Save();
        file.Set("f", PrefValue.Of(-0f)); // equal to 0 as a number, but a different value
        file.Save();

        var reopened = new PrefFile(FilePath);
        // Ordinal sorting makes the comparison independent of the order in which Keys lists them.
        // Three of the entries hold a one, as int, long and text, so only the stored kind tells
        // them apart.
        Assert.Equal(
            new[] { ("f", PrefKind.Float), ("i", PrefKind.Int), ("l", PrefKind.Long), ("s", PrefKind.String) },
            reopened.Keys.Order(StringComparer.Ordinal).Select(k => { reopened.TryGet(k, out var v); return (k, v.Kind); }));
        reopened.TryGet("f", out var negativeZero);
        // Comparing with 0f would pass for both zeros, so the sign bit is tested instead.
        Assert.True(float.IsNegative(negativeZero.AsFloat));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // Neither of these two directories exists yet, so the first Save has to create the path.
        var nested = Path.Combine(folder.Path, "not", "yet");
        var file = new PrefFile(Path.Combine(nested, PrefFile.DefaultFileName));
        file.Set("a", PrefValue.Of("first"));
        file.Set("b", PrefValue.Of(2));
        Assert.True(file.Save());
        // The second store has one entry fewer and so fewer bytes. Writing it over the old file
        // without cutting the rest off would leave a tail, and the parse below refuses text after
        // the object.
        file.DeleteKey("b");
        file.Set("a", PrefValue.Of("second"));
        Assert.True(file.Save());

        Assert.False(File.Exists(file.TempPath));
        // The bytes are parsed directly, because a new PrefFile could fall back on its other copy
        // and hide a damaged file.
        Assert.True(PrefFileFormat.TryParse(File.ReadAllBytes(file.FilePath), out var onDisk, out _));
        Assert.Equal(new Dictionary<string, PrefValue> { ["a"] = PrefValue.Of("second") }, onDisk);
    }

    [Fact]
    public void Changes_are_not_on_disk_until_saved_and_DeleteAll_is_saved_too()
    {
        var file = new PrefFile(FilePath);
        file.Set("coins", PrefValue.Of(10));
        // A second instance knows only what is on disk, so it must not see the 10 that the first
        // still holds in memory.
        Assert.False(new PrefFile(FilePath).HasKey("coins"));
        file.Save();
        Assert.True(new PrefFile(FilePath).HasKey("coins"));

        file.DeleteAll();
        file.Save();
        Assert.Empty(new PrefFile(FilePath).Keys);
    }

    /// <summary>
    /// Absence is told apart from an empty file: a file of zero bytes is one of the CorruptFiles
    /// rows and logs a line, while no file at all logs nothing.
    /// </summary>
    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        var file = new PrefFile(FilePath);
        Assert.Empty(file.Keys);
        Assert.False(file.TryGet("anything", out _));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The rows go from bytes that are not JSON to well-formed JSON that breaks the entry rules: t
    /// names the kind, and v must hold a JSON value of that kind and range. For example 4294967296
    /// is 2 to the power of 32, which would silently become 0 if it were cut to 32 bits, so the
    /// whole file must be refused instead.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x0A] },
        { "empty file", [] },
        { "only white space", "  \n"u8.ToArray() },
        { "truncated", "{\n  \"a\": {\"t\":\"i\",\"v\":1},\n  \"b\": {\"t\":\"s\",\"v\":\"زل"u8.ToArray() },
        { "text after the object", "{\"a\": {\"t\":\"i\",\"v\":1}} {"u8.ToArray() },
        { "top level is an array", "[1,2]"u8.ToArray() },
        { "entry is not an object", "{\"a\": 1}"u8.ToArray() },
        { "int holding text", "{\"a\": {\"t\":\"i\",\"v\":\"1\"}}"u8.ToArray() },
        { "int out of range", "{\"a\": {\"t\":\"i\",\"v\":4294967296}}"u8.ToArray() },
        { "int with a fraction", "{\"a\": {\"t\":\"i\",\"v\":1.5}}"u8.ToArray() },
        { "string holding a number", "{\"a\": {\"t\":\"s\",\"v\":5}}"u8.ToArray() },
        { "float holding a word", "{\"a\": {\"t\":\"f\",\"v\":\"many\"}}"u8.ToArray() },
        { "unknown kind", "{\"a\": {\"t\":\"q\",\"v\":1}}"u8.ToArray() },
        { "missing kind", "{\"a\": {\"v\":1}}"u8.ToArray() },
        { "bad Base64 text", "{\"a\": {\"t\":\"s\",\"u\":\"!!\"}}"u8.ToArray() },
        { "invalid UTF-8 in a text", [.. "{\"a\": {\"t\":\"s\",\"v\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "escaped lone surrogate", "{\"a\": {\"t\":\"s\",\"v\":\"\\ud800\"}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_reads_empty_with_one_log_line_and_is_kept_aside(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var file = new PrefFile(FilePath);

        Assert.Empty(file.Keys);
        var line = Assert.Single(Log.Lines);
        Assert.Contains(FilePath + ".corrupt", line.Message);
        // The copy has to match byte for byte, so that whatever can still be rescued from the file
        // is not altered by setting it aside.
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt"));

        // The game goes on saving; the set-aside copy stays as it was.
        file.Set("coins", PrefValue.Of(5));
        Assert.True(file.Save());
        // The row's label serves only as the failure message here, to show which kind of damage
        // was being tested.
        Assert.True(new PrefFile(FilePath).TryGet("coins", out var coins), what);
        Assert.Equal(5, coins.AsInt);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt"));
    }

    [Fact]
    public void A_file_torn_by_a_power_loss_comes_back_from_the_last_flushed_copy()
    {
        var file = new PrefFile(FilePath);
        file.Set("coins", PrefValue.Of(10));
        file.Set("name", PrefValue.Of("زلدان"));
        Assert.True(file.Save());
        file.Set("coins", PrefValue.Of(11));
        Assert.True(file.Save());
        // A successful Save does not by itself promise that the copy at SafePath is up to date, so
        // the test waits, for up to ten seconds, before reading it.
        Assert.True(file.WaitDurable(TimeSpan.FromSeconds(10)));
        var whole = File.ReadAllBytes(file.SafePath);
        Assert.Equal(File.ReadAllBytes(FilePath), whole);

        // What a power loss can leave: an overwrite in place cut short (it still parses, but no save wrote it),
        // or, when the rename reached the disk before the bytes, an empty or cut file.
        var mixed = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(whole).Replace("\"v\":11", "\"v\":12"));
        // Since these bytes parse, a loader that only checked the syntax would accept 12 coins.
        // Expecting 11 below means the file must also be recognised as one that no save wrote.
        Assert.True(PrefFileFormat.TryParse(mixed, out _, out _));
        foreach (var torn in new[] { mixed, [], whole[..20] })
        {
            // Only the main file is damaged; the copy at SafePath stays intact, and it is the
            // source of the 11 coins and the name.
            File.WriteAllBytes(FilePath, torn);
            // The log gathers over the whole test, so it is emptied to let the count of two hold
            // for this pass alone.
            Log.Lines.Clear();

            var reopened = new PrefFile(FilePath);
            Assert.True(reopened.TryGet("coins", out var coins));
            Assert.Equal(11, coins.AsInt);
            Assert.True(reopened.TryGet("name", out var name));
            Assert.Equal("زلدان", name.AsString);
            Assert.Equal(2, Log.Lines.Count); // the file set aside, and the copy taken
            // The next save puts the whole store back in place of the torn file.
            Assert.True(reopened.Save());
            // Nothing was set since reopening, so finding both entries here shows that Save writes
            // a recovered store even without a change.
            Assert.True(PrefFileFormat.TryParse(File.ReadAllBytes(FilePath), out var onDisk, out _));
            Assert.Equal(2, onDisk.Count);
            // The next pass tears the file again and relies on the safe copy, so this pass must
            // not leave its flush pending.
            Assert.True(reopened.WaitDurable(TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_copy()
    {
        File.WriteAllText(FilePath, "first broken");
        // Loading happens in the constructor, and setting the file aside with it, so the instance
        // itself is not needed.
        _ = new PrefFile(FilePath);
        File.WriteAllText(FilePath, "second broken");
        _ = new PrefFile(FilePath);

        Assert.Equal("first broken", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("second broken", File.ReadAllText(FilePath + ".corrupt.2"));
        Assert.Equal(2, Log.Lines.Count);
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_set_aside_is_never_replaced()
    {
        File.WriteAllText(FilePath, "broken");
        File.WriteAllText(FilePath + ".corrupt", "older copy");
        // The plain name and the numbers 2 to 100 take up 100 names, after which the store gives
        // up looking for a free one.
        for (var n = 2; n <= 100; n++) File.WriteAllText($"{FilePath}.corrupt.{n}", "older copy");

        var file = new PrefFile(FilePath);
        Assert.Single(Log.Lines);
        file.Set("coins", PrefValue.Of(5));

        // The broken file is now the only copy of its content, so Save must refuse and report it.
        // That refusal logs the second line; loading logged the first.
        Assert.False(file.Save());
        Assert.Equal("broken", File.ReadAllText(FilePath));
        Assert.Equal(2, Log.Lines.Count);
    }

    [Fact]
    public void A_byte_order_mark_added_by_an_editor_is_accepted()
    {
        // The mark stands before the opening brace and is not part of the JSON text, so the loader
        // has to step over it rather than treat the file as corrupt.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\": {\"t\":\"i\",\"v\":3}}")]);
        Assert.True(new PrefFile(FilePath).TryGet("a", out var a));
        Assert.Equal(3, a.AsInt);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Text_keys_set_after_room_was_made_allocate_nothing_and_keep_no_trace_of_reused_buffers()
    {
        var file = new PrefFile(FilePath);
        file.SetText("old", "a long text that a deleted key leaves in its buffer");
        // Room for two more entries, together with the buffer freed by deleting "old", covers the
        // three SetText calls that are measured below.
        file.Reserve(entries: 2, chars: 256);
        // Taken after Reserve and checked later: reserved entries must not show up as keys.
        var keysBefore = file.Keys.Count;
        Assert.True(file.Save());
        var saved = File.ReadAllText(FilePath);
        Assert.Equal(1, keysBefore);

        // Deleting hands the buffer on; the room made changes nothing stored.
        file.DeleteKey("old");
        // The counter covers this thread only, so background work does not disturb it. Nothing
        // else may stand between the two readings, since an assertion there could allocate and
        // spoil the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        file.SetText("progress", "AwUF|10010");
        file.SetText("found", "Aw==|");
        file.SetText("third", "short");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Contains("a long text", saved);

        Assert.True(file.Save());
        var reopened = new PrefFile(FilePath);
        Assert.False(reopened.HasKey("old"));
        Assert.Equal(["found", "progress", "third"], reopened.Keys.Order(StringComparer.Ordinal));
        Assert.True(reopened.TryGet("progress", out var progress));
        // The ten characters must come back alone. A reused buffer saved at its former length
        // would add the rest of the deleted long text behind them.
        Assert.Equal("AwUF|10010", progress.AsString);
        Assert.True(reopened.TryGet("third", out var third));
        Assert.Equal("short", third.AsString);
    }
}
