/*
 * Keeps one online account component alive for the whole run, which holds the typed credentials,
 * calls OnlineServices.Backend with callbacks, and shows or hides the panels that Create builds.
 * Once the online services are ready it signs in with the stored e-mail address, or with the
 * device when none is stored. A failed e-mail sign-in goes on to registration, and success on
 * either path stores the credentials and reads the statistics. Create needs Awake to have run by
 * the time AddComponent returns, because it compares PFC with the new component right after. With
 * no backend, the requests do nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>
/// The account screen reached from settings: signs in with an e-mail address and password (registering
/// when that fails), adds an e-mail login to the device account, mirrors a few statistics and shows a
/// top-20 list. It lives for the whole run; the password is kept in protected storage only.
/// </summary>
public sealed class AccountController : Component
{
    /// <summary>
    /// The one live instance: the first Awake claims it, and OnDestroy clears it only for the
    /// instance that holds it.
    /// </summary>
    public static AccountController? PFC;

    /// <summary>
    /// Filled by the text fields, or from storage at start. Sign-in, registration and
    /// StoreCredentials all read these, not the fields on screen.
    /// </summary>
    private string userEmail = "", userPassword = "", username = "";
    public SceneObject? loginPanel, addLoginPanel, recoverButton;
    /// <summary>
    /// Local copies of the backend's statistics: ApplyStatistics fills them and SetStats sends them
    /// back.
    /// </summary>
    public int playerLevel, gameLevel, playerHealth, playerDamage, playerHighScore;
    public SceneObject? leaderboardPanel;
    public Template? listingPrefab;
    public SceneObject? listingContainer;
    /// <summary>What the screen tells the player about the last attempt.</summary>
    public Label? status;

    /// <summary>
    /// A stored EmailKey is what makes the next start use the e-mail path instead of the device.
    /// PasswordKey names the entry in both the protected store and the old plain store, which is
    /// why MigratePassword uses it twice.
    /// </summary>
    public const string EmailKey = "EMAIL", PasswordKey = "PASSWORD";
    public const string Congratulations = "Congratulations, you made your first successful API call!";
    public const string SignedInText = "وارد حساب خود شدید.", FailedText = "ورود یا ثبت‌نام انجام نشد. نشانی، گذرواژه و نام را بررسی کنید.";
    public const string AddedText = "ایمیل به این حساب افزوده شد.", AddFailedText = "افزودن ایمیل انجام نشد.";

    public string UserEmail => userEmail;

    /// <summary>
    /// A panel that is null counts as closed. The add-login strip needs no check because it is a
    /// child of the login card.
    /// </summary>
    public bool IsOpen => loginPanel is { ActiveSelf: true } || leaderboardPanel is { ActiveSelf: true };

    /// <summary>
    /// A later copy removes its whole root object and leaves the first one, with its sign-in state,
    /// in place.
    /// </summary>
    protected override void Awake()
    {
        if (PFC == null)
        {
            PFC = this;
            SceneManager.DontDestroyOnLoad(Owner.Root);
        }
        else if (PFC != this) SceneManager.Destroy(Owner.Root);
    }

    protected override void OnDestroy()
    {
        if (PFC == this) PFC = null;
    }

    protected override void Start()
    {
        // A copy that lost in Awake must not start a second sign-in.
        if (PFC != this) return;
        OnlineServices.WhenReady(SignInAtStart);
    }

    private void SignInAtStart()
    {
        var backend = OnlineServices.Backend;
        if (backend == null) return;
        // A title id that is already set is kept.
        if (string.IsNullOrEmpty(backend.TitleId)) backend.TitleId = OnlineServices.TitleId;
        // This must come before the password is read below, or a password still in the plain store
        // would be missed.
        MigratePassword();
        if (PrefStore.HasKey(EmailKey))
        {
            userEmail = PrefStore.GetString(EmailKey);
            // A missing password becomes an empty string, so the attempt is still made and ends in
            // one of the two callbacks.
            userPassword = CredentialStore.Current.Get(PasswordKey) ?? "";
            backend.SignInWithEmail(userEmail, userPassword, OnLoginSuccess, OnLoginFailure);
        }
        else
        {
            // Nothing was typed or stored here, so a failure is just reported and there is no
            // registration to fall back on.
            backend.SignInWithDevice(BackendSignIn.ReturnMobileID(), true, _ =>
            {
                Log.Info(Congratulations);
                ReadStatistics();
                loginPanel?.SetActive(false);
            }, BackendSignIn.LogReport);
        }
    }

    /// <summary>An old plain "PASSWORD" entry moves into protected storage and leaves the plain store.</summary>
    public static void MigratePassword()
    {
        if (!PrefStore.HasKey(PasswordKey)) return;
        var old = PrefStore.GetString(PasswordKey);
        // Only a password that is safely kept elsewhere may leave the plain store.
        if (!CredentialStore.Current.Set(PasswordKey, old)) return;
        PrefStore.DeleteKey(PasswordKey);
        PrefStore.Save();
    }

    /// <summary>
    /// The address loses surrounding spaces, while the password stays exactly as typed because
    /// spaces can belong to it.
    /// </summary>
    public void GetUserEmail(string text) => userEmail = text.Trim();
    public void GetUserPassword(string text) => userPassword = text;
    public void GetUsername(string text) => username = text;

    /// <summary>
    /// Called from the success callbacks, so credentials the backend has not accepted do not
    /// replace the stored ones. The address goes to the plain store and the password to the
    /// protected one.
    /// </summary>
    private void StoreCredentials()
    {
        PrefStore.SetString(EmailKey, userEmail);
        CredentialStore.Current.Set(PasswordKey, userPassword);
        PrefStore.Save();
    }

    private void OnLoginSuccess()
    {
        Log.Info(Congratulations);
        StoreCredentials();
        loginPanel?.SetActive(false);
        recoverButton?.SetActive(false);
        Say(SignedInText);
        ReadStatistics();
    }

    /// <summary>
    /// Any sign-in failure leads here, so one button serves both new and returning players. The
    /// same address and password are tried as a registration, and the player sees FailedText only
    /// when that fails too.
    /// </summary>
    private void OnLoginFailure(BackendError error)
    {
        var backend = OnlineServices.Backend;
        if (backend == null) return;
        backend.RegisterAccount(userEmail, userPassword, username, () =>
        {
            Log.Info(Congratulations);
            StoreCredentials();
            // The name is set by a separate request after registration. If it fails, that is only
            // logged and the new account stays signed in.
            backend.SetDisplayName(username, name => Log.Info(name + " is your new display name"), BackendSignIn.LogReport);
            ReadStatistics();
            loginPanel?.SetActive(false);
            Say(SignedInText);
        }, e =>
        {
            Log.Error(e.Report);
            Say(FailedText);
        });
    }

    public void OnClickLogin() => OnlineServices.Backend?.SignInWithEmail(userEmail, userPassword, OnLoginSuccess, OnLoginFailure);

    public void OpenAddLogin() => addLoginPanel?.SetActive(true);

    /// <summary>
    /// Attaches the typed address, password and name to the account in use, then stores them, so
    /// the next start takes the e-mail path.
    /// </summary>
    public void OnClickAddLogin() => OnlineServices.Backend?.AddEmailLogin(userEmail, userPassword, username, () =>
    {
        Log.Info(Congratulations);
        ReadStatistics();
        StoreCredentials();
        addLoginPanel?.SetActive(false);
        Say(AddedText);
    }, e =>
    {
        Log.Error(e.Report);
        Say(AddFailedText);
    });

    public void ReadStatistics() => OnlineServices.Backend?.ReadStatistics(ApplyStatistics, BackendSignIn.LogReport);

    /// <summary>Logs every statistic and copies the five this screen mirrors; other names change nothing.</summary>
    public void ApplyStatistics(List<StatisticValue> stats)
    {
        Log.Info("Received the following Statistics:");
        foreach (var s in stats)
        {
            Log.Info("Statistic (" + s.Name + "): " + s.Value.ToString(CultureInfo.InvariantCulture));
            switch (s.Name)
            {
                case "PlayerLevel": playerLevel = s.Value; break;
                case "GameLevel": gameLevel = s.Value; break;
                case "PlayerHealth": playerHealth = s.Value; break;
                case "PlayerDamage": playerDamage = s.Value; break;
                case "PlayerHighScore": playerHighScore = s.Value; break;
            }
        }
    }

    /// <summary>
    /// Sends the fields as they stand. The names must match the cases in ApplyStatistics, or a
    /// value written here would not be read back into its field.
    /// </summary>
    public void SetStats() => OnlineServices.Backend?.WriteStatistics(
    [
        new("PlayerLevel", playerLevel), new("GameLevel", gameLevel), new("PlayerHealth", playerHealth),
        new("PlayerDamage", playerDamage), new("PlayerHighScore", playerHighScore),
    ], () => Log.Info("User statistics updated"), e => Log.Error(e.Report));

    public void StartCloudUpdatePlayerStats() => OnlineServices.Backend?.RunCloudFunction("UpdatePlayerStats",
        new System.Text.Json.Nodes.JsonObject { ["Level"] = playerLevel, ["highScore"] = playerHighScore, ["apple"] = 0 }, true, result =>
        {
            // An absent result is logged as "null", and a result object without "messageValue"
            // logs an empty line.
            Log.Info(result.FunctionResult?.ToJsonString() ?? "null");
            if (result.FunctionResult is System.Text.Json.Nodes.JsonObject o) Log.Info(o["messageValue"]?.ToString() ?? "");
        }, BackendSignIn.LogReport);

    /// <summary>
    /// Asks for 20 entries from position 0. The panel opens when the answer arrives, even if the
    /// template or container for the rows is missing.
    /// </summary>
    public void GetLeaderboarder() => OnlineServices.Backend?.ReadLeaderboard("PlayerHighScore", 0, 20, entries =>
    {
        leaderboardPanel?.SetActive(true);
        if (listingPrefab == null || listingContainer == null) return;
        // Rows from an earlier opening must go first, since the child count below decides where
        // each new row lands.
        ClearRows();
        foreach (var e in entries)
        {
            // The count before adding is the row's index: the first row sits at y 0, the third at
            // -152 and the twentieth at -1444.
            var i = listingContainer.Children.Count;
            var row = listingPrefab.Instantiate(listingContainer, new Vector2(0, -i * 76f));
            row.localScale = new Vector2(0.62f);
            var l = row.GetComponent<LearderboardListing>();
            if (l?.playerNameText != null) l.playerNameText.Text = e.DisplayName;
            if (l?.playerScoreText != null) l.playerScoreText.Text = e.StatValue.ToString(CultureInfo.InvariantCulture);
            Log.Info(e.DisplayName + ": " + e.StatValue.ToString(CultureInfo.InvariantCulture));
        }
    }, e => Log.Error(e.Report));

    public void CloseLeaderboard()
    {
        leaderboardPanel?.SetActive(false);
        ClearRows();
    }

    private void ClearRows()
    {
        if (listingContainer == null) return;
        var rows = listingContainer.Children;
        // Going from the last row to the first keeps the remaining indexes valid as rows
        // disappear. Removal is immediate because GetLeaderboarder counts the children right
        // afterwards.
        for (var i = rows.Count - 1; i >= 0; i--) SceneManager.DestroyImmediate(rows[i]);
    }

    /// <summary>Opens the account screen (the settings' account button).</summary>
    public void OpenLoginPanel()
    {
        // Shows the stored address, or clears the message left by an earlier attempt.
        if (status != null) status.Text = PrefStore.HasKey(EmailKey) ? PrefStore.GetString(EmailKey) : "";
        loginPanel?.SetActive(true);
    }

    /// <summary>
    /// Closes the strip and the list as well, so neither is still showing when the account screen
    /// is opened again.
    /// </summary>
    public void CloseLoginPanel()
    {
        Sound.Play(Sound.Others.close);
        addLoginPanel?.SetActive(false);
        CloseLeaderboard();
        loginPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsOpen && Input.backPressed)
        {
            // The press is marked as used so that it does not also act elsewhere. One press closes
            // both the list and the login panel.
            Input.UseKey(Key.Back);
            CloseLoginPanel();
        }
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }

    public const string LoginTitle = "حساب کاربری", EmailHint = "نشانی ایمیل", PasswordHint = "گذرواژه", NameHint = "نام کاربری";

    /// <summary>The run's account screen: made in the first scene, kept for the whole run.</summary>
    public static AccountController Create(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Account", sortingOrder: 120);
        var c = canvas.AddComponent(new AccountController());
        // Awake has already discarded the new canvas in this case, so the surviving screen is
        // returned and no second set of panels is built.
        if (PFC != c) return PFC!;

        var login = canvas.CreateChild("LoginPanel");
        login.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(login, "Card", Vector2.Zero, new Vector2(DialogLayouts.CardWidth, 1500f), Theme.Cream, 48f, shadow: true);
        var ribbon = UiFactory.Panel(card, "Ribbon", new Vector2(0, 740), new Vector2(640, 120), Theme.Sky, 40f, shadow: true);
        UiFactory.Label(ribbon, "Title", LoginTitle, new Vector2(0, 4), Theme.TitleSize, Color.White);
        var close = UiFactory.RoundButton(card, "Close", "×", new Vector2(DialogLayouts.CardWidth / 2f - 40f, 710), 100f, Theme.RoseDark, c.CloseLoginPanel);
        // CloseLoginPanel plays the close sound itself, so the button's own sound would be a
        // second one.
        close.clickSound = null;
        c.status = UiFactory.Label(card, "Status", "", new Vector2(0, 560), Theme.SmallSize, Theme.InkSoft, DialogLayouts.CardWidth - 140f);
        c.status.paragraph = true;
        Field(card, "EmailField", EmailHint, 400, false, c.GetUserEmail);
        Field(card, "PasswordField", PasswordHint, 250, true, c.GetUserPassword);
        Field(card, "UsernameField", NameHint, 100, false, c.GetUsername);
        UiFactory.Button(card, "LoginButton", "ورود یا ثبت‌نام", new Vector2(0, -70), new Vector2(560, 130), Theme.Leaf, Theme.LeafDark, c.OnClickLogin);
        UiFactory.Button(card, "AddLoginButton", "افزودن ایمیل به همین حساب", new Vector2(0, -230), new Vector2(640, 130), Theme.Turquoise, Theme.TurquoiseDark, () =>
        {
            // The strip is shown before the request starts because the success callback hides it.
            // In the other order, a callback that ran at once would leave it showing.
            c.OpenAddLogin();
            c.OnClickAddLogin();
        });
        UiFactory.Button(card, "TopButton", "بیست نفر نخست", new Vector2(0, -390), new Vector2(460, 120), Theme.Gold, Theme.GoldDark, c.GetLeaderboarder);
        c.loginPanel = login;
        login.SetActive(false);

        // The add-login step shows its progress as a strip over the card.
        var add = card.CreateChild("AddLoginPanel", new Vector2(0, -540));
        // The strip is centred at -540 and 110 high, so its top edge at -485 stays clear of the
        // top-20 button, which ends at -450.
        UiFactory.Panel(add, "Back", Vector2.Zero, new Vector2(760, 110), Theme.Night.WithAlpha(0.85f), 50f);
        var spin = add.CreateChild("Spinner", new Vector2(-300, 0));
        spin.size = new Vector2(70, 70);
        spin.AddComponent(new Scenes.Spinner());
        UiFactory.Label(add, "Text", "در حال افزودن ایمیل…", new Vector2(40, 2), 40f, Theme.Cream);
        c.addLoginPanel = add;
        add.SetActive(false);

        var top = canvas.CreateChild("TopPanel");
        top.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var topCard = UiFactory.Panel(top, "Card", Vector2.Zero, new Vector2(DialogLayouts.CardWidth, 2080f * 0.8f), Theme.Cream, 48f, shadow: true);
        UiFactory.RoundButton(topCard, "Close", "×", new Vector2(DialogLayouts.CardWidth / 2f - 40f, 790), 100f, Theme.RoseDark, c.CloseLeaderboard);
        // Rows hang down from y 660. The twentieth is centred at 660 - 1444 = -784, still inside
        // the card, whose lower edge is at -832.
        c.listingContainer = topCard.CreateChild("Rows", new Vector2(0, 660));
        UiFactory.Label(topCard, "Title", "بیست نفر نخست", new Vector2(0, 770), Theme.TitleSize, Theme.Ink);
        c.listingPrefab = LearderboardListing.Template(Color.White);
        c.leaderboardPanel = top;
        top.SetActive(false);
        return c;
    }

    /// <summary>
    /// Builds one input row. onChanged passes the text to the matching setter, so the credentials
    /// follow the field without being read from it at login. A password may have 128 characters,
    /// other entries 64.
    /// </summary>
    private static void Field(SceneObject card, string name, string hint, float y, bool password, Action<string> onChanged)
    {
        var o = card.CreateChild(name, new Vector2(0, y));
        o.size = new Vector2(720, 116);
        UiFactory.Label(o, "Text", "", new Vector2(0, 2), 46f, Theme.Ink);
        o.AddComponent(new TextField { placeholder = hint, password = password, maxLength = password ? 128 : 64, onChanged = onChanged });
    }
}
