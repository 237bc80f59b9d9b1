/*
 * Tests how a level's points become star fills, celebrations and stored results. TargetFill and
 * TotalScore are checked as plain arithmetic; the other tests open a level with OpenLevel, add
 * words and let time run, since the visible fills only creep towards their targets. OpenTo sets
 * the player's frontier where it matters. Results are read from the slider, the live game data,
 * the record file and the preferences, which must agree.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Rewards;

public class StarSliderTests : PlayerStateTest
{
    // Three answers of ten letters: 30 points, star thresholds at 9.9 and 19.8 points.
    private static readonly GameLevel Level30 = new() { word = "abcdefghij", answers = "abcdefghij|bcdefghija|cdefghijab" };

    /// <summary>
    /// Star 1 fills over the first 9.9 points, star 2 over the next 9.9 and star 3 over the
    /// remaining 10.2. So 9 points give 9 / 9.9 = 0.909, 19 give star 2 9.1 / 9.9 = 0.919, and 20
    /// give star 3 0.2 / 10.2 = 0.0196. Points beyond the total stay at 1.
    /// </summary>
    [Theory]
    // reached of 30 -> star fills (1 exactly means full)
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(9f, 0.909f, 0f, 0f)]
    [InlineData(10f, 1f, 0.0101f, 0f)]
    [InlineData(19f, 1f, 0.919f, 0f)]
    [InlineData(20f, 1f, 1f, 0.0196f)]
    [InlineData(29f, 1f, 1f, 0.902f)]
    [InlineData(30f, 1f, 1f, 1f)]
    [InlineData(45f, 1f, 1f, 1f)]
    public void Star_fills_follow_the_thirds_of_the_level_points(float reached, float s1, float s2, float s3)
    {
        float[] expected = [s1, s2, s3];
        for (var k = 1; k <= 3; k++)
        {
            var fill = StarSlideController.TargetFill(k, reached, 30f);
            // A full star is compared exactly because 1 is the mark of fullness; a partial one
            // gets a tolerance but must also stay below 1, so rounding cannot award it early.
            if (expected[k - 1] == 1f) Assert.Equal(1f, fill);
            else
            {
                Assert.True(fill < 1f, $"star {k} must not be full at {reached}");
                Assert.Equal(expected[k - 1], fill, 0.002f);
            }
        }
    }

    [Fact]
    public void The_level_points_count_answers_and_the_fixed_extra_words()
    {
        Assert.Equal(30f, StarSlideController.TotalScore(Level30.answers, []));
        // Empty pieces between the bars add nothing: 2 + 3 letters of answers and 2 + 2 of extra
        // words make 9.
        Assert.Equal(9f, StarSlideController.TotalScore("ab||cde|", ["xy", "zw"]));
        Assert.Equal(0f, StarSlideController.TargetFill(1, 0f, 0f));   // nothing of nothing is not a star
    }

    /// <summary>
    /// The current level is set before the scene loads so that the slider starts with that level's
    /// score, and two frames let it start before a test adds words.
    /// </summary>
    private StarSlideController OpenLevel(int level, GameLevel record, bool withBadge = false)
    {
        GameState.currentLevel = level;
        StarSlideController? slider = null;
        LoadScene((s, canvas) =>
        {
            slider = StarSlideController.Create(canvas, new Vector2(0, 700));
            slider.gameLevel = record;
            if (withBadge) UserLevelProgress.Create(canvas, new Vector2(-300, 850));
        });
        Host.Frames(2);
        return slider!;
    }

    /// <summary>
    /// Unlocks every level up to the index frontier and makes the three progress values agree. It
    /// does not lock higher levels again, so it suits a fresh run.
    /// </summary>
    private static void OpenTo(GameDataController g, int frontier)
    {
        for (var i = 0; i <= frontier; i++) g.levelLock[i] = false;
        Prefs.unlockedLevel = frontier;
        g.lastLevelCompletedNumber = frontier;
        g.Save();
    }

    [Fact]
    public void Words_fill_the_stars_and_each_star_celebrates_once_as_it_fills()
    {
        var g = StartRun();
        var slider = OpenLevel(0, Level30);
        Assert.Equal(30f, slider.levelTotalScore);
        Assert.True(slider.isLastLevel);

        slider.NormalWordUpdateScore(10);
        slider.NormalWordUpdateScore(10);
        // Long enough for both stars to fill. Star 3 has a target of only 0.0196 at 20 points,
        // hence the limit of 0.05 below.
        Host.RunSeconds(3f);

        Assert.Equal(20f, slider.levelReachedScore);
        Assert.Equal(2, g.findedNormalWordsNum);
        Assert.Equal(20f, g.levelScore[0]);
        // The test never saves, so finding the score in the file shows that adding a word writes
        // it.
        Assert.Equal(20f, GameDataFile.Read(RecordPath)!.levelScore[0]);
        Assert.Equal(20f, g.playerIncurrentLevelScore);
        Assert.Equal(1f, slider.star1!.fillAmount);
        Assert.Equal(1f, slider.star2!.fillAmount);
        Assert.True(slider.star3!.fillAmount < 0.05f);
        Assert.Equal([Sound.Others.Star1, Sound.Others.Star2], Host.audio.effects.Where(IsStar));
        Assert.Equal(1, slider.star1Fx!.playCount);
        Assert.Equal(1, slider.star2Fx!.playCount);
        // This effect is shared by the stars, so it has played twice while each star's own effect
        // played once.
        Assert.Equal(2, slider.starCompleteFx!.playCount);

        slider.UpdateStars();
        Assert.Equal(2, PrefStore.GetInt("Level.001.StarsCount"));
        Assert.Equal(2, CurrencyHandler.GetLevel1StarsCount());
        // Forces a better result than the stored 2 to show that the second update leaves the first
        // level's count alone.
        slider.starCount = 3;
        slider.UpdateStars();
        Assert.Equal(2, CurrencyHandler.GetLevel1StarsCount());   // the first level's stars are written once
    }

    private static bool IsStar(Sound.Others e) => e is Sound.Others.Star1 or Sound.Others.Star2 or Sound.Others.Star3;

    /// <summary>
    /// On the frontier the 4 letter answer and the 3 letter extra word add up to 7. On an older
    /// level the answer adds nothing, not even to the count of found words, and only the 3 remain.
    /// </summary>
    [Theory]
    // frontier index, level played, counts an answer
    [InlineData(0, 0, true)]
    [InlineData(7, 7, true)]
    [InlineData(7, 3, false)]
    public void Answers_count_only_on_the_frontier_and_extra_words_count_everywhere(int frontier, int played, bool answerCounts)
    {
        var g = StartRun();
        OpenTo(g, frontier);
        var slider = OpenLevel(played, Level30);

        slider.NormalWordUpdateScore(4);
        Assert.Equal(answerCounts ? 4f : 0f, slider.levelReachedScore);
        Assert.Equal(answerCounts ? 1 : 0, g.findedNormalWordsNum);

        slider.ExtraWordUpdateScore(3);
        Assert.Equal(answerCounts ? 7f : 3f, slider.levelReachedScore);
        Assert.Equal(1, g.findedExtraWordsNum);
        Assert.Equal(answerCounts ? 7f : 3f, g.playerIncurrentLevelScore);
        Assert.Equal(slider.levelReachedScore, GameDataFile.Read(RecordPath)!.levelScore[played]);
    }

    [Fact]
    public void An_answer_on_the_last_completed_level_counts_nothing()
    {
        var g = StartRun();
        OpenTo(g, 4);
        // Completed levels are counted from 1 and indexes from 0, so 5 here means index 4 is done,
        // although it is still the highest unlocked level.
        g.lastLevelCompletedNumber = 5;   // level index 4 was already completed
        var slider = OpenLevel(4, Level30);
        slider.NormalWordUpdateScore(4);
        Assert.Equal(0f, slider.levelReachedScore);
    }

    [Fact]
    public void Reopening_a_three_starred_level_shows_full_stars_without_a_celebration()
    {
        var g = StartRun();
        // The score and the star count are stored before the level opens, so the slider begins
        // full; stars that filled afterwards would celebrate again.
        g.levelScore[0] = 30f;
        PrefStore.SetInt("Level.001.StarsCount", 3);
        var slider = OpenLevel(0, Level30);
        Host.RunSeconds(3f);
        Assert.Equal(1f, slider.star3!.fillAmount);
        Assert.DoesNotContain(Host.audio.effects, IsStar);
        Assert.Equal(0, slider.starCompleteFx!.playCount);
    }

    [Fact]
    public void Pausing_while_a_star_fills_stores_only_the_full_ones_and_leaving_stores_the_targets()
    {
        var g = StartRun();
        var slider = OpenLevel(0, Level30);
        // 15 points aim star 1 at full, star 2 at 5.1 / 9.9 = 0.515 and star 3 at 0, which is why
        // the later pause stores exactly one star.
        slider.ExtraWordUpdateScore(15);
        Host.RunSeconds(0.6f);   // every star is on its way, none full
        Runtime.SetApplicationPaused(true);
        Assert.Equal(0, PrefStore.GetInt("Level.001.StarsCount"));

        Host.RunSeconds(1f);   // star 1 full, star 2 stops half way
        Assert.Equal(1f, slider.star1!.fillAmount);
        Assert.True(slider.star2!.fillAmount < 1f);
        Runtime.SetApplicationPaused(true);
        Assert.Equal(1, PrefStore.GetInt("Level.001.StarsCount"));

        // Brings the total to 30, so all three targets are full, but no time passes before
        // leaving. Counting the visible fills would store 1 here and not 3.
        slider.ExtraWordUpdateScore(15);

        LoadScene();   // leaving the level
        Assert.Equal(3, PrefStore.GetInt("Level.001.StarsCount"));
        Assert.Equal(30f, g.levelScore[0]);
    }

    [Fact]
    public void The_slider_feeds_the_player_level_badge_of_the_scene()
    {
        var g = StartRun();
        var slider = OpenLevel(0, Level30, withBadge: true);
        // The slider hands the points on by itself, to the live data and to the saved record
        // alike.
        slider.ExtraWordUpdateScore(6);
        Assert.Equal(6f, g.playerIncurrentLevelScore);
        Assert.Equal(6f, GameDataFile.Read(RecordPath)!.playerIncurrentLevelScore);
        Assert.NotNull(UserLevelProgress.instance);
    }
}
