/*
 * Runs the league board as a chain in which each step starts the next: the connectivity probe
 * leads to sign-in, then to the title data, the period check with its upload, and at last the two
 * leaderboard reads. The run number taken at opening travels along the chain and is tested with
 * Current after each wait, so an answer that belongs to an earlier run is dropped.
 * CheckLeaugeNumber is static and works on stored preferences, so it needs no open board.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Online;

/// <summary>
/// The league board: checks the internet, signs in, brings the stored league score into the current
/// period, uploads it, then reads the top 100 and the player's own row at once, in whichever order they come.
/// </summary>
public sealed class LeagueLeaderboardController : BoardController
{
    public static LeagueLeaderboardController? instance;
    public const string Statistic = "PlayerLeagueScore";
    public const string PeriodKey = "LeaguePeriodNumber";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a controller destroyed late
        // doesn't wipe out its successor.
        if (instance == this) instance = null;
    }

    protected override void Opening() => StartCoroutine(Open(run));

    private IEnumerator Open(int r)
    {
        var probe = ConnectivityProbe.CheckAsync(GameDataController.instance?.networkStatusUrl ?? "");
        yield return Wait.For(probe);
        if (!Current(r)) yield break;
        // Success is tested first because reading Result of a faulted task would throw; a failed
        // probe thus counts as offline.
        if (!(probe.IsCompletedSuccessfully && probe.Result))
        {
            ShowNoInternet();
            yield break;
        }
        BackendSignIn.AuthenticateWithBackend(id => SignedIn(r, id), _ => { });
    }

    private void SignedIn(int r, string playerId)
    {
        if (!Current(r)) return;
        avatarNumber = BackendSignIn.PushAvatar();
        BackendSignIn.NamingIfNew(playerId);
        OnlineServices.Backend!.ReadTitleData(data =>
        {
            if (!Current(r) || data.Count == 0) return;
            if (!data.TryGetValue(PeriodKey, out var text)
                || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var period))
            {
                Log.Error("the title data has no usable " + PeriodKey);
                return;
            }
            CheckLeaugeNumber(period, result =>
            {
                // The reads wait for the upload's answer, so they are asked for only after the new
                // score was sent.
                if (Current(r) && ResultIsObject(result)) ReadBoth(r);
            });
        }, _ => { });
    }

    /// <summary>
    /// A new period starts the stored league score again from 0; then the score is uploaded. Shared with
    /// the daily mission scene.
    /// </summary>
    public static void CheckLeaugeNumber(int period, Action<CloudFunctionResult> onUploaded)
    {
        // Any difference counts, not just a higher number: with 6 stored and 7 given, a score of
        // 240 becomes 0 and 7 is saved; a second call with 7 leaves the score alone.
        if (period != CurrencyHandler.GetUserlastLeaguePeriodNumber())
        {
            CurrencyHandler.SetUserLeagueScore(0);
            CurrencyHandler.SetUserlastLeaguePeriodNumber(period);
            PrefStore.Save();
        }
        var score = (double)CurrencyHandler.GetUserLeagueScore();
        OnlineServices.Backend?.RunCloudFunction("UpdatePlayerLeagueStats", new JsonObject { ["highScore"] = score }, true,
            onUploaded, BackendSignIn.LogReport);
    }

    private void ReadBoth(int r)
    {
        var backend = OnlineServices.Backend!;
        backend.ReadLeaderboard(Statistic, 0, 100, entries =>
        {
            if (!Current(r) || loading == null || loading.IsDestroyed) return;
            leaderboardPanel?.SetActive(true);
            CreateRows(entries);
        }, _ => { });
        backend.ReadLeaderboardAroundPlayer(Statistic, 1, entries =>
        {
            // Only a filled own row hides the loading sign; the top list arriving first leaves it
            // up.
            if (!Current(r) || !FillOwnRow(entries)) return;
            loading?.SetActive(false);
        }, _ => { });
    }
}
