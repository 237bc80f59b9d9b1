/*
 * Checks the level map scene and its scenery by running the game in a headless host and reading
 * the resulting scene state. MapHost prepares progress and entry flags and then loads the map; the
 * tests go on with taps, drags and simulated seconds and look at the character, camera, dialogs
 * and active scene. Much of that state is static (SceneStatus, LevelsMap.instance, GameState,
 * Camera), so it must be set before the load and read after it. Level numbers count from one,
 * while mapLevels, levelLock and GameState.currentLevel count from zero.
 */
using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Progression;

public class MapScreenTests
{
    /// <summary>
    /// The order matters: beforeEntry runs once the player data exists and the progress is set, but
    /// before the load, because the map acts on the SceneStatus flags as it is entered. With n
    /// levels completed, the frontier is level n + 1.
    /// </summary>
    private static HeadlessHost MapHost(int completed, Action? beforeEntry = null)
    {
        var host = GameHost.New();
        GameHost.Start(host);
        GameHost.Progress(completed);
        beforeEntry?.Invoke();
        host.Load(SceneList.LevelMap);
        return host;
    }

    /// <summary>
    /// Depends on where the camera is now, so a position taken before a scroll no longer hits the
    /// marker after it.
    /// </summary>
    private static Vector2 MarkerOnScreen(int number) => Camera.WorldToScreen(LevelsMap.instance!.mapLevels[number - 1].position);

    public static TheoryData<string, int, int, bool> Entries => new()
    {
        // how the map is entered, where the character stands first, where it ends, whether the dialog opens
        { "plain", 7, 7, false },
        { "pause", 4, 4, false },
        { "win", 7, 8, true },
        { "win-levelup", 7, 8, false },
        { "win-last", 8, 8, false },   // no walk: the plain frontier
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_character_stands_where_the_entry_says_and_walks_on_after_a_win(string entry, int first, int last, bool dialog)
    {
        // The plain entry completes 6 levels and so starts on frontier 7. The others complete 7,
        // which makes 8 the frontier that a win on level 7 walks to.
        var host = MapHost(completed: entry == "plain" ? 6 : 7, () =>
        {
            switch (entry)
            {
                case "pause":
                    SceneStatus.isGameLoadAfterPause = true;
                    SceneStatus.curLevelNum = 4;
                    break;
                case "win" or "win-levelup" or "win-last":
                    SceneStatus.isGameLoadAfterWinLevel = true;
                    SceneStatus.winLevelNum = 7;
                    SceneStatus.isGameLoadFromLastLevel = entry == "win-last";
                    GameDataController.instance!.hasLevelUpReward = entry == "win-levelup";
                    break;
            }
        });
        var map = LevelsMap.instance!;
        Assert.Equal(first, map.characterLevel);
        AssertNear(map.mapLevels[first - 1].position + map.StandOffset(first - 1), map.character!.position);
        Assert.InRange(Camera.position.Y - map.character.position.Y, -0.01f, 0.01f);

        // The walk must not have arrived after 0.9 seconds, and must be over, with its dialog
        // settled, 3 seconds later.
        host.RunSeconds(0.9f);
        Assert.Equal(first, map.characterLevel);
        host.RunSeconds(3f);
        Assert.Equal(last, map.characterLevel);
        AssertNear(map.mapLevels[last - 1].position + map.StandOffset(last - 1), map.character.position);
        Assert.Equal(dialog, DialogController.instance!.IsDialogShowing(DialogType.levelInfo));
        Assert.True(map.canPressLevelBtn);
        // The entry is used up: coming back from a story is a plain visit.
        Assert.False(SceneStatus.isGameLoadAfterWinLevel || SceneStatus.isGameLoadAfterPause);
    }

    /// <summary>
    /// Positions are floats reached by movement and addition, so they are compared by distance,
    /// within a thousandth of a unit, and not for equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{expected} vs {actual}");

    [Theory]
    [InlineData("plain", true)]
    [InlineData("win", false)]
    [InlineData("pause", false)]
    public void The_daily_reward_is_checked_only_on_a_plain_entry(string entry, bool offered)
    {
        // Both level numbers are set in every case and only the two flags differ, so the flags
        // alone decide the outcome. The last claim lies 86,401 back, one more than the seconds in
        // a day, so a reward is due.
        MapHost(completed: 5, () =>
        {
            CurrencyHandler.SetCurServerTime(13_442_720_435L);
            GameDataController.instance!.lastClaimDailyRewardServerTime = 13_442_720_435L - 86_401L;
            SceneStatus.isGameLoadAfterWinLevel = entry == "win";
            SceneStatus.winLevelNum = 5;
            SceneStatus.isGameLoadAfterPause = entry == "pause";
            SceneStatus.curLevelNum = 3;
        });
        Assert.Equal(offered, LevelMapDialogController.instance!.hasReward);
        Assert.Equal(offered, DialogController.instance!.IsDialogShowing(DialogType.DailyReward));
    }

    [Fact]
    public void A_tap_on_an_open_marker_shows_its_dialog_a_locked_one_says_it_is_locked_and_drags_do_neither()
    {
        // Two completed levels leave 1 to 3 open, which makes 4 the first locked marker; it sits
        // at index 3 of mapLevels.
        var host = MapHost(completed: 2, () => GameHost.SetStars(2, 2));
        host.Frames(2);
        host.Tap(MarkerOnScreen(4));   // locked
        host.RunSeconds(0.3f);
        Assert.IsType<LevelLockedDialog>(DialogController.instance!.current);
        Assert.True(LevelsMap.instance!.mapLevels[3].shakeStart >= 0f);
        host.TapObject("OkButton");
        host.RunSeconds(0.6f);
        Assert.False(DialogController.instance.IsDialogShowing());

        // The drag begins right on an open marker, so a press alone must not count as a tap: 300
        // pixels of movement turn it into a scroll.
        var start = MarkerOnScreen(2);
        host.Drag(0.3f, start, start + new Vector2(0, 300));
        host.RunSeconds(0.3f);
        Assert.False(DialogController.instance.IsDialogShowing());

        LevelsMap.instance!.PlaceCharacter(2);
        host.Frame();
        // The marker's screen position is computed afresh here, as the drag may have scrolled the
        // camera since start was taken.
        host.Tap(MarkerOnScreen(2));
        host.RunSeconds(0.4f);
        var info = Assert.IsType<LevelInfo>(DialogController.instance.current);
        Assert.Equal(2, info.levelNumber);
        Assert.Equal(2, info.stars!.count);
        Assert.Equal("مرحله  2", info.levelNumberTxt!.Text);
        Assert.Equal(StoryCatalog.landNames[0], info.landNameText!.Text);
        Assert.False(info.storyButton!.ActiveSelf);
    }

    [Fact]
    public void Only_one_level_opens_per_visit_and_never_beyond_the_frontier()
    {
        var host = MapHost(completed: 3);
        var map = LevelsMap.instance!;
        // Index 9 is level 10. Three completed levels put the frontier at level 4, so clearing the
        // lock is not enough to open it, and the refused call must leave buttonPressed unset for
        // the next one.
        GameDataController.instance!.levelLock[9] = false;   // open on the map, but past the frontier
        map.OpenGameScene(10);
        Assert.False(LevelsMap.buttonPressed);

        // The first accepted call wins: level 3 is index 2, while the second call would have left
        // index 1 in currentLevel.
        map.OpenGameScene(3);
        map.OpenGameScene(2);
        Assert.Equal(2, GameState.currentLevel);
        host.Frames(3);
        Assert.Equal("Main", SceneManager.activeScene!.name);
    }

    [Fact]
    public void Playing_from_the_dialog_walks_to_the_level_then_opens_it()
    {
        var host = MapHost(completed: 4);
        var map = LevelsMap.instance!;
        // The character waits on frontier level 5, so playing level 3 makes it walk back first.
        // Half a second in, the map is still active; the level scene follows once the walk ends.
        LevelMapDialogController.instance!.OpenLevelInfoDialog(3, 0);
        host.RunSeconds(0.4f);
        host.TapObject("PlayLevelButton");
        host.RunSeconds(0.5f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
        Assert.True(map.isWalking);
        host.RunSeconds(2f);
        Assert.Equal("Main", SceneManager.activeScene!.name);
        Assert.Equal(2, GameState.currentLevel);
    }

    [Fact]
    public void The_character_never_stands_over_the_next_markers_number()
    {
        MapHost(completed: 0);
        var map = LevelsMap.instance!;
        // The last marker has no successor, so the loop stops one short of it. The character
        // stands about one unit above its marker and must keep ClearOfNextMarker sideways from the
        // next one, with a thousandth allowed for float rounding.
        for (var i = 0; i + 1 < map.mapLevels.Length; i++)
        {
            var stand = map.mapLevels[i].position + map.StandOffset(i);
            var next = map.mapLevels[i + 1].position;
            Assert.True(MathF.Abs(stand.X - next.X) >= LevelsMap.ClearOfNextMarker - 1e-3f, $"level {i + 1}: {stand} under {next}");
            Assert.InRange(map.StandOffset(i).Y, 0.99f, 1.01f);
        }
    }

    [Fact]
    public void My_level_scrolls_to_the_frontier_even_when_the_character_stands_elsewhere()
    {
        var host = MapHost(completed: 30, () =>
        {
            SceneStatus.isGameLoadAfterPause = true;
            SceneStatus.curLevelNum = 3;
        });
        var map = LevelsMap.instance!;
        Assert.Equal(3, map.characterLevel);
        host.TapObject("FrontierButton");
        host.RunSeconds(1.5f);
        // Index 30 is level 31, the frontier after 30 completed levels. The extra unit is the
        // height at which the character stands above a marker, so the view matches that of a plain
        // entry.
        Assert.Equal(map.mapLevels[30].position.Y + 1f, Camera.position.Y, 2);
        var onScreen = MarkerOnScreen(31);
        Assert.InRange(onScreen.Y, 200f, 1700f);
    }

    /// <summary>
    /// Once level 1 is completed it shows three stars whatever is stored. Before that, a
    /// first-level count above zero wins over the stored stars, as in the second row, where 1 beats
    /// 2; a count of zero falls back to the stored stars, as in the first.
    /// </summary>
    public static TheoryData<int, int, int, int> FirstLevelStars => new()
    {
        // stored stars of level 1, first-level stars, last completed, shown
        { 2, 0, 0, 2 },
        { 2, 1, 0, 1 },
        { 0, 1, 3, 3 },
        { 1, 0, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(FirstLevelStars))]
    public void Level_one_shows_the_first_level_stars_until_completed_then_three(int stored, int first, int completed, int shown)
    {
        var host = MapHost(completed, () =>
        {
            GameHost.SetStars(1, stored);
            PrefStore.SetInt("Level1StarsCount", first);
        });
        Assert.Equal(shown, LevelsMap.instance!.mapLevels[0].StarsCount);
        _ = host;
    }

    [Fact]
    public void Markers_take_locks_and_stars_from_the_saved_progress()
    {
        MapHost(completed: 3, () =>
        {
            GameHost.SetStars(2, 3);
            GameHost.SetStars(3, 1);
            GameHost.SetStars(9, 2);   // a stray value for a locked level
        });
        var m = LevelsMap.instance!.mapLevels;
        // Three completed levels leave 1 to 4 unlocked and 5 locked. The stars below belong to
        // levels 2, 3 and 4, and the frontier level has none yet.
        Assert.Equal([false, false, false, false, true], m.Take(5).Select(x => x.IsLocked));
        Assert.Equal([3, 1, 0], m.Skip(1).Take(3).Select(x => x.StarsCount));
        Assert.Equal(4, LevelsMap.instance.characterLevel);
    }

    [Fact]
    public void Dragging_scrolls_within_the_map_and_stops_at_its_ends()
    {
        var host = MapHost(completed: 0);
        var map = LevelsMap.instance!;
        // With nothing completed the character stands on level 1, and the camera already rests at
        // its lower limit.
        Assert.Equal(map.MinCameraY, Camera.position.Y, 3);
        host.Drag(0.2f, new Vector2(540, 1500), new Vector2(540, 300));   // pull up: camera would go below the start
        host.RunSeconds(1f);
        Assert.Equal(map.MinCameraY, Camera.position.Y, 3);

        host.Drag(0.25f, new Vector2(540, 300), new Vector2(540, 1600));
        host.RunSeconds(0.05f);
        // Sampled just after the release, so that any further movement comes from the fling and
        // not from the finger.
        var afterDrag = Camera.position.Y;
        Assert.True(afterDrag > map.MinCameraY + 5f);
        host.RunSeconds(1.5f);
        Assert.True(Camera.position.Y >= afterDrag);   // a fling carries on a little

        // A height far beyond the map shows that centring is clamped to the upper limit, as
        // dragging is to the lower.
        map.CenterCamera(10_000f);
        host.Frame();
        Assert.Equal(map.MaxCameraY, Camera.position.Y, 3);
    }

    /// <summary>
    /// The pairs sit on both sides of each border. Levels 75, 150, 225 and 300 open a new land
    /// themselves, but 375 and 450 still belong to the land they close, so the next one starts at
    /// 376 and 451.
    /// </summary>
    public static TheoryData<int, int> Lands => new()
    {
        { 1, 0 }, { 74, 0 }, { 75, 1 }, { 149, 1 }, { 150, 2 }, { 224, 2 }, { 225, 3 }, { 299, 3 },
        { 300, 4 }, { 375, 4 }, { 376, 5 }, { 450, 5 }, { 451, 6 }, { 520, 6 },
    };

    [Theory]
    [MemberData(nameof(Lands))]
    public void Levels_lie_in_their_land(int level, int land)
    {
        Assert.Equal(land, MapLayout.LandOf(level, StoryCatalog.levelHasStoryNumber));
        // The picture agrees with the dialog: the marker stands inside that land's section.
        var layout = new MapLayout(520, StoryCatalog.levelHasStoryNumber);
        // Land n lies between boundaries n and n + 1, so the array needs one entry more than there
        // are lands.
        var y = layout.markers[level - 1].Y;
        Assert.InRange(y, layout.boundaries[land], layout.boundaries[land + 1]);
    }

    [Fact]
    public void Before_the_first_story_level_the_last_land_is_chosen()
    {
        // Level 3 comes before the first entry, 5, so no land matches and the result falls back to
        // 6, the highest land index.
        Assert.Equal(6, MapLayout.LandOf(3, [5, 75, 150, 225, 300, 375, 450, 520]));
    }

    [Fact]
    public void Story_levels_wire_the_story_button_to_their_scene()
    {
        // Level 75 has to be open for this, and 80 completed levels put it well behind the
        // frontier. It lies in land 1, which selects both the land name and the story scene,
        // counted from FirstStory.
        var host = MapHost(completed: 80);
        LevelMapDialogController.instance!.OpenLevelInfoDialog(75, 2);
        host.RunSeconds(0.4f);
        var info = Assert.IsType<LevelInfo>(DialogController.instance!.current);
        Assert.True(info.storyButton!.ActiveSelf);
        Assert.Equal(StoryCatalog.landNames[1], info.landNameText!.Text);
        host.TapObject("StoryButton");
        host.RunSeconds(0.5f);
        Assert.Equal(SceneList.FirstStory + 1, SceneManager.activeScene!.buildIndex);
    }
}

/// <summary>
/// Covers the choice of scenery by camera height, first as a plain calculation on made-up pivots,
/// then in the loaded map, where the sections kept alive are counted.
/// </summary>
public class MapSceneryTests
{
    /// <summary>
    /// Each pivot is the lower edge of a state: 0 gives State1, 15 lies between 10 and 20 and gives
    /// State2. Heights past the last pivot stay in State7.
    /// </summary>
    private static readonly float[] Pivots = [0f, 10f, 20f, 30f, 40f, 50f, 60f, 70f];

    [Theory]
    [InlineData(-5f, MapState.State3, MapState.State3)]   // below the first pivot nothing changes
    [InlineData(0f, MapState.State3, MapState.State1)]
    [InlineData(15f, MapState.State1, MapState.State2)]
    [InlineData(55f, MapState.State1, MapState.State6)]
    [InlineData(65f, MapState.State1, MapState.State7)]
    [InlineData(500f, MapState.State1, MapState.State7)]
    public void The_camera_height_picks_the_state(float y, MapState current, MapState expected)
    {
        var c = new MapSpriteController { mapPivots = Pivots };
        Assert.Equal(expected, c.StateFor(y, current));
    }

    [Fact]
    public void Scrolling_up_keeps_the_current_land_and_the_one_below_and_nothing_else()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.Load(SceneList.LevelMap);
        var sprites = SceneManager.activeScene!.Find("Sections")!.GetComponent<MapSpriteController>()!;
        Assert.Equal(MapState.State1, sprites.curMapState);
        Assert.Equal([1], Sections(sprites));

        var layout = LevelsMap.instance!.layout;
        // k counts lands from zero and section numbers start at one, so k = 3 leaves sections 3
        // and 4: the land below and the current one. The order jumps up over several lands and
        // then back down, so sections must be both dropped and created again.
        foreach (var k in new[] { 3, 6, 2 })
        {
            LevelsMap.instance.CenterCamera(layout.mapPivots[k] + 1f);
            host.Frame();
            Assert.Equal((MapState)k, sprites.curMapState);
            Assert.Equal([k, k + 1], Sections(sprites));
        }
    }

    /// <summary>
    /// Destroyed objects may still be listed as children, so they are filtered out, and sorting
    /// makes the result independent of the order of creation.
    /// </summary>
    private static int[] Sections(MapSpriteController c) =>
        [.. SceneManager.activeScene!.Find("Sections")!.Children.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<MapSection>()!.sectionNumber).Order()];
}
