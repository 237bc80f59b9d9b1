/*
 * Pins down how the static PrefStore maps typed reads and writes onto the kinds it stores: a bool
 * becomes an int, a double becomes text, and a read of the wrong kind falls back to the default.
 * PrefStore works on one current medium shared by its callers, so the tests rely on
 * GlobalStateTest for a clean start. The last test replaces that medium with a PrefFile through
 * Use and checks the results on disk.
 */
using Zuldan.Engine.Storage;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.State;

public sealed class PrefStoreTests : GlobalStateTest
{
    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        Assert.Equal(0, PrefStore.GetInt("none"));
        Assert.Equal(7, PrefStore.GetInt("none", 7));
        Assert.Equal(0L, PrefStore.GetLong("none"));
        Assert.Equal(0f, PrefStore.GetFloat("none"));
        Assert.Equal(2.5f, PrefStore.GetFloat("none", 2.5f));
        Assert.Equal(0d, PrefStore.GetDouble("none"));
        Assert.True(PrefStore.GetBool("none", true));
        Assert.False(PrefStore.GetBool("none", false));
        Assert.Equal("", PrefStore.GetString("none"));
        Assert.Equal("x", PrefStore.GetString("none", "x"));
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default()
    {
        PrefStore.SetString("s", "5");
        PrefStore.SetInt("i", 5);
        PrefStore.SetFloat("f", 5f);
        PrefStore.SetLong("l", 5L);

        Assert.Equal(9, PrefStore.GetInt("s", 9));
        Assert.Equal(9, PrefStore.GetInt("f", 9));
        // Kinds are not converted even where nothing would be lost: a long 5 is not read as an
        // int, and the next line shows the same the other way round.
        Assert.Equal(9, PrefStore.GetInt("l", 9));
        Assert.Equal(0L, PrefStore.GetLong("i"));
        Assert.Equal(1.5f, PrefStore.GetFloat("i", 1.5f));
        Assert.Equal("d", PrefStore.GetString("i", "d"));
        Assert.True(PrefStore.GetBool("s", true));
        Assert.Equal(0d, PrefStore.GetDouble("i"));
        // A read of the wrong kind leaves the entry in place, so HasKey still reports it.
        Assert.True(PrefStore.HasKey("s"));
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    [InlineData(1e21, "1E+21")]
    [InlineData(-2.5e-7, "-2.5E-07")]
    [InlineData(double.Epsilon, "5E-324")]
    [InlineData(1767000123.456, "1767000123.456")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    public void Doubles_are_kept_as_their_shortest_text_and_read_back_identically(double value, string text)
    {
        PrefStore.SetDouble("out_game_time", value);
        Assert.Equal(text, PrefStore.GetString("out_game_time"));
        // Comparing bits makes the NaN row meaningful and would reveal a loss in the last digit
        // that a tolerance would hide.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(PrefStore.GetDouble("out_game_time")));
    }

    /// <summary>
    /// The row "1,5" guards against a parser that takes the comma as a thousands separator and
    /// returns 15.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("0x10")]
    public void A_double_that_does_not_parse_reads_as_zero(string text)
    {
        PrefStore.SetString("out_game_time", text);
        Assert.Equal(0d, PrefStore.GetDouble("out_game_time"));
    }

    /// <summary>
    /// In each row the default is the opposite of the expected result, so falling back to it would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void A_bool_is_true_exactly_when_the_stored_int_is_1(int stored, bool defaultValue, bool expected)
    {
        PrefStore.SetInt("sound_enabled", stored);
        Assert.Equal(expected, PrefStore.GetBool("sound_enabled", defaultValue));
    }

    [Fact]
    public void Bools_are_stored_as_ints()
    {
        PrefStore.SetBool("music_enabled", true);
        Assert.Equal(1, PrefStore.GetInt("music_enabled"));
        PrefStore.SetBool("music_enabled", false);
        Assert.Equal(0, PrefStore.GetInt("music_enabled"));
    }

    [Fact]
    public void Delete_and_save_go_to_the_medium_that_is_in_use()
    {
        using var folder = new TempFolder();
        var path = folder.File(PrefFile.DefaultFileName);
        // From here on the static calls go to this file. The fresh PrefFile instances below read
        // only what Save has put on disk.
        PrefStore.Use(new PrefFile(path));
        PrefStore.SetInt("a", 1);
        PrefStore.SetInt("b", 2);
        PrefStore.DeleteKey("a");
        PrefStore.Save();
        Assert.Equal(["b"], new PrefFile(path).Keys);

        PrefStore.DeleteAll();
        PrefStore.Save();
        Assert.Empty(new PrefFile(path).Keys);
        Assert.False(PrefStore.HasKey("b"));
    }
}
