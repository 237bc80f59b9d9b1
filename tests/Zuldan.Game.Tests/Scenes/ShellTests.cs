/*
 * Runs the whole game through a headless host and checks the home scene, the scene fader, dialogs,
 * sounds and stored preferences from outside. Each test builds a host, starts the game on it,
 * sends taps or keys by object name, and lets simulated time pass before it reads the result.
 * Scenes, dialogs and preferences are reached through statics, so objects found in one scene have
 * to be looked up again after a change of scene. Sounds are judged by the list of effects the
 * host's audio has recorded, which tells whether a press reached a button.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Scenes;

public class ShellTests
{
    [Fact]
    public void A_faded_change_keeps_the_old_scene_for_the_fade_blocks_presses_and_drops_a_second_request()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        CUtils.LoadScene(SceneList.LevelMap, true);
        CUtils.LoadScene(SceneList.DailyMission, true);   // a double tap while fading
        // The checks follow the clock of the first request. At 0.2 s the fade still runs and Home
        // is active; at 0.35 s the map has taken over. The later half second would bring up
        // DailyMission if the second request had been queued instead of dropped.
        host.RunSeconds(0.2f);
        Assert.Equal(SceneList.Home, SceneManager.activeScene!.buildIndex);
        // A home button that takes a press plays a sound, so an unchanged count shows that the tap
        // did not get through.
        var effects = host.audio.effects.Count;
        host.TapObject("PlayButton");
        Assert.Equal(effects, host.audio.effects.Count);   // the fader swallowed it

        host.RunSeconds(0.15f);
        Assert.Equal(SceneList.LevelMap, SceneManager.activeScene!.buildIndex);
        host.RunSeconds(0.5f);
        Assert.Equal(SceneList.LevelMap, SceneManager.activeScene!.buildIndex);
        // By now the fade back in is over as well: the cover is fully transparent and the fader is
        // free for the next request.
        Assert.Equal(0f, ScreenFaderMainScene.instance!.Owner.alpha);
        Assert.False(ScreenFaderMainScene.instance.isGoingToScene);
    }

    [Fact]
    public void Scene_controllers_count_entries_flush_the_store_and_start_their_music_once()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        Assert.Equal(1, PrefStore.GetInt("numof_enter_scene_Home"));
        Assert.Equal(Music.Type.Menu, host.audio.music);
        // Starting the game may already have saved, so the counter is read as a baseline. The
        // later checks are lower bounds, at least one save for each scene change and one more for
        // the pause, and extra saves do no harm.
        var saves = GameHost.PrefSaves;

        CUtils.LoadScene(SceneList.DailyMission, false);
        host.Frames(2);
        CUtils.LoadScene(SceneList.Home, false);
        host.Frames(2);
        Assert.Equal(2, PrefStore.GetInt("numof_enter_scene_Home"));
        Assert.True(GameHost.PrefSaves >= saves + 2);

        Runtime.SetApplicationPaused(true);
        Assert.True(GameHost.PrefSaves >= saves + 3);
        // Home has been built twice by now, yet a single root named System may exist. A second one
        // would mean that entering Home again duplicates it.
        Assert.Single(SceneManager.activeScene!.Roots, r => r.name == "System");
    }

    [Fact]
    public void Back_on_home_asks_before_quitting_and_yes_closes_the_game()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.Key(Key.Back);
        host.RunSeconds(0.4f);
        var dialogs = DialogController.instance!;
        Assert.True(dialogs.IsDialogShowing(DialogType.PromoteQuit));
        Assert.True(host.Shows(HomeScene.QuitQuestion));

        host.Key(Key.Back);                     // back again closes the question, nothing more
        host.RunSeconds(0.4f);
        Assert.False(dialogs.IsDialogShowing());
        // Closing the question with the back key must not count as an answer, so no quit has been
        // requested yet.
        Assert.Equal(0, AppLifetime.quitRequests);

        var quit = 0;
        // The handler is replaced by a counter, so pressing yes can be observed and must call it
        // exactly once.
        AppLifetime.quitHandler = () => quit++;
        host.Key(Key.Back);
        host.RunSeconds(0.4f);
        host.TapObject("YesButton");
        Assert.Equal(1, quit);
    }

    /// <summary>
    /// Being online takes both a reachable network and a page that carries the schema.org marker.
    /// The first row has a page that would pass, so reachability alone keeps it offline. The third
    /// row gets an answer, but without the marker, as a captive portal would give.
    /// </summary>
    public static TheoryData<bool, string?, bool> ProbeCases => new()
    {
        // network reachable, page answer (null: the request fails), online
        { false, "<html>schema.org/WebPage</html>", false },
        { true, null, false },
        { true, "<html>a captive portal</html>", false },
        { true, "<html itemtype=\"https://schema.org/WebPage\">", true },
    };

    [Theory]
    [MemberData(nameof(ProbeCases))]
    public void Daily_mission_checks_the_internet_first(bool reachable, string? page, bool online)
    {
        string? asked = null;
        var host = GameHost.New((url, _) =>
        {
            asked = url;
            return page == null ? Task.FromException<string>(new HttpRequestException("down")) : Task.FromResult(page);
        });
        // Put in place before the game starts, so no check made during the start sees another
        // network state.
        Platform.NetworkReachability.Current = new Platform.FakeNetworkReachability(reachable);
        GameHost.Start(host);
        // The controller exists once the game has started, so its address can be set no earlier
        // than here, and it must be set before the tap that uses it.
        GameDataController.instance!.networkStatusUrl_ = "http://status.example/probe";
        LevelLoader.instance!.SetLeagueFlag("yes");   // as the backend's title data said
        host.TapObject("DailyMissionButton");
        host.RunSeconds(0.5f);

        // Online, the button leads into the daily mission scene; offline it says so and stays home.
        if (online)
        {
            Assert.Equal("DailyMission", SceneManager.activeScene!.name);
        }
        else
        {
            Assert.Equal(DialogType.NoInternet, DialogController.instance!.current?.dialogType);
            // The loading sign must be gone after a failed check, or the home screen would look
            // busy behind the dialog.
            Assert.False(SceneManager.activeScene!.Find("Loading")!.ActiveSelf);
        }
        Assert.Equal(!online, host.audio.effects.Contains(Sound.Others.alert));
        if (reachable)
        {
            // The request adds a parameter p with a number from 1000 to 2999. With no network the
            // page is not requested at all, so the address stays null.
            Assert.Matches(@"^http://status\.example/probe\?p=[12]\d{3}$", asked);
        }
        else
        {
            Assert.Null(asked);
        }
    }

    [Fact]
    public void The_invite_button_waits_for_a_referral_id_and_no_button_stands_alone_at_the_side()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.Frames(2);
        Assert.False(SceneManager.activeScene!.Find("InviteButton")!.ActiveSelf);
        var league = SceneManager.activeScene.Find("LeagueButton")!;
        Assert.Equal(0f, league.localPosition.X);   // alone in its row: centred

        PrefStore.SetString("PlayerReferralId", "ZX81");
        // Home is loaded again so that the scene is built with the referral id in place. Both
        // buttons are then looked up afresh, since the earlier reference belongs to the old scene.
        CUtils.LoadScene(SceneList.Home, false);
        host.Frames(2);
        var invite = SceneManager.activeScene!.Find("InviteButton")!;
        Assert.True(invite.ActiveSelf);
        league = SceneManager.activeScene.Find("LeagueButton")!;
        // With two buttons in the row they stand on either side of the centre at the same height,
        // league right and invite left.
        Assert.True(league.localPosition.X > 0f && invite.localPosition.X < 0f);
        Assert.Equal(league.localPosition.Y, invite.localPosition.Y);
    }

    [Theory]
    [InlineData("PlayButton")]
    [InlineData("WordStackButton")]
    [InlineData("DailyMissionButton")]
    [InlineData("LeagueButton")]
    public void A_home_button_sounds_once_when_pressed(string button)
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.Frames(2);
        // Sounds from the start are dropped so that the count covers this tap. Other effects, such
        // as an alert from the action itself, are left out by counting Button alone.
        host.audio.effects.Clear();
        host.TapObject(button);
        Assert.Equal(1, host.audio.effects.Count(e => e == Sound.Others.Button));
    }

    [Fact]
    public void The_story_flags_are_written_once_with_only_the_first_story_open()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        // True means open here, the reverse of levelLock, where true means locked.
        Assert.Equal([true, false, false, false, false, false, false, false], PrefArrays.GetBoolArray("StoryLock"));
        // The stored array is swapped for one of another length, so a second initialisation that
        // wrote its defaults again would show. The call reports false because the flags already
        // exist.
        PrefArrays.SetBoolArray("StoryLock", [true, true]);
        Assert.False(LevelLoader.instance!.FirstInitializeSetStoryLock());
        Assert.Equal([true, true], PrefArrays.GetBoolArray("StoryLock"));
    }

    [Fact]
    public void Play_goes_to_the_map_where_the_coin_bar_shows_and_only_there()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        Assert.False(MainSingleton.instance!.root!.ActiveSelf);
        host.TapObject("PlayButton");
        host.RunSeconds(0.8f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
        Assert.True(MainSingleton.instance!.root!.ActiveSelf);
        // 300 is the balance of a new player, so the bar shows the real coin count and not a
        // placeholder.
        Assert.True(host.Shows("300"));
    }

    [Fact]
    public void Settings_switch_sound_and_music_and_keep_the_choice()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.TapObject("SettingsButton");
        host.RunSeconds(0.4f);
        host.TapObject("MusicButton");
        host.Frame();
        Assert.False(AudioSettings.musicOn);
        // Off is grey through and through: no green edge left under the grey face.
        var settings = Assert.IsType<SettingsDialog>(DialogController.instance!.current);
        Assert.Equal(Theme.Ink, settings.musicEdge!.color);
        Assert.Equal(Theme.LeafDark, settings.soundEdge!.color);
        Assert.Equal(Music.Type.None, host.audio.music);
        host.TapObject("SoundButton");
        var before = host.audio.effects.Count;
        Sound.Play(Sound.Others.coin);
        Assert.Equal(before, host.audio.effects.Count);
        // The default passed is true, so a false answer can only come from a stored choice.
        Assert.False(PrefStore.GetBool(AudioSettings.SoundKey, true));
    }
}

/// <summary>
/// Checks what the home screen draws and that an open dialog shields the buttons behind it, judged
/// by the sounds recorded and the scene that stays active.
/// </summary>
public class HomeScreenTests
{
    [Fact]
    public void The_home_screen_shows_the_name_and_presses_behind_a_dialog_reach_nothing()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        Assert.True(host.Shows("زولدان"));
        host.TapObject("AboutButton");
        host.RunSeconds(0.5f);
        // The card is shrunk to half its size so that it does not cover the button tapped below.
        // The tap then lands on the backdrop, which is the part under test.
        DialogController.instance!.current!.Owner.Find("Card")!.localScale = new System.Numerics.Vector2(0.5f);
        var about = DialogController.instance!.current!;
        Assert.Equal(DialogType.aboutUs, about.dialogType);
        // The wrapped rows are compared with the texts really drawn, so a message that is set but
        // cut off would fail.
        foreach (var row in about.message!.Rows) Assert.Contains(row, host.drawer.Texts());

        var before = host.audio.effects.Count;
        host.TapObject("WordStackButton");   // outside the card, under the dimmed backdrop
        // Long enough for a faded scene change to finish, so a press that slipped through would
        // show as another scene.
        host.RunSeconds(0.9f);
        Assert.Equal(before, host.audio.effects.Count);
        Assert.Equal(SceneList.Home, SceneManager.activeScene!.buildIndex);
    }
}
