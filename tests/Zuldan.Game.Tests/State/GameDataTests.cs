/*
 * Checks how the player's progress is stored, read back and repaired across restarts. Progress
 * lives twice, in a checksummed record file and in a backup copy among the preferences, and a save
 * writes the backup first. StartRun stands for a restart on the same folder and preferences, so a
 * typical test changes the live controller, saves, damages one of the stores, and starts again.
 * Others work on the file format alone, encoding a record, altering its bytes and decoding it.
 */
using Zuldan.Game.State;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.Tests.State;

public class GameDataTests : PlayerStateTest
{
    /// <summary>
    /// The keys that together make up the backup copy. A save must write the whole set; tests also
    /// delete it to imitate a lost backup.
    /// </summary>
    private static readonly string[] BackUpKeys =
    [
        "IsGameHaveBackUpData_DataBackUp", "Coins_DataBackUp", "levelsNumber_DataBackUp", "levelScore_DataBackUp",
        "levelLock_DataBackUp", "CurrentLevel_DataBackUp", "PlayerIncurrentLevelScore_DataBackUp",
        "AllowedVideoRewardNum_DataBackUp", "FindedNormalWordsNum_DataBackUp", "FindedExtraWordsNum_DataBackUp",
        "CurExtraWordProgress_DataBackUp", "LastLevelCompletedNumber_DataBackUp", "HasLevelUpReward_DataBackUp",
        "LastClaimDailyRewardServerTime_DataBackUp", "CurAppVersion_DataBackUp",
    ];

    [Fact]
    public void First_start_sets_up_a_new_player_and_writes_the_record_and_its_backup()
    {
        var g = StartRun();

        // The flag is cleared by the first start itself and saved that way, so the next start does
        // not hand out the starting values again.
        Assert.False(g.isGameStartedFirstTime);
        Assert.Equal(300, g.coins);
        Assert.Equal(1, g.currentLevel);
        Assert.Equal(0f, g.playerIncurrentLevelScore);
        Assert.Equal(520, g.levelsNumber);
        Assert.Equal(520, g.levelScore.Length);
        Assert.All(g.levelScore, s => Assert.Equal(0f, s));
        Assert.False(g.levelLock[0]);
        // True means locked, so a new player can open the first level and no other.
        Assert.All(g.levelLock.Skip(1), Assert.True);
        Assert.Equal(3, g.allowedVideoRewardNum);
        Assert.Equal(0, g.findedNormalWordsNum + g.findedExtraWordsNum + g.curExtraWordProgress + g.lastLevelCompletedNumber);
        Assert.Equal(0L, g.lastClaimDailyRewardServerTime);
        Assert.False(g.hasLevelUpReward);
        Assert.Equal(Platform.AppInfo.version, g.curAppVersion);
        Assert.Equal(0f, g.UserTotalScore());
        Assert.Equal(1, g.LastLevel());

        // Read straight from the file, which proves that the first start has saved and not just
        // filled the object in memory.
        var onDisk = GameDataFile.Read(RecordPath)!;
        Assert.Equal(300, onDisk.coins);
        Assert.False(onDisk.isGameStartedFirstTime);
        Assert.All(BackUpKeys, k => Assert.True(PrefStore.HasKey(k), k));
        Assert.True(GameBackUpDataController.GetIsGameHaveBackUpData());
    }

    [Theory]
    [InlineData("FirstLevelStepScore", 400)]
    [InlineData("FirstLevelStepPrize", 100)]
    [InlineData("LevelPrizeMount", 7)]
    [InlineData("HintCoin", 50)]
    [InlineData("ExtraWordTarget", 5)]
    [InlineData("ExtraWordsStackPrize", 15)]
    [InlineData("VideoPrizeMount", 30)]
    [InlineData("UpdatePrizeMount", 130)]
    [InlineData("DailyTimeInSeconds", 86400)]
    [InlineData("AllowedVideoRewardNum", 3)]
    public void First_start_writes_the_tunable_values(string key, int expected)
    {
        StartRun();
        Assert.Equal(expected, PrefStore.GetInt(key));
    }

    [Fact]
    public void A_second_run_reads_the_record_and_does_not_start_over()
    {
        var g = StartRun();
        g.coins = 1234;
        g.levelLock[1] = false;
        g.levelScore[0] = 17f;
        g.Save();
        CurrencyHandler.SetHintCoin(99);

        var again = StartRun();
        Assert.Equal(1234, again.coins);
        Assert.False(again.levelLock[1]);
        Assert.Equal(17f, again.levelScore[0]);
        Assert.Equal(99, CurrencyHandler.GetHintCoin());   // first-start values are written once per install
        Assert.Equal(2, again.LastLevel());
    }

    [Fact]
    public void A_record_of_400_levels_grows_to_520_keeping_what_it_had()
    {
        // Built by hand as a player of a 400-level game would have it. The scores run through 0 to
        // 6 and indexes 0 to 250 are open, so a copy that shifts or drops entries shows up.
        var old = new GameData { levelsNumber = 400, coins = 77, currentLevel = 4, levelScore = new float[400], levelLock = new bool[400] };
        for (var i = 0; i < 400; i++)
        {
            old.levelScore[i] = i % 7;
            old.levelLock[i] = i > 250;
        }
        GameDataFile.Write(RecordPath, old);

        var g = StartRun();

        Assert.Equal(520, g.levelsNumber);
        Assert.Equal(520, g.levelScore.Length);
        Assert.Equal(520, g.levelLock.Length);
        for (var i = 0; i < 400; i++)
        {
            Assert.Equal(i % 7, g.levelScore[i]);
            Assert.Equal(i > 250, g.levelLock[i]);
        }
        // The 120 added levels must look like those of a new player: no score, and locked.
        Assert.All(g.levelScore.Skip(400), s => Assert.Equal(0f, s));
        Assert.All(g.levelLock.Skip(400), Assert.True);
        Assert.Equal(77, g.coins);
        var onDisk = GameDataFile.Read(RecordPath)!;
        Assert.Equal(520, onDisk.levelsNumber);
        Assert.Equal(520, onDisk.levelLock.Length);
        // Indexes 0 to 250 are open, and the last level is given as a number counted from 1, hence
        // 251.
        Assert.Equal(251, g.LastLevel());
    }

    [Fact]
    public void A_record_with_more_levels_than_shipped_is_never_shrunk()
    {
        // Holds more levels than the 520 that are set up for a new player. Cutting the arrays back
        // would throw away stored progress.
        var big = new GameData { levelsNumber = 600, coins = 5, currentLevel = 1, levelScore = new float[600], levelLock = new bool[600] };
        GameDataFile.Write(RecordPath, big);
        var g = StartRun();
        Assert.Equal(600, g.levelsNumber);
        Assert.Equal(600, g.levelScore.Length);
        Assert.Equal(600, g.levelLock.Length);
    }

    /// <summary>
    /// Ways in which the record file can become unusable; Apply carries them out on the file that
    /// the last save wrote.
    /// </summary>
    public enum Damage { Deleted, Empty, CutInHalf, CutToHeader, FlippedPayloadByte, FlippedMagic, TrailingGarbage, OtherVersion }

    private void Apply(Damage damage)
    {
        var bytes = File.ReadAllBytes(RecordPath);
        switch (damage)
        {
            // Returns at once, because the write at the end would create the file again.
            case Damage.Deleted: File.Delete(RecordPath); return;
            case Damage.Empty: bytes = []; break;
            case Damage.CutInHalf: bytes = bytes[..(bytes.Length / 2)]; break;
            // The header survives whole, but the payload it announces is gone.
            case Damage.CutToHeader: bytes = bytes[..GameDataFile.HeaderSize]; break;
            // Changes a single bit behind the header, which leaves the length right and can be
            // noticed through the checksum.
            case Damage.FlippedPayloadByte: bytes[GameDataFile.HeaderSize + 9] ^= 0x40; break;
            case Damage.FlippedMagic: bytes[0] ^= 0xFF; break;
            case Damage.TrailingGarbage: bytes = [.. bytes, 1, 2, 3]; break;
            // The format version starts at byte 4, after the four bytes of the magic.
            case Damage.OtherVersion: bytes[4] = 9; break;
        }
        File.WriteAllBytes(RecordPath, bytes);
    }

    [Theory]
    [InlineData(Damage.Deleted)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.CutInHalf)]
    [InlineData(Damage.CutToHeader)]
    [InlineData(Damage.FlippedPayloadByte)]
    [InlineData(Damage.FlippedMagic)]
    [InlineData(Damage.TrailingGarbage)]
    [InlineData(Damage.OtherVersion)]
    public void A_damaged_record_is_restored_from_the_backup_not_started_over(Damage damage)
    {
        var g = StartRun();
        // The values differ from those of a new player, so a restart that began afresh would fail
        // the checks below even though it starts without an error.
        g.coins = 4321;
        g.currentLevel = 6;
        g.playerIncurrentLevelScore = 12.5f;
        for (var i = 0; i <= 9; i++) g.levelLock[i] = false;
        g.levelScore[3] = 21f;
        g.lastLevelCompletedNumber = 9;
        g.hasLevelUpReward = true;
        // Too large for 32 bits, so a backup that stored it as an int would return another number.
        g.lastClaimDailyRewardServerTime = 13_370_000_000L;
        g.Save();

        Apply(damage);
        var restored = StartRun();

        Assert.False(restored.isGameStartedFirstTime);
        Assert.Equal(4321, restored.coins);
        Assert.Equal(6, restored.currentLevel);
        Assert.Equal(12.5f, restored.playerIncurrentLevelScore);
        Assert.Equal(10, restored.LastLevel());
        Assert.Equal(21f, restored.levelScore[3]);
        Assert.Equal(9, restored.lastLevelCompletedNumber);
        Assert.True(restored.hasLevelUpReward);
        Assert.Equal(13_370_000_000L, restored.lastClaimDailyRewardServerTime);
        // The record is whole again on disk.
        Assert.Equal(4321, GameDataFile.Read(RecordPath)!.coins);
    }

    [Fact]
    public void A_damaged_record_without_a_backup_starts_as_a_first_install()
    {
        // No run has saved yet, so there is no backup to fall back on and the unreadable file
        // counts as a first install.
        File.WriteAllBytes(RecordPath, [1, 2, 3, 4, 5]);
        var g = StartRun();
        Assert.Equal(300, g.coins);
        Assert.Equal(520, g.levelLock.Length);
    }

    [Fact]
    public void A_backup_whose_arrays_were_lost_is_grown_to_its_level_count_before_use()
    {
        var g = StartRun();
        g.coins = 900;
        g.Save();
        // Removing the record forces the start to use the backup, whose two arrays are then
        // spoiled in different ways.
        File.Delete(RecordPath);
        PrefStore.SetString("levelLock_DataBackUp", "not base64 at all!");
        // Four base64 characters hold three bytes, less than one float, so no whole score can be
        // read from it.
        PrefStore.SetString("levelScore_DataBackUp", "AAAA");

        var restored = StartRun();

        Assert.Equal(900, restored.coins);
        Assert.Equal(520, restored.levelScore.Length);
        Assert.Equal(520, restored.levelLock.Length);
        Assert.All(restored.levelLock, Assert.True);   // lost locks come back locked, as new levels do
        Assert.Equal(0f, restored.UserTotalScore());
    }

    [Fact]
    public void Deleting_the_backup_keys_changes_nothing_and_the_next_save_writes_them_again()
    {
        var g = StartRun();
        g.coins = 555;
        g.Save();
        // The record on disk is intact, so a missing backup must not be taken for a new player nor
        // for a newer state.
        foreach (var k in BackUpKeys) PrefStore.DeleteKey(k);

        var again = StartRun();
        Assert.Equal(555, again.coins);
        again.Save();
        Assert.All(BackUpKeys, k => Assert.True(PrefStore.HasKey(k), k));
        Assert.Equal(555, GameBackUpDataController.GetCoins());
    }

    [Fact]
    public void A_save_that_cannot_write_is_swallowed_and_keeps_the_working_copies()
    {
        var g = StartRun();
        var blocked = Path.Combine(Folder.Path, "blocked");
        // An ordinary file at the folder's path makes writing the record fail there, while the
        // preferences can still be written.
        File.WriteAllText(blocked, "a file where the folder should be");
        GameDataController.dataDir = blocked;

        g.coins = 42;
        g.Save();

        Assert.Equal(42, g.coins);
        // The backup copy in the preference file is written first; a restart takes it over the older record.
        Assert.Equal(42, GameBackUpDataController.GetCoins());
        // The record in the real folder is untouched by the failed save and still holds the 300
        // coins of the first start.
        Assert.Equal(300, GameDataFile.Read(Path.Combine(Folder.Path, GameDataController.FILE_NAME))!.coins);
        GameDataController.dataDir = Folder.Path;
        // With the folder usable again, the next save writes the coins that memory has kept, so
        // nothing is lost by the failure.
        g.Save();
        Assert.Equal(42, GameDataFile.Read(RecordPath)!.coins);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var g = StartRun();
        // A save must get past a temporary file left by a killed run, and must not leave one
        // behind either.
        File.WriteAllText(RecordPath + ".tmp", "left over by a crash");
        g.coins = 8;
        g.Save();
        Assert.False(File.Exists(RecordPath + ".tmp"));
        Assert.Equal(8, GameDataFile.Read(RecordPath)!.coins);
    }

    [Fact]
    public void The_record_round_trips_every_field()
    {
        // Nearly all numbers differ, so two fields swapped between writing and reading would show.
        // The negative coins, the largest long and the non-ASCII version text cover the edges of
        // their types.
        var d = new GameData
        {
            isGameStartedFirstTime = true, levelsNumber = 3, coins = -5, currentLevel = 9, playerIncurrentLevelScore = 1.25f,
            levelScore = [1f, 2.5f, 0f], levelLock = [false, true, true], allowedVideoRewardNum = 2, findedNormalWordsNum = 11,
            findedExtraWordsNum = 12, curExtraWordProgress = 13, lastLevelCompletedNumber = 14,
            lastClaimDailyRewardServerTime = long.MaxValue, hasLevelUpReward = true, curAppVersion = "۱.۲ beta",
        };
        var back = GameDataFile.Decode(GameDataFile.Encode(d))!;
        Assert.Equivalent(d, back, strict: true);
    }

    [Fact]
    public void An_array_count_larger_than_the_file_is_refused_without_allocating_it()
    {
        // One level keeps the payload small, so the count written below is far beyond what the
        // bytes could hold.
        var bytes = GameDataFile.Encode(new GameData { levelsNumber = 1, levelScore = [1f], levelLock = [false] });
        // The float array count follows the first 17 payload bytes (bool, three ints, a float).
        BitConverter.TryWriteBytes(bytes.AsSpan(GameDataFile.HeaderSize + 17), int.MaxValue);
        // The checksum at byte 12 is computed again over the changed payload. Without this the
        // record would be refused for its checksum, and the check of the count would not be
        // reached.
        BitConverter.TryWriteBytes(bytes.AsSpan(12), Crc32.Compute(bytes.AsSpan(GameDataFile.HeaderSize)));
        Assert.Null(GameDataFile.Decode(bytes));
    }

    [Fact]
    public void Garbled_bytes_behind_a_valid_checksum_never_throw()
    {
        var good = GameDataFile.Encode(new GameData { levelsNumber = 4, levelScore = [1f, 2f, 3f, 4f], levelLock = [false, true, true, true], curAppVersion = "1.0" });
        // A fixed seed gives the same 2000 damaged records in each run, so a failure can be
        // repeated.
        var random = new Random(20260301);
        for (var round = 0; round < 2000; round++)
        {
            var bytes = (byte[])good.Clone();
            // About one round in three cuts the payload short, but keeps at least one byte of it
            // so that there is something left to alter.
            var cut = random.Next(3) == 0 ? random.Next(GameDataFile.HeaderSize + 1, bytes.Length) : bytes.Length;
            Array.Resize(ref bytes, cut);
            // Overwrites one to five payload bytes. A byte may be hit twice or receive the value
            // it had, which is why some records still decode.
            for (var k = random.Next(1, 6); k > 0; k--) bytes[random.Next(GameDataFile.HeaderSize, bytes.Length)] = (byte)random.Next(256);
            // The payload length at byte 8 and the checksum at byte 12 are set last, to match the
            // damaged bytes. The header then passes, and the damage has to be handled by the code
            // that reads the fields.
            BitConverter.TryWriteBytes(bytes.AsSpan(8), bytes.Length - GameDataFile.HeaderSize);
            BitConverter.TryWriteBytes(bytes.AsSpan(12), Crc32.Compute(bytes.AsSpan(GameDataFile.HeaderSize)));
            // Null is a fair answer to damaged bytes. An exception fails the test, and a record
            // that is returned must at least have a version text.
            var d = GameDataFile.Decode(bytes);
            if (d != null) Assert.NotNull(d.curAppVersion);
        }
    }

    [Fact]
    public void Last_level_and_total_score_follow_locks_and_scores()
    {
        var g = StartRun();
        for (var i = 0; i <= 5; i++) g.levelLock[i] = false;
        g.levelScore[0] = 10f;
        g.levelScore[4] = 2.5f;
        // Open indexes 0 to 5 make level 6 the last one, and the total is the sum of the scores,
        // 10 + 2.5 = 12.5.
        Assert.Equal(6, g.LastLevel());
        Assert.Equal(12.5f, g.UserTotalScore());
    }

    [Fact]
    public void Resetting_the_video_allowance_restores_both_counters_and_saves()
    {
        var g = StartRun();
        // The record and the preferences each hold a video counter. Both are emptied first, so a
        // reset that forgot one of them would leave a 0.
        g.allowedVideoRewardNum = 0;
        CurrencyHandler.SetAllowedVideoRewardNum(0);
        g.ResetAllowedVideoRewardNum();
        Assert.Equal(3, g.allowedVideoRewardNum);
        Assert.Equal(3, CurrencyHandler.GetAllowedVideoRewardNum());
        Assert.Equal(3, GameDataFile.Read(RecordPath)!.allowedVideoRewardNum);
    }

    [Fact]
    public void Only_one_controller_lives_and_it_survives_scene_changes()
    {
        var first = StartRun();
        // A second controller must give way to the first. The check comes one frame later, to let
        // its removal take effect.
        var second = GameDataController.Create();
        Host.Frame();
        Assert.Same(first, GameDataController.instance);
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.Owner.IsPersistent);
        // The first controller is persistent, so changing the scene must leave its owner alive.
        LoadScene();
        Host.Frame();
        Assert.False(first.Owner.IsDestroyed);
    }
}

/// <summary>What start-up makes of the two stores when a run ended between their writes.</summary>
public class KilledSaveTests : PlayerStateTest
{
    [Fact]
    public void A_record_older_than_the_backup_copy_gives_way_to_it_and_a_matching_one_is_kept()
    {
        var g = StartRun();
        g.coins = 410;
        g.Save();
        // Keeps the bytes of the first save, to be put back after the second. The backup then says
        // 470 coins while the record still says 410, as after a kill between the two writes.
        var older = File.ReadAllBytes(RecordPath);
        g.coins = 470;
        g.findedNormalWordsNum = 3;
        g.Save();
        File.WriteAllBytes(RecordPath, older);   // the kill came after the preference file, before the record

        var again = StartRun();
        Assert.True(again.tookBackUpAtStart);
        // The backup is written first, so where the two differ it is the newer one and both of its
        // changes must come through.
        Assert.Equal((470, 3), (again.coins, again.findedNormalWordsNum));
        Assert.Equal(470, GameDataFile.Read(RecordPath)!.coins);
        // The start before has brought the record up to date, so this one finds the two in
        // agreement and takes nothing over.
        Assert.False(StartRun().tookBackUpAtStart);
    }

    /// <summary>
    /// A stored frontier of 4 with locks open up to 3 is believed, and level index 4 is opened. A
    /// value outside the level range, such as 900 or -3, is dropped in favour of the highest open
    /// level, here 6 and 2.
    /// </summary>
    public static TheoryData<string, int, int, int> Frontiers => new()
    {
        // case, frontier stored, highest open level index | frontier after start
        { "ahead of the locks", 4, 3, 4 },
        { "agrees", 4, 4, 4 },
        { "past the last level", 900, 6, 6 },
        { "negative", -3, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Frontiers))]
    public void A_frontier_ahead_of_the_lock_array_opens_its_levels_at_start(string name, int frontier, int open, int expected)
    {
        var g = StartRun();
        for (var i = 0; i < g.levelLock.Length; i++) g.levelLock[i] = i > open;
        Prefs.unlockedLevel = frontier;
        g.Save();

        // The value in memory outlives a run within one process. Spoiling it makes sure that the
        // frontier checked below was worked out from the stored data.
        GameState.unlockedLevel = -1;
        var again = StartRun();
        Assert.Equal(expected, Prefs.unlockedLevel);
        for (var i = 0; i < again.levelLock.Length; i++) Assert.True(again.levelLock[i] == i > Math.Max(expected, open), $"{name}: level {i + 1}");
        // The map takes level numbers counted from 1, so frontier index 4 is asked for as level 5.
        Assert.True(Zuldan.Game.Progression.LevelProgression.CanOpenFromMap(expected + 1), name);
    }
}
