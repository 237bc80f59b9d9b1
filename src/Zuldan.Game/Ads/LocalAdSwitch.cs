using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>
/// The settings switch of the local ad network: each press moves it on to the next behaviour (serve ads,
/// act offline, have no ad to give). The choice is kept with the preferences.
/// </summary>
public sealed class LocalAdSwitch : Component
{
    public const string ServeText = "ویدیوی هدیه: فعال";
    public const string OfflineText = "ویدیوی هدیه: بدون اینترنت";
    public const string NoFillText = "ویدیوی هدیه: بدون ویدیو";

    public Label? label;

    protected override void OnEnable() => Refresh();

    public static string TextFor(LocalAdFailMode mode) => mode switch
    {
        LocalAdFailMode.Offline => OfflineText,
        LocalAdFailMode.NoFill => NoFillText,
        _ => ServeText,
    };

    public void Cycle()
    {
        var network = AdNetworks.Local;
        network.failMode = network.failMode switch
        {
            LocalAdFailMode.None => LocalAdFailMode.Offline,
            LocalAdFailMode.Offline => LocalAdFailMode.NoFill,
            _ => LocalAdFailMode.None,
        };
        Refresh();
    }

    private void Refresh()
    {
        if (label != null) label.Text = TextFor(AdNetworks.Local.failMode);
    }

    /// <summary>A wide button that shows the current behaviour and moves it on when pressed.</summary>
    public static LocalAdSwitch Create(SceneObject parent, Vector2 position)
    {
        var s = new LocalAdSwitch();
        var b = UiFactory.Button(parent, "LocalAdSwitch", "", position, new Vector2(640, 120), Theme.Sky, Theme.TurquoiseDark, s.Cycle, Theme.BodySize);
        s.label = UiFactory.Label(b.Owner, "Text", ServeText, new Vector2(0, 4), Theme.BodySize, Zuldan.Engine.Core.Color.White);
        return b.Owner.AddComponent(s);
    }
}
