using System.Collections;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The home screen: Play to the map, the word stack, the daily mission and league (both need the
/// internet first), invitations once the player has a referral id, and the story set-up on first start.
/// </summary>
public sealed class LevelLoader : Component
{
    public static LevelLoader? instance;

    public SceneObject? playBtn, inviteFriendsBtn, fxs, loading;
    public DialogType noInternet = DialogType.NoInternet;
    public DialogType leaugeLocked = DialogType.leagueLocked;
    public DialogType updateGameToStartLeague = DialogType.UpdateGameToStartLeague;
    public DialogType pirBabaNoReady = DialogType.leagueLocked;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    public bool[] storyLocks = [];
    public int storyNumbers = StoryCatalog.StoryCount;
    /// <summary>"yes" once the backend says the league has started.</summary>
    public string isLeagueStart = "";
    private bool checking;

    /// <summary>The build index of the word-stack scene.</summary>
    public static int wordStackScene = Scenes.SceneList.TileStack;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        playBtn?.SetActive(true);
        inviteFriendsBtn?.SetActive(false);
        loading?.SetActive(false);
        FirstInitializeSetStoryLock();
        StartCoroutine(AfterFirstFrame());
    }

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        InviteFriendsBtnManager();
    }

    public void InviteFriendsBtnManager() =>
        inviteFriendsBtn?.SetActive(!string.IsNullOrEmpty(CurrencyHandler.GetPlayerReferral()));

    /// <summary>Play: on to the map.</summary>
    public void ActivateScene() => Leave(1, null);

    public void WordStack() => Leave(wordStackScene, Music.Type.WordStack);

    private void Leave(int scene, Music.Type? track)
    {
        fxs?.SetActive(false);
        SetPlayInteractable(false);
        Sound.Play(Sound.Others.Button);
        if (track is { } t) Music.Play(t);
        CUtils.LoadScene(scene, true);
    }

    private void SetPlayInteractable(bool value)
    {
        if (playBtn?.GetComponent<Button>() is { } b) b.interactable = value;
    }

    /// <summary>Set from the backend's title data ("IsLeagueStart"); until then the flag is unknown.</summary>
    public bool leagueFlagKnown;

    public void SetLeagueFlag(string value)
    {
        isLeagueStart = value;
        leagueFlagKnown = true;
    }

    public void DailyMission()
    {
        if (checking) return;
        loading?.SetActive(true);
        Sound.Play(Sound.Others.Button);
        // The daily quiz is part of this version: online, once the backend's league flag is known, the
        // button opens the daily mission scene.
        StartCoroutine(CheckThen(() => WithLeagueFlag(started =>
        {
            if (!started) ShowDialog(leaugeLocked);
            else CUtils.LoadScene(Scenes.SceneList.DailyMission, true);
        })));
    }

    /// <summary>The league button: a device sign-in, then the league board once the league has started.</summary>
    public void PirBabaLeague()
    {
        if (checking) return;
        checking = true;
        loading?.SetActive(true);
        BackendSignIn.AuthenticateWithBackend(_ =>
        {
            if (Owner.IsDestroyed) return;
            WithLeagueFlag(started =>
            {
                Sound.Play(Sound.Others.Button);
                ShowDialog(started ? DialogType.LeagueLeaderBoard : pirBabaNoReady);
            });
        }, _ =>
        {
            if (Owner.IsDestroyed) return;
            checking = false;
            Offline();
        });
    }

    /// <summary>
    /// Decides on the backend's league flag, reading it first when the start-up read has not brought it,
    /// so the player is never told the league has not started while it has.
    /// </summary>
    private void WithLeagueFlag(Action<bool> decide)
    {
        if (leagueFlagKnown)
        {
            checking = false;
            decide(isLeagueStart == "yes");
            return;
        }
        checking = true;
        var backend = OnlineServices.Backend;
        if (backend == null)
        {
            checking = false;
            Offline();
            return;
        }
        void Read() => backend.ReadTitleData(data =>
        {
            if (Owner.IsDestroyed) return;
            checking = false;
            if (!data.TryGetValue("IsLeagueStart", out var flag))
            {
                Offline();
                return;
            }
            SetLeagueFlag(flag);
            decide(isLeagueStart == "yes");
        }, _ =>
        {
            if (Owner.IsDestroyed) return;
            checking = false;
            Offline();
        });
        if (backend.IsSignedIn) Read();
        else BackendSignIn.AuthenticateWithBackend(_ => { if (!Owner.IsDestroyed) Read(); }, _ =>
        {
            if (Owner.IsDestroyed) return;
            checking = false;
            Offline();
        });
    }

    private void Offline()
    {
        DialogController.instance?.ShowDialog(noInternet, dialogShow);
        loading?.SetActive(false);
        Sound.Play(Sound.Others.alert);
    }

    private IEnumerator CheckThen(Action onOnline)
    {
        checking = true;
        var url = GameDataController.instance?.networkStatusUrl_ ?? "";
        var probe = ConnectivityProbe.CheckAsync(url);
        yield return Wait.For(probe);
        checking = false;
        var online = probe.IsCompletedSuccessfully && probe.Result;
        if (!online)
        {
            Offline();
            yield break;
        }
        Sound.Play(Sound.Others.Button);
        onOnline();
    }

    private void ShowDialog(DialogType type)
    {
        DialogController.instance?.ShowDialog(type, dialogShow);
        loading?.SetActive(false);
    }

    public void InviteFriends()
    {
        Sound.Play(Sound.Others.Button);
        DialogController.instance?.ShowDialog(DialogType.InviteFriends, dialogShow);
    }

    /// <summary>The first run writes the story locks (only the first story open); later runs leave them.</summary>
    public bool FirstInitializeSetStoryLock()
    {
        if (CurrencyHandler.GetIsStoryInitialize()) return false;
        storyLocks = new bool[Math.Max(storyNumbers, 1)];
        storyLocks[0] = true;
        CurrencyHandler.SetIsStoryInitialize(true);
        PrefArrays.SetBoolArray("StoryLock", storyLocks);
        return true;
    }
}
