/*
 * Tests the progression rules on the player record: unlocking levels, the points each player level
 * needs, the two level badges and the locks on the map. StartRun supplies a fresh record and
 * OpenTo moves it to a chosen frontier before the rule under test runs. Results are checked in
 * memory and, where they must outlive the run, in the stored preferences and the record read back
 * from disk.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Progression;

public class ProgressionTests : PlayerStateTest
{
    /// <summary>
    /// Brings the locks, the preference and the completed count into agreement, as the unlock rules
    /// read more than one of them. The frontier is a zero-based index, so it equals the number of
    /// levels completed before it.
    /// </summary>
    private static void OpenTo(GameDataController g, int frontier)
    {
        for (var i = 0; i <= frontier; i++) g.levelLock[i] = false;
        Prefs.unlockedLevel = frontier;
        g.lastLevelCompletedNumber = frontier;
        g.Save();
    }

    [Theory]
    // frontier, level completed -> current level after, frontier after, last completed after, follow-up
    [InlineData(0, 0, 1, 1, 1, UnlockFollowUp.LevelPrize)]
    [InlineData(10, 3, 4, 10, 10, UnlockFollowUp.ActivePrizePanel)]
    [InlineData(10, 10, 11, 11, 11, UnlockFollowUp.LevelPrize)]
    [InlineData(518, 518, 519, 519, 519, UnlockFollowUp.LevelPrize)]
    public void Completing_a_level_opens_the_next_and_moves_the_frontier_only_from_the_frontier(
        int frontier, int completed, int currentAfter, int frontierAfter, int lastCompletedAfter, UnlockFollowUp followUp)
    {
        var g = StartRun();
        OpenTo(g, frontier);
        // A replayed level, such as 3 with the frontier at 10, only moves the current level on to
        // 4. Completing level 10 itself moves the frontier to 11 and earns the level prize.
        GameState.currentLevel = completed;

        var result = LevelProgression.CheckUnlock();

        Assert.Equal(followUp, result.followUp);
        Assert.False(result.wasLastLevelOfGame);
        Assert.Equal(currentAfter, GameState.currentLevel);
        Assert.Equal(frontierAfter, Prefs.unlockedLevel);
        Assert.Equal(frontierAfter, PrefStore.GetInt("unlocked_level"));
        Assert.Equal(lastCompletedAfter, g.lastLevelCompletedNumber);
        Assert.False(g.levelLock[currentAfter]);
        Assert.False(GameDataFile.Read(RecordPath)!.levelLock[currentAfter]);
        // LastLevel is one above the highest open index: 11 for the replay at frontier 10, and 12
        // after completing index 10.
        Assert.Equal(Math.Max(frontier, currentAfter) + 1, g.LastLevel());
    }

    [Fact]
    public void The_last_level_pays_once_and_stays_the_current_level()
    {
        var g = StartRun();
        OpenTo(g, 519);
        // Index 519 is the last of 520 levels. There is no next one to move to, so only the
        // completed count rises to 520, and that count is what turns the second completion into a
        // replay.
        GameState.currentLevel = 519;

        var first = LevelProgression.CheckUnlock();
        Assert.Equal(UnlockFollowUp.LevelPrize, first.followUp);
        Assert.True(first.wasLastLevelOfGame);
        Assert.Equal(520, g.lastLevelCompletedNumber);
        Assert.Equal(519, GameState.currentLevel);

        var again = LevelProgression.CheckUnlock();
        Assert.Equal(UnlockFollowUp.ActivePrizePanel, again.followUp);
        Assert.Equal(519, GameState.currentLevel);
        Assert.Equal(520, GameDataFile.Read(RecordPath)!.lastLevelCompletedNumber);
    }

    /// <summary>
    /// The requirement starts at 100 and grows by 400 a level: level 10 needs 100 + 9 × 400 = 3700.
    /// </summary>
    [Theory]
    [InlineData(1, 100f)]
    [InlineData(2, 500f)]
    [InlineData(3, 900f)]
    [InlineData(10, 3700f)]
    public void Each_player_level_needs_more_points(int level, float points)
    {
        StartRun();
        Assert.Equal(points, LevelProgression.LevelRequirement(level));
    }

    /// <summary>
    /// Both cases behave alike: 130 points fill the bar no faster than 100, and the 30 beyond the
    /// requirement are not carried over to level 2.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(130f)]
    public void A_full_bar_raises_the_player_level_and_drops_the_points_beyond_it(float points)
    {
        var g = StartRun();
        UserLevelProgress? badge = null;
        LoadScene((s, canvas) => badge = UserLevelProgress.Create(canvas, new Vector2(-300, 850)));
        badge!.UpdateUserLevelMount(points);
        Assert.Equal(points, g.playerIncurrentLevelScore);

        Host.RunSeconds(5f);
        Assert.Equal(1, g.currentLevel);   // the bar moves at 0.1 a second: half way
        Assert.Equal(0.5f, badge.levelValue!.value, 0.02f);

        // Brings the total to 10.2 seconds, just past the 10 that a full bar takes, so the level
        // rises here and not earlier.
        Host.RunSeconds(5.2f);
        Assert.Equal(2, g.currentLevel);
        Assert.Equal(0f, g.playerIncurrentLevelScore);
        Assert.True(g.hasLevelUpReward);
        Assert.Equal(500f, badge.nextLevelRequireScore);
        Assert.Equal("2", badge.levelTxt!.Text);
        Assert.Equal(1, badge.upgradeParticle!.playCount);
        var saved = GameDataFile.Read(RecordPath)!;
        Assert.Equal(2, saved.currentLevel);
        Assert.Equal(0f, saved.playerIncurrentLevelScore);
        Assert.True(saved.hasLevelUpReward);
        Assert.Single(Host.audio.effects, e => e == Sound.Others.levelUp);
    }

    [Fact]
    public void The_passive_badge_shows_the_level_and_its_fill_when_shown()
    {
        var g = StartRun();
        g.currentLevel = 2;
        g.playerIncurrentLevelScore = 250f;
        UserLevel? badge = null;
        LoadScene((s, canvas) => badge = UserLevel.Create(canvas, Vector2.Zero));
        Assert.Equal("2", badge!.levelTxt!.Text);
        // Level 2 needs 500 points, so 250 fill half the bar.
        Assert.Equal(0.5f, badge.levelValue!.value);

        g.playerIncurrentLevelScore = 900f;
        // The badge refreshes when it becomes active, so it is switched off and on to pick up the
        // new score. 900 of 500 would be 1.8.
        badge.Owner.SetActive(false);
        badge.Owner.SetActive(true);
        Assert.Equal(1f, badge.levelValue.value);   // clamped
    }

    /// <summary>
    /// The frontier is zero-based and the number one-based, so frontier 5 opens number 6 and keeps
    /// 7 locked. Number 0 is treated as open.
    /// </summary>
    [Theory]
    // frontier index, 1-based level number -> locked on the map, may be opened
    [InlineData(0, 1, false, true)]
    [InlineData(0, 2, true, false)]
    [InlineData(5, 6, false, true)]
    [InlineData(5, 7, true, false)]
    [InlineData(5, 0, false, true)]
    public void The_map_lock_follows_the_level_locks_and_the_frontier(int frontier, int number, bool locked, bool canOpen)
    {
        var g = StartRun();
        OpenTo(g, frontier);
        Assert.Equal(locked, LevelProgression.IsLockedOnMap(number));
        Assert.Equal(canOpen, LevelProgression.CanOpenFromMap(number));
    }
}
