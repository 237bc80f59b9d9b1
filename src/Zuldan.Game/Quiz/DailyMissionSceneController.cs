using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Quiz;

/// <summary>
/// The door to the daily quiz: checks the connection (again every 10 seconds until it answers), signs in,
/// reads the day's exam from title data, lets the event timer open the quiz button, brings the league
/// score up to date and shows the player's league row; entering passes the exam to the quiz scene.
/// </summary>
public sealed class DailyMissionSceneController : Component
{
    public const string y = "ی", y_temp = "ي";
    public const float RetrySeconds = 10f;

    public DialogType noInternet = DialogType.NoInternet;
    public DialogShow dialogShow = DialogShow.REPLACE_CURRENT;
    public SceneObject? loadingPanel;
    public int avatarNumber;
    public Label? currentPlayerDeegreText, currentPlayerNameText, currentPlayerScoreText;
    public AvatarView? avatarImage;
    public int[] avatarIcons = [1, 2, 3, 4];
    public Label? PrizeMountText;
    public int examNumber, leagueNumber;
    public string examUrl = "";

    /// <summary>The connectivity probe; tests replace it.</summary>
    public Func<Task<bool>> probe = () => ConnectivityProbe.CheckAsync(GameDataController.instance?.networkStatusUrl ?? "");
    /// <summary>The backend of this run; tests replace it.</summary>
    public Func<BackendService?> backend = () => OnlineServices.Backend;
    /// <summary>The shared sign-in step; tests replace it.</summary>
    public Action<Action<string>, Action<BackendError>> signIn = BackendSignIn.AuthenticateWithBackend;

    private Coroutine? retry;
    public int probesFailed { get; private set; }

    protected override void Start() => StartCoroutine(Open());

    private IEnumerator Open()
    {
        loadingPanel?.SetActive(true);
        yield return Wait.EndOfFrame;
        yield return CheckConnection();
    }

    public void TryAgain() => StartCoroutine(CheckConnection());

    private IEnumerator CheckConnection()
    {
        var check = probe();
        yield return Wait.For(check);
        if (!(check.IsCompletedSuccessfully && check.Result))
        {
            probesFailed++;
            StopCoroutine(retry);
            retry = Invoke(TryAgain, RetrySeconds);
            DialogController.instance?.ShowDialog(noInternet, dialogShow);
            loadingPanel?.SetActive(true);
            yield break;
        }
        if (DialogController.instance is { } dialogs && dialogs.IsDialogShowing(noInternet)) dialogs.CloseCurrentDialog();
        TimeManager.Ensure().StartScene();
        if (backend() is null) yield break;
        signIn(playerId =>
        {
            if (Owner.IsDestroyed) return;
            // This scene's order: naming when the id differs, the avatar step, then the title data.
            BackendSignIn.NamingIfNew(playerId);
            BackendSignIn.PushAvatar();
            ClientGetTitleData();
        }, e => Log.Info("Daily mission: sign-in failed: " + e.Report));
    }

    public void ClientGetTitleData()
    {
        if (backend() is not { } service) return;
        service.ReadTitleData(OnTitleData, e => Log.Info("Daily mission: title data not read: " + e.Report));
    }

    /// <summary>Takes the day's settings in order; a missing or non-numeric value ends it there.</summary>
    public void OnTitleData(Dictionary<string, string> data)
    {
        if (Owner.IsDestroyed || data.Count == 0) return;
        if (!data.TryGetValue("PrizeMountText", out var prize)) return;
        if (PrizeMountText != null) PrizeMountText.Text = Fix(prize);
        if (!data.TryGetValue("StartTime", out var start) || !data.TryGetValue("EndTime", out var end)) return;
        if (!data.TryGetValue("ExamNumber", out var numberText) || !int.TryParse(numberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        Rewards.DailyEventTimer.instance?.StartTimer(start, end, number);
        examNumber = number;
        if (!data.TryGetValue("ExamUrl", out var url)) return;
        examUrl = url;
        if (!data.TryGetValue("LeaguePeriodNumber", out var periodText) || !int.TryParse(periodText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var period)) return;
        leagueNumber = period;
        CheckLeaugeNumber(period);
    }

    /// <summary>A new league period starts the stored league score from 0; then the score is uploaded.</summary>
    public void CheckLeaugeNumber(int period)
    {
        if (period != CurrencyHandler.GetUserlastLeaguePeriodNumber())
        {
            CurrencyHandler.SetUserLeagueScore(0);
            CurrencyHandler.SetUserlastLeaguePeriodNumber(period);
            PrefStore.Save();
        }
        if (backend() is not { } service) return;
        var score = (double)CurrencyHandler.GetUserLeagueScore();
        service.RunCloudFunction("UpdatePlayerLeagueStats", new JsonObject { ["highScore"] = score }, true, result =>
        {
            if (result.Error != null)
            {
                Log.Info("Daily mission: league upload refused: " + result.Error.Message);
                return;
            }
            if (result.FunctionResult is not JsonObject) return;
            StartCoroutine(ReadOwnRow(service));
        }, e => Log.Info("Daily mission: league upload failed: " + e.Report));
    }

    private IEnumerator ReadOwnRow(BackendService service)
    {
        yield return Wait.EndOfFrame;
        service.ReadLeaderboardAroundPlayer("PlayerLeagueScore", 1, rows =>
        {
            if (Owner.IsDestroyed || currentPlayerDeegreText == null || rows.Count == 0) return;
            var row = rows[0];
            currentPlayerDeegreText.Text = (row.Position + 1).ToString(CultureInfo.InvariantCulture);
            if (currentPlayerNameText != null) currentPlayerNameText.Text = Fix(row.DisplayName);
            if (currentPlayerScoreText != null) currentPlayerScoreText.Text = row.StatValue.ToString(CultureInfo.InvariantCulture);
            avatarNumber = LearderboardListing.AvatarNumber(row.AvatarUrl);
            LearderboardListing.ApplyAvatar(avatarImage, avatarIcons, avatarNumber, Random.Shared);
            loadingPanel?.SetActive(false);
        }, e => Log.Info("Daily mission: league row not read: " + e.Report));
    }

    public void EnterExam()
    {
        loadingPanel?.SetActive(true);
        Sound.Play(Sound.Others.Button);
        StartCoroutine(Enter());
    }

    private IEnumerator Enter()
    {
        var check = probe();
        yield return Wait.For(check);
        if (!(check.IsCompletedSuccessfully && check.Result))
        {
            DialogController.instance?.ShowDialog(noInternet, dialogShow);
            loadingPanel?.SetActive(false);
            Sound.Play(Sound.Others.alert);
            yield break;
        }
        loadingPanel?.SetActive(false);
        if (GameDataController.instance is { } data)
        {
            data.lastUserExamNumber = examNumber;
            data.examUrl = examUrl;
            data.Save();
        }
        CUtils.LoadScene(Scenes.SceneList.Quiz, true);
    }

    public void GoToIntroScene()
    {
        Sound.Play(Sound.Others.Button);
        CUtils.LoadScene(Scenes.SceneList.Home, true);
    }

    /// <summary>The name fix: our shaper draws the Persian yeh itself, so names stay as written.</summary>
    public static string Fix(string text) => text;
}

/// <summary>A gentle pulse on a button: down to the smaller scale and back, for as long as it is shown.</summary>
public sealed class HeartbeatAnimation : Component
{
    public Vector2 MinimumScale = new(0.8f), MaximumScale = new(1f);
    public float DurationInSecs = 1f;
    private Tween? cycle;

    protected override void OnEnable() => Cycle();

    private void Cycle()
    {
        cycle = Tween.Scale(Owner, MinimumScale, DurationInSecs).OnComplete(() =>
        {
            if (!Owner.ActiveInHierarchy) return;
            cycle = Tween.Scale(Owner, MaximumScale, DurationInSecs).OnComplete(() =>
            {
                if (Owner.ActiveInHierarchy) Cycle();
            });
        });
    }

    protected override void OnDisable()
    {
        cycle?.Kill();
        cycle = null;
        Owner.localScale = Vector2.One;
    }
}
