/*
 * Runs the level-up chest panel, from working out the prize to paying it and closing. Create
 * builds the panel hidden and wires its buttons; each time it is shown, OnEnable reads the
 * player's level, works out the coins and resets the view. ClaimPrize pays at once and starts
 * Opening, which only paces what the player sees, and ContinueBtn hides the panel again. The saved
 * hasLevelUpReward flag decides whether a chest can be claimed. ChestView draws the chest from its
 * open value, which the animator's clips drive.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The treasure chest the player opens after reaching a new player level: its prize grows with the
/// level, and the panel greets the player with the title of that level.
/// </summary>
public sealed class LevelUpPrizeController : Component
{
    /// <summary>The ten player titles, from the first level to the tenth and beyond.</summary>
    public static readonly string[] DefaultNicknames =
    [
        "نوآموز", "واژه‌یاب", "رهنورد", "کاشف", "سخن‌دان", "دانشور", "فرزانه", "استاد واژه‌ها", "پهلوان زبان", "افسانه‌ی زولدان",
    ];

    /// <summary>
    /// Its length times the prize reveal in Opening; Create replaces it with the animator's own
    /// "Boom" clip so the two agree.
    /// </summary>
    public AnimationClip treasureExplossion = new("Boom", 0.8f);
    public Animator? treasureBox;
    public SceneObject? prizeCoinObj, fireWorksObj, claimPrizeBtn, continueBtn;
    public Label? prizeCoinTxt, userNickname;
    /// <summary>
    /// Set in OnEnable and used for both the label and the payment, so the player gets the amount
    /// shown.
    /// </summary>
    public int coinMount;
    public string[] Nicknames = DefaultNicknames;
    public int userCurrentLevel;
    public DialogType rateGame = DialogType.RateGame;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    /// <summary>
    /// True from an accepted claim until the panel is next enabled; blocks further taps while the
    /// claim button is still visible.
    /// </summary>
    private bool opening;

    /// <summary>The title of a player level: entry L − 1 for levels 1 to 9, the last entry for any other.</summary>
    public static string Nickname(string[] names, int level) =>
        names.Length == 0 ? "" : level >= 1 && level <= 9 && level - 1 < names.Length ? names[level - 1] : names[^1];

    /// <summary>The chest's coins: ⌈P + P(L − 2)/2⌉, the product taken in whole numbers.</summary>
    public static int PrizeFor(int firstLevelStepPrize, int level)
    {
        // With a step prize of 100, level 2 gives 100, level 3 gives 150 and level 5 gives 250;
        // level 1 has a negative product and gives 50. Halves round up: a step of 25 at level 3 is
        // 37.5, so 38.
        var product = firstLevelStepPrize * (level - 2);
        return (int)MathF.Ceiling(firstLevelStepPrize + product * 0.5f);
    }

    public const int DefaultStepPrize = 100;

    /// <summary>The stored step prize; a store that lost it (a first start writes 100) must not make an empty chest.</summary>
    public static int StepPrize()
    {
        var p = CurrencyHandler.GetFirstLevelStepPrize();
        return p > 0 ? p : DefaultStepPrize;
    }

    /// <summary>
    /// Undoes what an earlier opening left behind, so the same panel can serve one level after
    /// another. Without game data the level counts as 1.
    /// </summary>
    protected override void OnEnable()
    {
        userCurrentLevel = GameDataController.instance?.currentLevel ?? 1;
        if (userNickname != null) userNickname.Text = Nickname(Nicknames, userCurrentLevel);
        prizeCoinObj?.SetActive(false);
        coinMount = PrizeFor(StepPrize(), userCurrentLevel);
        if (prizeCoinTxt != null) prizeCoinTxt.Text = "+ " + coinMount;
        claimPrizeBtn?.SetActive(true);
        continueBtn?.SetActive(false);
        fireWorksObj?.SetActive(false);
        opening = false;
    }

    /// <summary>
    /// Does nothing without game data, without a waiting chest or during an opening, so one chest
    /// pays once.
    /// </summary>
    public void ClaimPrize()
    {
        var g = GameDataController.instance;
        if (g == null || !g.hasLevelUpReward || opening) return;
        opening = true;
        Sound.Play(Sound.Others.Button);
        Sound.Play(Sound.Others.prizeCoin);
        treasureBox?.SetTrigger("Boom");
        // The coins are credited with the claim, in the same save that clears the chest, so quitting
        // during the animation cannot lose them; the panel shows them a moment later.
        g.hasLevelUpReward = false;
        // This call adds the coins and saves, so the flag has to be cleared before it; otherwise
        // the save would hold both the coins and an unclaimed chest.
        CurrencyController.CurrencyCoinManageIncrease(coinMount);
        StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        // The prize appears at 90% of the clip, 0.72 s for a length of 0.8, just before the lid
        // comes to rest. The continue button follows 2.5 s later.
        yield return Wait.Seconds(0.9f * treasureExplossion.length);
        prizeCoinObj?.SetActive(true);
        claimPrizeBtn?.SetActive(false);
        yield return Wait.Seconds(1.5f);
        fireWorksObj?.SetActive(true);
        // The object is activated first, then its burst is started; activating alone would show no
        // sparks, since a burst stays idle until Play.
        fireWorksObj?.GetComponentInChildren<Burst>()?.Play();
        Sound.Play(Sound.Others.fireBall);
        yield return Wait.Seconds(1f);
        Sound.Play(Sound.Others.tashviq);
        continueBtn?.SetActive(true);
    }

    public void ContinueBtn()
    {
        Music.volume = 1f;
        Sound.Play(Sound.Others.Button);
        prizeCoinObj?.SetActive(false);
        continueBtn?.SetActive(false);
        fireWorksObj?.SetActive(false);
        claimPrizeBtn?.SetActive(true);
        Owner.SetActive(false);
        // Tests the level read when the panel was enabled, and asks for the dialog only after the
        // panel is hidden.
        if (userCurrentLevel == 20000) DialogController.instance?.ShowDialog(rateGame, dialogShow);
    }

    /// <summary>The panel (hidden), to be shown by the map when a chest is waiting.</summary>
    public static LevelUpPrizeController Create(SceneObject canvas)
    {
        var panel = canvas.CreateChild("LevelUpPrizePanel");
        panel.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(panel, "Card", new Vector2(0, 40), new Vector2(900, 1150), Theme.Cream, 54f, shadow: true);
        // The card's top edge is at 575, so a ribbon 130 high centred on 565 straddles it.
        var ribbon = UiFactory.Panel(card, "Ribbon", new Vector2(0, 565), new Vector2(640, 130), Theme.Rose, 44f, shadow: true);
        UiFactory.Label(ribbon, "Title", "سطح تازه!", new Vector2(0, 4), Theme.TitleSize, Color.White);
        UiFactory.Label(card, "Greeting", "لقب تازه‌ی شما:", new Vector2(0, 420), 44f, Theme.InkSoft);
        var nick = UiFactory.Label(card, "Nickname", "", new Vector2(0, 340), 70f, Theme.RoseDark);

        var chest = card.CreateChild("Treasure", new Vector2(0, 80));
        chest.size = new Vector2(380, 300);
        var anim = new Animator();
        // The clip writes its progress into ChestView.open, and "Opened" holds the lid at 1. The
        // trigger name must match the one ClaimPrize sets.
        anim.AddState(new AnimationClip("Boom", 0.8f, static (o, t) => { var c = o.GetComponent<ChestView>(); if (c != null) c.open = t; }, "Opened"));
        anim.AddState(new AnimationClip("Opened", 0f, static (o, _) => { var c = o.GetComponent<ChestView>(); if (c != null) c.open = 1f; }));
        anim.AddTrigger("Boom", "Boom");
        chest.AddComponent(new ChestView());
        chest.AddComponent(anim);

        var coin = card.CreateChild("PrizeCoin", new Vector2(0, -150));
        CurrencyBallance.CoinShape(coin.CreateChild("Coin", new Vector2(110, 0)), 110f);
        var txt = UiFactory.Label(coin, "Amount", "", new Vector2(-60, 2), 80f, Theme.GoldDark);
        var fireworks = card.CreateChild("Fireworks", new Vector2(0, 120));
        Burst.Create(fireworks, "Burst", Vector2.Zero, Theme.Gold, 380f);

        // Made before the buttons because their callbacks are its methods; the button fields are
        // filled in afterwards.
        var c = panel.AddComponent(new LevelUpPrizeController
        {
            treasureBox = anim, treasureExplossion = anim.GetClip("Boom")!, prizeCoinObj = coin, fireWorksObj = fireworks,
            prizeCoinTxt = txt, userNickname = nick,
        });
        var claim = UiFactory.Button(card, "ClaimPrizeButton", "باز کن", new Vector2(0, -380), new Vector2(460, 150), Theme.Leaf, Theme.LeafDark, c.ClaimPrize, 62f);
        // ClaimPrize plays the click itself, and only when the claim is accepted.
        claim.clickSound = null;
        // Sits on the same spot as the claim button, so the two must not be active together once
        // the panel is in use.
        var cont = UiFactory.Button(card, "ContinueButton", "ادامه", new Vector2(0, -380), new Vector2(460, 150), Theme.Sky, Theme.TurquoiseDark, c.ContinueBtn, 62f);
        cont.clickSound = null;
        c.claimPrizeBtn = claim.Owner;
        c.continueBtn = cont.Owner;
        panel.SetActive(false);
        return c;
    }
}

/// <summary>A treasure chest drawn from shapes; <see cref="open"/> lifts and tilts the lid (0 shut, 1 open).</summary>
public sealed class ChestView : Component
{
    public float open;

    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var wood = Color.Hex(0xA0612B).Faded(a);
        var dark = Color.Hex(0x6E3D17).Faded(a);
        var gold = Theme.Gold.Faded(a);
        // The chest rattles up to 6 units either way while the lid is on its way up, and stands
        // still when shut or past 0.6.
        var shake = open > 0f && open < 0.6f ? MathF.Sin(Time.realtimeSinceStartup * 60f) * 6f : 0f;
        var body = new RectF(r.x + shake, r.y + r.height * 0.42f, r.width, r.height * 0.58f);
        // The glow grows from nothing at half open to 45% of the width at fully open. Drawn first,
        // so the body hides its lower part.
        if (open > 0.5f) d.FillCircle(new Vector2(r.Center.X, body.y), r.width * 0.45f * (open - 0.5f) * 2f, Color.Hex(0xFFE999, 120).Faded(a));
        d.FillRoundedRect(body, 20f, dark);
        d.FillRoundedRect(body.Inflate(-10f), 14f, wood);
        d.FillRect(RectF.FromCenter(new Vector2(body.Center.X, body.Center.Y), body.width, 24f), gold);
        // The lid moves straight up by as much as 35% of the height. Shut, it spans 10% to 44% and
        // overlaps the body, which starts at 42%; fully open, its top stands 25% above the
        // rectangle.
        var lift = open * r.height * 0.35f;
        var lid = new RectF(r.x + shake, r.y + r.height * 0.1f - lift, r.width, r.height * 0.34f);
        d.FillRoundedRect(lid, 40f, dark);
        d.FillRoundedRect(lid.Inflate(-10f), 32f, wood);
        d.FillRect(RectF.FromCenter(new Vector2(lid.Center.X, lid.Bottom - 14f), lid.width, 20f), gold);
        // The lock is placed from the body, so it stays put as the lid rises, and is drawn last to
        // cover the seam.
        d.FillRoundedRect(RectF.FromCenter(new Vector2(body.Center.X, body.y + 10f), 70f, 80f), 14f, gold);
        d.FillCircle(new Vector2(body.Center.X, body.y + 14f), 12f, dark);
    }
}
