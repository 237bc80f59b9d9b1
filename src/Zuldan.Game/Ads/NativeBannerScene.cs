using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>
/// The little TV of a scene: it fetches a native ad now and then, shows the TV button once one is in,
/// opens a panel with the ad's picture, title and description, and reports a tap on the ad.
/// </summary>
public sealed class NativeBannerScene : Component
{
    public const float FirstCheck = 35f, CheckEvery = 45f;
    public const string y = "ی", y_temp = "ي";

    public static NativeAd? nativeAd;

    public SceneObject? tvBtn, tvAcceptPanel;
    public ImageView? tvSprite, tvIcon, tvBanner;
    public Label? tvTitle, tvDescription;
    public string ZONE_ID = AdSettings.nativeBannerZoneId;
    public int requests { get; private set; }

    protected override void Start()
    {
        tvBtn?.SetActive(false);
        tvAcceptPanel?.SetActive(false);
        // The map has no rewarded controller to wake the network, so the TV does it.
        AdNetworks.main.Initialize(RewardAds.appKey);
        StartCoroutine(Checks());
    }

    private IEnumerator Checks()
    {
        yield return Wait.Seconds(FirstCheck);
        while (true)
        {
            AdCheck();
            yield return Wait.Seconds(CheckEvery);
        }
    }

    protected override void Update()
    {
        // Back closes the open panel; the scene's own back (the map goes home) must not see that press.
        if (tvAcceptPanel is not { ActiveSelf: true } || !Input.backPressed) return;
        Input.UseKey(Key.Back);
        CloseTvPanel();
    }

    /// <summary>Asks for a fresh ad unless the panel is open (the ad shown must not change under the player).</summary>
    public void AdCheck()
    {
        if (tvAcceptPanel is { ActiveSelf: true }) return;
        requests++;
        AdNetworks.main.RequestNativeBanner(Owner, ZONE_ID, OnAdReceived, static _ => { });
    }

    private void OnAdReceived(NativeAd ad)
    {
        if (Owner.IsDestroyed) return;
        nativeAd = ad;
        if (tvBtn is { ActiveSelf: false }) tvBtn.SetActive(true);
        var icon = ImageId(ad.iconImage);
        if (tvSprite != null) tvSprite.imageId = icon;
        if (tvIcon != null) tvIcon.imageId = icon;
        if (tvBanner != null) tvBanner.imageId = ImageId(ad.landscapeImage);
        // The texts keep their Persian yeh: our font draws the Arabic one with its dots when it ends a word.
        if (tvTitle != null) tvTitle.Text = ad.title ?? "";
        if (tvDescription != null) tvDescription.Text = ad.description ?? "";
    }

    /// <summary>Image ids name content pictures without their extension.</summary>
    private static string ImageId(string? path) => string.IsNullOrEmpty(path) ? "" : Path.ChangeExtension(path, null) ?? "";

    public void TvButtonClick()
    {
        Sound.Play(Sound.Others.Button);
        tvAcceptPanel?.SetActive(true);
    }

    public void CloseTvPanel()
    {
        Sound.Play(Sound.Others.Button);
        tvAcceptPanel?.SetActive(false);
    }

    public void ClickAd()
    {
        Sound.Play(Sound.Others.Button);
        if (nativeAd != null) AdNetworks.main.NativeAdClicked(nativeAd);
    }

    /// <summary>The TV button and its panel on a screen-space canvas; the panel covers the screen when open.</summary>
    public static NativeBannerScene Create(SceneObject canvas, Vector2 buttonPosition)
    {
        var c = canvas.AddComponent(new NativeBannerScene());

        var btn = canvas.CreateChild("TvButton", buttonPosition);
        btn.size = new Vector2(130, 120);
        btn.AddComponent(new TvShape());
        var icon = btn.CreateChild("TvIcon", new Vector2(0, -6));
        icon.size = new Vector2(64, 64);
        var iconView = icon.AddComponent(new ImageView());
        btn.AddComponent(new Button { onClick = c.TvButtonClick, clickSound = null });

        var panel = canvas.CreateChild("TvPanel");
        panel.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(panel, "Card", Vector2.Zero, new Vector2(900, 1000), Theme.Cream, 48f, shadow: true);
        var ribbon = UiFactory.Panel(card, "Ribbon", new Vector2(0, 490), new Vector2(560, 120), Theme.Sky, 40f, shadow: true);
        UiFactory.Label(ribbon, "Title", "تلویزیون", new Vector2(0, 4), Theme.TitleSize, Color.White);

        var picture = card.CreateChild("AdPicture", new Vector2(0, 170));
        picture.size = new Vector2(760, 400);
        picture.AddComponent(new AdPictureBack());
        var banner = picture.AddComponent(new ImageView());
        picture.AddComponent(new Button { onClick = c.ClickAd, clickSound = null, pressedScale = 0.97f });
        var sprite = card.CreateChild("TvSprite", new Vector2(-330, -110));
        sprite.size = new Vector2(110, 110);
        var spriteView = sprite.AddComponent(new ImageView());

        c.tvTitle = UiFactory.Label(card, "AdTitle", "", new Vector2(60, -110), 58f, Theme.Ink);
        c.tvDescription = UiFactory.Label(card, "AdDescription", "", new Vector2(0, -250), 44f, Theme.InkSoft, 760f);
        var close = UiFactory.Button(card, "CloseTvButton", "بستن", new Vector2(0, -400), new Vector2(360, 120), Theme.Rose, Theme.RoseDark, c.CloseTvPanel);
        close.clickSound = null;

        c.tvBtn = btn;
        c.tvAcceptPanel = panel;
        c.tvIcon = iconView;
        c.tvBanner = banner;
        c.tvSprite = spriteView;
        return c;
    }
}

/// <summary>The TV button's look: a little set with two antennas and a glowing screen.</summary>
public sealed class TvShape : Component
{
    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var c = r.Center;
        d.Line(c + new Vector2(-8, -r.height * 0.3f), c + new Vector2(-r.width * 0.3f, -r.height * 0.55f), 6, Theme.Night.Faded(a));
        d.Line(c + new Vector2(8, -r.height * 0.3f), c + new Vector2(r.width * 0.3f, -r.height * 0.55f), 6, Theme.Night.Faded(a));
        var body = new RectF(r.x, r.y + r.height * 0.22f, r.width, r.height * 0.78f);
        d.FillRoundedRect(body, 22, Theme.RoseDark.Faded(a));
        d.FillRoundedRect(body.Inflate(-12), 14, Color.Hex(0x9BE7FF).Faded(a));
        d.FillCircle(new Vector2(body.Right - 18, body.Bottom - 16), 6, Theme.Gold.Faded(a));
    }
}

/// <summary>What the ad picture stands on, so an ad without a picture still shows a frame.</summary>
public sealed class AdPictureBack : Component
{
    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        d.FillRoundedRect(r, 30, Theme.Night.Faded(a));
        d.FillCircle(new Vector2(r.x + r.width * 0.3f, r.y + r.height * 0.55f), r.height * 0.28f, Theme.NightLight.Faded(a));
        d.FillCircle(new Vector2(r.x + r.width * 0.7f, r.y + r.height * 0.35f), r.height * 0.12f, Theme.Gold.Faded(a));
    }
}

/// <summary>Draws a picture at a screen position at 85 × 85 on the overlay; without one it says so once.</summary>
public sealed class TvBannerNative : Component
{
    public string aTexture = "";
    public float x = 10f, y = 10f;
    private bool warned;

    public override void Draw(IDrawer d)
    {
        if (aTexture.Length == 0)
        {
            if (!warned) Log.Warning("Assign a Texture in the inspector.");
            warned = true;
            return;
        }
        d.Image(aTexture, new RectF(x, y, 85, 85), Color.White);
    }
}
