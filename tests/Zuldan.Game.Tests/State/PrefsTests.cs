/*
 * Checks the typed preferences that Prefs lays over PrefStore: the furthest unlocked position,
 * which it caches in GameState, and the values whose keys carry world, sub-world and level
 * numbers. The tests write through one layer and read through the other, so the exact spelling of
 * the keys is fixed here, and a changed key would leave values stored under the old one unread.
 * GameState and PrefStore are static, which makes the order of writes and first reads matter
 * within a test.
 */
using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.State;

public sealed class PrefsTests : GlobalStateTest
{
    [Fact]
    public void Unlocked_position_is_read_from_the_store_once_per_run()
    {
        // The value -1 means that the level has not been read yet. The next line reads it, finds
        // no key and caches 0, which is why the 37 stored later is not seen.
        Assert.Equal(-1, GameState.unlockedLevel);
        Assert.Equal(0, Prefs.unlockedLevel);

        PrefStore.SetInt("unlocked_world", 1);
        PrefStore.SetInt("unlocked_sub_world", 2);
        PrefStore.SetInt("unlocked_level", 37);
        Assert.Equal(0, Prefs.unlockedLevel); // cached since the first read
        // World, sub-world and level are cached separately. These two had not been read before, so
        // they still pick up the 1 and 2 just stored, and then ignore the 5s.
        Assert.Equal(1, Prefs.unlockedWorld);
        Assert.Equal(2, Prefs.unlockedSubWorld);

        PrefStore.SetInt("unlocked_world", 5);
        PrefStore.SetInt("unlocked_sub_world", 5);
        Assert.Equal((1, 2), (Prefs.unlockedWorld, Prefs.unlockedSubWorld));
        Assert.Equal((1, 2, 0), (GameState.unlockedWorld, GameState.unlockedSubWord, GameState.unlockedLevel));
    }

    [Fact]
    public void A_set_unlocked_level_is_stored_and_seen_by_the_next_get()
    {
        // This has to come before the first read through Prefs, which would otherwise cache 0.
        PrefStore.SetInt("unlocked_level", 3);
        Assert.Equal(3, Prefs.unlockedLevel);

        // The setter must update both the cached value and the store: the getter alone would pass
        // with only the cache changed.
        Prefs.unlockedLevel = 4;
        Assert.Equal(4, Prefs.unlockedLevel);
        Assert.Equal(4, PrefStore.GetInt("unlocked_level"));

        Prefs.unlockedWorld = 0;
        Prefs.unlockedSubWorld = 0;
        // The default of -5 tells a stored 0 from a missing key.
        Assert.Equal(0, PrefStore.GetInt("unlocked_world", -5));
        Assert.Equal(0, PrefStore.GetInt("unlocked_sub_world", -5));
    }

    [Theory]
    [InlineData(0, 0, 12, true)]
    [InlineData(0, 0, 11, false)]
    [InlineData(0, 0, 13, false)]
    [InlineData(1, 0, 12, false)]
    [InlineData(0, 1, 12, false)]
    public void IsLastLevel_compares_the_played_address_with_the_furthest_one(int world, int subWorld, int level, bool expected)
    {
        // Only the level is stored, so world and sub-world read as 0 and the furthest address is
        // 0, 0, 12. Level 13 gives false as well: the match is exact, not "at least".
        PrefStore.SetInt("unlocked_level", 12);
        (GameState.currentWorld, GameState.currentSubWorld, GameState.currentLevel) = (world, subWorld, level);
        Assert.Equal(expected, Prefs.IsLastLevel());
    }

    [Fact]
    public void Per_level_keys_carry_the_level_address()
    {
        Assert.Equal("pan_word_indexes_v2_0_0_12", Prefs.LevelKey(Prefs.PAN_WORD_INDEXES, 0, 0, 12));
        Assert.Equal("global_extra_words_1_23", Prefs.SubWorldKey(Prefs.GLOBAL_EXTRA_WORDS, 1, 23));
        // The number is padded to three digits, so 1 becomes 001, while 1000 keeps its four
        // digits.
        Assert.Equal("Level.001.StarsCount", Prefs.StarsCountKey(1));
        Assert.Equal("Level.520.StarsCount", Prefs.StarsCountKey(520));
        Assert.Equal("Level.1000.StarsCount", Prefs.StarsCountKey(1000));

        Prefs.AddToNumHint(0, 0, 7);
        Prefs.AddToNumHint(0, 0, 7);
        Prefs.SetLevelExtraWords(0, 0, 7, ["رب"]);
        Prefs.SetLevelFindedExtraWords(0, 0, 7, ["رد"]);
        Prefs.SetGlobalExtraWords(0, 0, ["نه", "ده"]);
        Prefs.levelProgress = ["01", "111"];
        Prefs.totalExtraAdded = 3;

        Assert.Equal(2, PrefStore.GetInt("numhint_used_0_0_7"));
        Assert.Equal(["رب"], PrefArrays.GetStringArray("level_extra_words_0_0_7"));
        Assert.Equal(["رد"], PrefArrays.GetStringArray("levelfinded_extra_words_0_0_7"));
        Assert.Equal(["نه", "ده"], PrefArrays.GetStringArray("global_extra_words_0_0"));
        Assert.Equal(["01", "111"], PrefArrays.GetStringArray("level_progress"));
        Assert.Equal(3, PrefStore.GetInt("total_extra_added"));
        Assert.Equal(["رب"], Prefs.GetLevelExtraWords(0, 0, 7));
        Assert.Equal(["رد"], Prefs.GetLevelFindedExtraWords(0, 0, 7));
        Assert.Equal(["نه", "ده"], Prefs.GetGlobalExtraWords(0, 0));
        Assert.Equal(["01", "111"], Prefs.levelProgress);
        Assert.Equal(3, Prefs.totalExtraAdded);
        // Level 8 was never written. It reads as an empty collection rather than null, and the
        // words of level 7 do not leak into it.
        Assert.Empty(Prefs.GetLevelExtraWords(0, 0, 8));
    }

    [Fact]
    public void Pan_order_is_read_back_unchanged_in_the_next_run()
    {
        using var folder = new TempFolder();
        var path = folder.File(PrefFile.DefaultFileName);
        PrefStore.Use(new PrefFile(path));
        Prefs.SetPanWordIndexes(0, 0, 12, [3, 0, 6, 1, 5, 2, 4]);
        PrefStore.Save();

        // A new run: a fresh medium on the same file.
        PrefStore.Use(new PrefFile(path));
        // The order has to survive as given, not sorted, since the position of each index is the
        // information being kept.
        Assert.Equal([3, 0, 6, 1, 5, 2, 4], Prefs.GetPanWordIndexes(0, 0, 12));
        Assert.Equal("3|0|6|1|5|2|4", PrefStore.GetString("pan_word_indexes_v2_0_0_12"));
        Assert.Empty(Prefs.GetPanWordIndexes(0, 0, 13));
    }

    /// <summary>
    /// The second row is made of digits only, but 99999999999 exceeds the int maximum of
    /// 2147483647. One bad element drops the whole array, so the valid leading 1 is not returned,
    /// and the key is logged once.
    /// </summary>
    [Theory]
    [InlineData("1|x|2")]
    [InlineData("1|99999999999")]
    public void A_malformed_pan_order_reads_as_empty(string stored)
    {
        PrefStore.SetString("pan_word_indexes_v2_0_0_3", stored);
        Assert.Empty(Prefs.GetPanWordIndexes(0, 0, 3));
        Assert.Equal(["Corrupt preference file for pan_word_indexes_v2_0_0_3"], Log.Messages);
    }
}
