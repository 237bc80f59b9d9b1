/*
 * Drives a ranked board dialog from opening to closing. Each opening takes a new run number and
 * starts a chain in which one reply triggers the next request: sign-in, score upload, top rows,
 * own row, and then the panel replaces the waiting indicator. Replies come back as callbacks on
 * the main thread and are compared with the present run before they touch the scene. The base
 * class handles opening, closing and rows, a subclass supplies the chain in Opening, and the
 * dialog's template builds the scene objects and hands them to the board's fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>
/// What the leaderboard and the league board share: the list, the waiting indicator, the player's own
/// row pinned below, the edit-profile button, and one run per opening whose late replies are dropped once
/// the board has closed.
/// </summary>
public abstract class BoardController : Component
{
    public SceneObject? leaderboardPanel, loading;
    public Template? listingPrefab;
    public SceneObject? listingContainer;
    public Label? currentPlayerDeegreText, currentPlayerNameText, currentPlayerScoreText;
    public MedalView? currentPlayerBadge;
    public int[] badges = [1, 2, 3];
    public const string y = "ی", y_temp = "ي";
    public DialogType editProfile = DialogType.UserLevel, noInternet = DialogType.NoInternet;
    /// <summary>Over the board, so a notice or the profile leaves the board where it was.</summary>
    public DialogShow dialogShow = DialogShow.OVER_CURRENT;
    /// <summary>
    /// The number PushAvatar drew in this opening, or 0 when an avatar had already been chosen; it
    /// is not the avatar shown in the own row, which comes from the reply.
    /// </summary>
    public int avatarNumber;
    public int[] avatarIcons = [1, 2, 3, 4];
    public AvatarView? avatarImage;
    public ScrollList? scrollList;

    /// <summary>Which opening the replies belong to; a closed board ignores every later reply.</summary>
    protected int run;
    /// <summary>
    /// True from BeginOpening until OnDisable; Current needs it as well as a matching run number.
    /// </summary>
    protected bool open;

    public int RowCount => listingContainer?.Children.Count ?? 0;

    // A board that is closing (its hide animation playing) takes no more replies either.
    protected bool Current(int r) => open && r == run && Owner.GetComponent<Dialog>() is not { isShowing: false };

    public void EditProfile()
    {
        Sound.Play(Sound.Others.Button);
        DialogController.instance?.ShowDialog(editProfile, dialogShow);
    }

    /// <summary>
    /// Stays false until Start has run, which tells the enable that comes with creation from a
    /// later reopening.
    /// </summary>
    private bool started;

    // Templates add this component before they fill its fields, so the first opening waits for Start.
    protected override void Start()
    {
        started = true;
        BeginOpening();
        Opening();
    }

    /// <summary>
    /// Handles reopenings. Without the check on started, the first opening would run twice, and the
    /// first of those runs could meet fields that are still empty.
    /// </summary>
    protected override void OnEnable()
    {
        if (!started) return;
        BeginOpening();
        Opening();
    }

    /// <summary>The board's own run, started by every opening.</summary>
    protected abstract void Opening();

    /// <summary>
    /// Has to run before Opening, because the chain captures the run number set here and compares
    /// its replies with it.
    /// </summary>
    protected void BeginOpening()
    {
        // For example, the first opening is run 1, closing makes it 2 and reopening makes it 3, so
        // a late reply that carries 1 no longer matches.
        run++;
        open = true;
        if (LevelsMap.instance is { } map) map.scrollEnabled = false;
        leaderboardPanel?.SetActive(false);
        loading?.SetActive(true);
    }

    /// <summary>
    /// Undoes BeginOpening: it outdates pending replies, gives the map its scrolling back and
    /// clears the rows, so the next opening lays out its list from the top.
    /// </summary>
    protected override void OnDisable()
    {
        open = false;
        run++;
        if (LevelsMap.instance is { } map) map.scrollEnabled = true;
        DestroyRows();
    }

    private void DestroyRows()
    {
        if (listingContainer == null) return;
        var rows = listingContainer.Children;
        // Goes from last to first so that the indexes still to be visited stay valid if the child
        // list shrinks as rows are destroyed.
        for (var i = rows.Count - 1; i >= 0; i--) SceneManager.DestroyImmediate(rows[i]);
        if (scrollList != null) scrollList.contentHeight = 0f;
    }

    protected void ShowNoInternet()
    {
        DialogController.instance?.ShowDialog(noInternet, dialogShow);
        Sound.Play(Sound.Others.alert);
    }

    /// <summary>One row per entry, in the order received.</summary>
    protected void CreateRows(List<LeaderboardEntry> entries)
    {
        // Adds to the rows already there instead of replacing them, and relies on OnDisable having
        // emptied the container between openings.
        if (listingPrefab == null || listingContainer == null) return;
        foreach (var entry in entries)
        {
            var i = listingContainer.Children.Count;
            // The row's index is the child count before it is added, and y runs downwards from the
            // container's origin to the row's centre: row 0 lies at half a pitch, row 2 at two and
            // a half pitches.
            var row = listingPrefab.Instantiate(listingContainer, new Vector2(0, -(i * LearderboardListing.Pitch + LearderboardListing.Pitch / 2f)));
            row.GetComponent<LearderboardListing>()?.Fill(entry);
        }
        if (scrollList != null)
        {
            // The height is set before the present scroll offset is applied again, so SetScroll
            // works with the new content height.
            scrollList.contentHeight = listingContainer.Children.Count * LearderboardListing.Pitch;
            scrollList.SetScroll(scrollList.scroll);
        }
    }

    /// <summary>The own row from the around-player reply; an empty reply leaves it blank.</summary>
    protected bool FillOwnRow(List<LeaderboardEntry> entries)
    {
        // False means there is no rank label to fill, and ReadOwn then leaves the waiting
        // indicator up. An empty reply still returns true, so a player without an entry gets to
        // see the list.
        if (currentPlayerDeegreText == null) return false;
        if (entries.Count > 0)
        {
            var e = entries[0];
            // Positions count from 0 and ranks from 1: position 2 becomes rank 3 and still gets a
            // badge, while position 3 becomes rank 4 and has the badge switched off.
            var rank = e.Position + 1;
            currentPlayerDeegreText.Text = rank.ToString(CultureInfo.InvariantCulture);
            if (currentPlayerNameText != null)
            {
                currentPlayerNameText.Text = LearderboardListing.FixName(e.DisplayName);
                currentPlayerNameText.fontSize = LearderboardListing.NameSize(e.DisplayName, 46f);
            }
            if (currentPlayerScoreText != null) currentPlayerScoreText.Text = e.StatValue.ToString(CultureInfo.InvariantCulture);
            SetAvatar(LearderboardListing.AvatarNumber(e.AvatarUrl));
            if (rank <= 3) SetBadge(rank);
            else if (currentPlayerBadge != null) currentPlayerBadge.enabled = false;
        }
        return true;
    }

    public void SetBadge(int rank) => LearderboardListing.ApplyBadge(currentPlayerBadge, badges, rank);

    public void SetAvatar(int n) => LearderboardListing.ApplyAvatar(avatarImage, avatarIcons, n, Random.Shared);

    /// <summary>A function's result must be a JSON object; its "messageValue" is read, not shown.</summary>
    protected static bool ResultIsObject(CloudFunctionResult result)
    {
        // A null result fails this test as well, so a refusal that carries no result ends here,
        // with the function's own error message added to the log when there is one.
        if (result.FunctionResult is not JsonObject o)
        {
            Log.Error("the score function did not answer an object" + (result.Error is { } e ? ": " + e.Message : ""));
            return false;
        }
        _ = o["messageValue"]?.ToString();
        return true;
    }
}

/// <summary>
/// The leaderboard: signs in, uploads the player's total, then shows the top 100 by "PlayerHighScore"
/// and the player's own row.
/// </summary>
public sealed class LeaderboardController : BoardController
{
    public static LeaderboardController? instance;
    public const string Statistic = "PlayerHighScore";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a newer board may have taken it over
        // in Awake before this one is destroyed.
        if (instance == this) instance = null;
    }

    /// <summary>The total the board ranks: the puzzle score plus the word-stack score.</summary>
    public static double UploadTotal() =>
        (GameDataController.instance?.UserTotalScore() ?? 0f) + (double)CurrencyHandler.GetUserWordStackScore();

    /// <summary>
    /// Passes the run number by value, so the chain keeps the number of its own opening even after
    /// run has moved on.
    /// </summary>
    protected override void Opening() => StartCoroutine(SignIn(run));

    private IEnumerator SignIn(int r)
    {
        // The reply arrives through these callbacks, not through the coroutine, which ends after
        // one yield. Any sign-in failure, whatever its code, shows the no-internet notice if the
        // board is still open.
        BackendSignIn.AuthenticateWithBackend(id => SignedIn(r, id), _ =>
        {
            if (Current(r)) ShowNoInternet();
        });
        yield return null;
    }

    private void SignedIn(int r, string playerId)
    {
        // Checked before anything is stored or sent, so a sign-in that completes after closing
        // neither draws an avatar nor names the account.
        if (!Current(r)) return;
        // The avatar and the name are sent without waiting for their replies, so the board may be
        // read before the service has applied them. Both need the session that the sign-in has
        // just set.
        avatarNumber = BackendSignIn.PushAvatar();
        BackendSignIn.NamingIfNew(playerId);
        var backend = OnlineServices.Backend!;
        // The top rows are requested from the success callback, not alongside this call, so that
        // the ranking is read after the score function has answered. The JSON key is sent exactly
        // as written here.
        backend.RunCloudFunction("UpdatePlayerStats", new JsonObject { ["highScore"] = UploadTotal() }, true,
            result =>
            {
                if (Current(r) && ResultIsObject(result)) StartCoroutine(ReadTop(r));
            }, BackendSignIn.LogReport);
    }

    private IEnumerator ReadTop(int r)
    {
        yield return Wait.EndOfFrame;
        OnlineServices.Backend!.ReadLeaderboard(Statistic, 0, 100, entries =>
        {
            // Current covers closing and reopening; the tests on loading also stop the chain when
            // the indicator was never set or has been destroyed.
            if (!Current(r) || loading == null || loading.IsDestroyed) return;
            CreateRows(entries);
            StartCoroutine(ReadOwn(r));
        }, _ => { });
    }

    private IEnumerator ReadOwn(int r)
    {
        yield return Wait.EndOfFrame;
        // Asking for one row yields the player alone, which is why FillOwnRow can take the first
        // entry as the player's own.
        OnlineServices.Backend!.ReadLeaderboardAroundPlayer(Statistic, 1, entries =>
        {
            // The order matters: Current is tested first, so an outdated reply never writes into
            // the own row.
            if (!Current(r) || !FillOwnRow(entries)) return;
            loading?.SetActive(false);
            leaderboardPanel?.SetActive(true);
        }, _ => { });
    }
}

/// <summary>The leaderboard dialog's shell; the board itself is its <see cref="BoardController"/>.</summary>
public sealed class LeaderBoardDialog : Dialog
{
    public void CloseClick()
    {
        Sound.Play(Sound.Others.Button);
        Close();
    }

    public const string EditProfileText = "ویرایش نمایه";
    public const string WaitingText = "در حال دریافت جدول…";

    public static Template Template() => Build<LeaderboardController>("LeaderBoard", "جدول امتیازها", Theme.Rose);

    public static Template LeagueTemplate() => Build<LeagueLeaderboardController>("LeagueLeaderBoard", "لیگ", Theme.Turquoise);

    /// <summary>
    /// Both boards share this layout and differ in the controller type, name, title and ribbon
    /// colour. T needs a parameterless constructor because the board is created here.
    /// </summary>
    private static Template Build<T>(string name, string title, Color ribbon) where T : BoardController, new() => new(name, () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<LeaderBoardDialog>(name + "Dialog", title, 1500f);
        card.Find("Ribbon")!.GetComponent<Panel>()!.color = ribbon;
        // The board is attached before the fields below are assigned, which works because its
        // first opening waits for Start. It sits on the root, and Current looks for the Dialog on
        // that same object.
        var board = root.AddComponent(new T());
        dialog.onButtonCloseClicked = _ => dialog.CloseClick();

        var panel = card.CreateChild("Panel");
        board.leaderboardPanel = panel;
        var view = panel.CreateChild("View", new Vector2(0, 70));
        view.size = new Vector2(LearderboardListing.Width + 20f, 900f);
        view.AddComponent(new ClipToRect());
        var content = view.CreateChild("Content");
        board.listingContainer = content.CreateChild("Rows");
        view.CreateChild("ClipEnd").AddComponent(new EndClip());
        board.scrollList = view.AddComponent(new ScrollList { content = content });
        board.listingPrefab = LearderboardListing.Template(Color.White);

        // The player's own row, pinned under the list.
        var own = UiFactory.Panel(panel, "OwnRow", new Vector2(0, -480), new Vector2(LearderboardListing.Width + 20f, 132f), Theme.Gold, 40f, shadow: true);
        board.currentPlayerDeegreText = UiFactory.Label(own, "Rank", "", new Vector2(370, 2), 48f, Theme.Ink);
        var badge = own.CreateChild("Badge", new Vector2(290, 4));
        badge.size = new Vector2(80, 80);
        board.currentPlayerBadge = badge.AddComponent(new MedalView());
        // Hidden until a rank is known; FillOwnRow then applies a badge for ranks 1 to 3.
        board.currentPlayerBadge.enabled = false;
        var avatar = own.CreateChild("Avatar", new Vector2(190, 0));
        avatar.size = new Vector2(100, 100);
        board.avatarImage = avatar.AddComponent(new AvatarView());
        board.currentPlayerNameText = UiFactory.Label(own, "Name", "", new Vector2(-35, 2), 46f, Theme.Ink);
        board.currentPlayerScoreText = UiFactory.Label(own, "Score", "", new Vector2(-330, 2), 48f, Theme.RoseDark);

        var loading = card.CreateChild("Loading", new Vector2(0, 80));
        var spin = loading.CreateChild("Spinner", new Vector2(0, 60));
        spin.size = new Vector2(120, 120);
        spin.AddComponent(new Scenes.Spinner());
        UiFactory.Label(loading, "Text", WaitingText, new Vector2(0, -70), Theme.BodySize, Theme.InkSoft);
        board.loading = loading;

        panel.SetActive(false);   // until the board has its rows
        // The button's own click sound is removed because EditProfile plays one itself; otherwise
        // a click would sound twice.
        UiFactory.Button(card, "EditProfileButton", EditProfileText, new Vector2(0, -640), new Vector2(480, 130), Theme.Leaf, Theme.LeafDark, board.EditProfile).clickSound = null;
        return root;
    });
}
