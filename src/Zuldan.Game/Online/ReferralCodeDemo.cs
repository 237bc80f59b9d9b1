using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>
/// Referrals on the home screen: signs in, offers the redeem box to a player new on this device, pays
/// the invite prize when the backend's referral count ("GM") has grown, and reads the newest app version,
/// the league flag and the server time.
/// </summary>
public sealed class ReferralCodeDemo : Component
{
    public static ReferralCodeDemo? instance;

    public DialogType updateMenu = DialogType.updateMenu, inviteFriendsPrize = DialogType.inviteFriendsPrize;
    /// <summary>Stacked, so a prize is never refused because another dialog is up.</summary>
    public DialogShow dialogShow = DialogShow.STACK;
    public int referralPrizeMount_;
    public int referralMultiplaier;
    public Button? redeem;
    public TextField? inputReferralCode;
    public SceneObject? redeemGroup;
    public string backendTitleId = "";

    public const int FirstPrizeMount = 200;
    public const string GrantedLine = "1 GM granted";

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        referralPrizeMount_ = 0;
        referralMultiplaier = 0;
        HideRedeemGroup();
        if (OnlineServices.Backend is { } b && backendTitleId.Length > 0) b.TitleId = backendTitleId;
        BackendSignIn.AuthenticateWithBackend(SignedIn, _ => { });
    }

    private void SignedIn(string playerId)
    {
        if (Owner.IsDestroyed) return;
        var backend = OnlineServices.Backend!;
        var stored = CurrencyHandler.GetPlayerReferral();
        if (stored.Length > 0 && stored == playerId)
        {
            backend.ReadInventory(inv => { if (!Owner.IsDestroyed) CountCheck(Gm(inv)); }, _ => { });
        }
        else
        {
            BackendSignIn.Naming(playerId);
            referralPrizeMount_ = FirstPrizeMount;
            CurrencyHandler.SetPlayerReferral(playerId);
            CurrencyHandler.SetReferralPrizeMount(FirstPrizeMount);
            PrefStore.Save();
            ShowRedeemGroup();
            LevelLoader.instance?.InviteFriendsBtnManager();
            backend.ReadInventory(inv => FirstCount(Gm(inv)), _ => { });
        }
        ClientGetTitleData();
        ClientGetServerTime();
    }

    private static int Gm(Dictionary<string, int> inventory) => inventory.TryGetValue("GM", out var g) ? g : 0;

    /// <summary>A player new on this device takes the backend's count as seen, without a prize.</summary>
    public static void FirstCount(int gm)
    {
        if (gm <= 0) return;
        CurrencyHandler.SetUserReferralNum(gm);
        PrefStore.Save();
    }

    /// <summary>The count grew since last seen: pay for the new referrals, once per run of the screen.</summary>
    public void CountCheck(int gm)
    {
        var seen = CurrencyHandler.GetUserReferralNum();
        if (referralMultiplaier != 0 || gm <= 0 || gm - seen <= 0) return;
        referralMultiplaier = gm - seen;
        PayPrize(gm);
    }

    /// <summary>
    /// The prize is paid and the count stored together, before the dialog shows it: a refused or
    /// unfinished dialog must neither lose the coins nor pay them twice.
    /// </summary>
    private void PayPrize(int newCount)
    {
        CurrencyHandler.SetUserReferralNum(newCount);
        CurrencyController.CurrencyCoinManageIncrease(PrizeAmount());
        PrefStore.Save();
        DialogController.instance?.ShowDialog(inviteFriendsPrize, dialogShow);
    }

    public int PrizeAmount() => CurrencyHandler.GetReferralPrizeMount() * referralMultiplaier;

    public void OnRedeemClicked()
    {
        var code = inputReferralCode?.Text ?? "";
        OnlineServices.Backend?.RunCloudFunction("RedeemReferral", new JsonObject { ["referralCode"] = code }, false, OnRedeemReply, _ => { });
        Sound.Play(Sound.Others.Button);
        Invoke(() => redeemGroup?.SetActive(false), 1f);
    }

    public void OnRedeemReply(CloudFunctionResult reply)
    {
        if (Owner.IsDestroyed || reply.Error != null || reply.FunctionResult is not JsonArray) return;
        foreach (var line in reply.Logs)
        {
            if (!line.Contains(GrantedLine, StringComparison.Ordinal) || referralMultiplaier != 0) continue;
            referralMultiplaier = 1;
            PayPrize(CurrencyHandler.GetUserReferralNum() + 1);
        }
    }

    public void HideRedeemGroup()
    {
        redeemGroup?.SetActive(false);
        Sound.Play(Sound.Others.Button);
    }

    private void ShowRedeemGroup()
    {
        redeemGroup?.SetActive(true);
        Sound.Play(Sound.Others.Button);
    }

    public void ClientGetTitleData() => OnlineServices.Backend?.ReadTitleData(data => { if (!Owner.IsDestroyed) OnTitleData(data); }, _ => { });

    /// <summary>The newest version (an update dialog when ours is older), then the league flag for the home screen.</summary>
    public void OnTitleData(Dictionary<string, string> data)
    {
        if (!data.TryGetValue("LastAppVersion", out var last) || !data.TryGetValue("IsLeagueStart", out var league)) return;
        if (VersionNumber(last) is not { } newest || VersionNumber(AppInfo.version) is not { } ours) return;
        if (ours < newest)
        {
            Sound.Play(Sound.Others.Button);
            DialogController.instance?.ShowDialog(updateMenu, dialogShow);
        }
        LevelLoader.instance?.SetLeagueFlag(league);
    }

    /// <summary>A dotted version read as one number with the dots taken out ("1.2.3" is 123); null when it is not digits and dots.</summary>
    public static long? VersionNumber(string version)
    {
        var digits = version.Replace(".", "", StringComparison.Ordinal);
        if (digits.Length == 0 || digits.Length > 18 || !digits.All(char.IsAsciiDigit)) return null;
        return long.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>The server time into "CurServerTime_", through the game's server clock; a failed read changes nothing.</summary>
    public static void ClientGetServerTime() => ServerClock.Refresh(ok => { if (ok) PrefStore.Save(); });

    public const string RedeemQuestion = "کد دعوت دوستتان را دارید؟ بنویسید تا هر دو سکه بگیرید.";

    /// <summary>The redeem box of the home screen, hidden until a first sign-in.</summary>
    public static ReferralCodeDemo Create(SceneObject canvas)
    {
        var demo = canvas.AddComponent(new ReferralCodeDemo { backendTitleId = OnlineServices.TitleId });
        var group = canvas.CreateChild("RedeemGroup", new Vector2(0, -785));
        UiFactory.Panel(group, "Back", Vector2.Zero, new Vector2(1000, 250), Theme.Cream, 40f, shadow: true);
        UiFactory.Label(group, "Question", RedeemQuestion, new Vector2(0, 70), 38f, Theme.Ink);
        var field = group.CreateChild("CodeField", new Vector2(130, -40));
        field.size = new Vector2(600, 110);
        UiFactory.Label(field, "Text", "", new Vector2(0, 2), 44f, Theme.Ink);
        demo.inputReferralCode = field.AddComponent(new TextField { placeholder = "کد دعوت", maxLength = 32 });
        demo.redeem = UiFactory.Button(group, "RedeemButton", "ثبت", new Vector2(-320, -40), new Vector2(220, 110), Theme.Leaf, Theme.LeafDark, demo.OnRedeemClicked);
        demo.redeem.clickSound = null;
        var close = UiFactory.RoundButton(group, "Close", "×", new Vector2(470, 100), 80f, Theme.RoseDark, demo.HideRedeemGroup);
        close.clickSound = null;
        demo.redeemGroup = group;
        group.SetActive(false);
        return demo;
    }
}

/// <summary>The invite prize: shows and celebrates what the new referrals paid.</summary>
public sealed class InviteFriendsPrizeDialog : Dialog
{
    public Label? prizeValue;

    protected override void Start()
    {
        // The coins were paid with the count (see ReferralCodeDemo); the dialog shows them.
        var amount = ReferralCodeDemo.instance?.PrizeAmount() ?? 0;
        if (prizeValue != null) prizeValue.Text = amount.ToString(CultureInfo.InvariantCulture);
        Sound.Play(Sound.Others.prizeCoin);
    }

    public void Claim() => Close();

    public const string Text = "یک دعوت به زولدان به نتیجه رسید! این سکه‌ها هدیه‌ی شماست.";

    public static Template Template() => new("InviteFriendsPrize", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<InviteFriendsPrizeDialog>("InviteFriendsPrizeDialog", "هدیه‌ی دعوت", 820f);
        dialog.message = DialogLayouts.Message(card, Text, 180f);
        var coin = card.CreateChild("Coin", new Vector2(120, -30));
        CurrencyBallance.CoinShape(coin, 120f);
        dialog.prizeValue = UiFactory.Label(card, "PrizeValue", "", new Vector2(-60, -30), 96f, Theme.GoldDark);
        UiFactory.Button(card, "ClaimButton", "دریافت", new Vector2(0, -270), new Vector2(400, 140), Theme.Leaf, Theme.LeafDark, dialog.Claim);
        return root;
    });
}

/// <summary>
/// The invitation: a picture of the top of the screen and a message that ends in the player's code,
/// handed to the share service.
/// </summary>
public sealed class InviteFriends : Component
{
    public static InviteFriends? instance;
    public float hieght = 0.52f, width = 0.48f;
    public string subject = "زولدان";
    public string message = "", shareMassage = "";
    public Label? messageText;
    public SceneObject? rootPanel;
    /// <summary>What the share service said, shown to the player.</summary>
    public Label? result;
    public const string FileName = "screenshot.png";

    protected override void Start()
    {
        instance = this;
        messageText ??= Owner.GetComponent<Label>();
        message = messageText?.Text ?? "";
        shareMassage = ShareMessage(message, CurrencyHandler.GetPlayerReferral());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string ShareMessage(string message, string code) => message + " " + code;

    public void OnInviteClick()
    {
        StartCoroutine(Share());
        Sound.Play(Sound.Others.Button);
    }

    /// <summary>The captured rectangle in top-left reference pixels: y from the bottom is hieght × H, and it is width × H tall.</summary>
    public RectF CaptureRect()
    {
        var h = Camera.ReferenceHeight;
        var top = h - (hieght * h + width * h);
        return new RectF(0, MathF.Max(0f, top), Camera.ReferenceWidth, width * h);
    }

    private IEnumerator Share()
    {
        // Faded out rather than switched off, so this run (inside the panel) goes on.
        var alpha = rootPanel?.alpha ?? 1f;
        if (rootPanel != null) rootPanel.alpha = 0f;
        yield return Wait.EndOfFrame;
        var path = Path.Combine(GameApp.options?.dataDir ?? Engine.Storage.DataFolder.Resolve(), FileName);
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // The host writes the picture once the frame being drawn is complete.
        var asked = ScreenCapture.saveArea(path, CaptureRect());
        yield return null;
        yield return null;
        var said = ShareService.Share(asked && File.Exists(path) ? path : null, shareMassage, subject);
        if (rootPanel != null) rootPanel.alpha = alpha;
        if (result != null && said != null) result.Text = said;
    }

    public const string Message = "با من زولدان بازی کن! این کد دعوت را در بازی بنویس تا هر دو سکه بگیریم:";

    public static Template DialogTemplate() => new("InviteFriends", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<OkDialog>("InviteFriendsDialog", "دعوت از دوستان", 980f);
        var text = DialogLayouts.Message(card, Message, 250f);
        var invite = text.Owner.AddComponent(new InviteFriends { rootPanel = root });
        var code = UiFactory.Label(card, "Code", CurrencyHandler.GetPlayerReferral(), new Vector2(0, 80), 64f, Theme.RoseDark);
        code.latinDigits = true;
        invite.result = UiFactory.Label(card, "Result", "", new Vector2(0, -80), Theme.SmallSize, Theme.InkSoft, DialogLayouts.CardWidth - 140f);
        invite.result.paragraph = true;
        UiFactory.Button(card, "ShareButton", "فرستادن دعوت", new Vector2(0, -330), new Vector2(480, 140), Theme.Rose, Theme.RoseDark, invite.OnInviteClick).clickSound = null;
        return root;
    });
}
