using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>A coin balance label: shows the balance and follows every change while its object lives.</summary>
public class CurrencyBallance : Component
{
    private bool subscribed;

    protected override void OnEnable()
    {
        UpdateBalance();
        Subscribe();
    }

    protected void Subscribe()
    {
        // One subscription per label, however often it is shown again.
        if (subscribed) return;
        subscribed = true;
        CurrencyController.onBalanceChanged += UpdateBalance;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        CurrencyController.onBalanceChanged -= UpdateBalance;
    }

    /// <summary>Writes the balance as a plain decimal into the text on this object, if it has one.</summary>
    public void UpdateBalance()
    {
        if (Owner.IsDestroyed || Owner.GetComponent<Label>() is not { } text) return;
        var coins = GameDataController.instance?.coins ?? 0;
        text.Text = TextOf(coins);
    }

    /// <summary>A balance as text: one made ahead (<see cref="PrepareTexts"/>) when there is one.</summary>
    public static string TextOf(int coins) =>
        Prepared.TryGetValue(coins, out var known) ? known : coins.ToString(CultureInfo.InvariantCulture);

    // Balances made ahead by whoever is about to pay coin by coin, with their shaped forms, so a balance
    // counting up while coins land makes no text on those frames.
    private static readonly Dictionary<int, string> Prepared = new(64);

    /// <summary>Makes the texts of the balances <paramref name="from"/> .. <paramref name="from"/> + <paramref name="count"/> - 1 now (at most 64).</summary>
    public static void PrepareTexts(int from, int count)
    {
        Prepared.Clear();
        for (var v = from; v < from + Math.Min(count, 64); v++)
        {
            var s = v.ToString(CultureInfo.InvariantCulture);
            Prepared[v] = s;
            TextShaping.Fix(s, true); // as the balance label shapes it (Persian digits)
        }
    }

    /// <summary>
    /// A balance pill: a dark capsule, the coin icon (named "MaskCoin", where flying coins land) and the
    /// number. Returns the label component; the pill is its parent.
    /// </summary>
    public static CurrencyBallance Create(SceneObject parent, Vector2 position, bool maskCoin = true) => Build<CurrencyBallance>(parent, position, maskCoin);

    protected static T Build<T>(SceneObject parent, Vector2 position, bool maskCoin) where T : CurrencyBallance, new()
    {
        // Opaque, so the scene's background shapes never show through behind the number.
        var pill = UiFactory.Panel(parent, "CoinBalance", position, new Vector2(300, 96), Theme.Night, 48f);
        var coin = pill.CreateChild(maskCoin ? "MaskCoin" : "CoinIcon", new Vector2(110, 0));
        CoinShape(coin, 96f);
        var label = UiFactory.Label(pill, "Balance", "0", new Vector2(-30, 2), 54f, Color.White);
        return label.Owner.AddComponent(new T());
    }

    /// <summary>Dresses an object as a gold coin of the given diameter.</summary>
    public static void CoinShape(SceneObject o, float diameter)
    {
        o.size = new Vector2(diameter, diameter);
        o.AddComponent(new Circle { color = Theme.Gold, outline = Theme.GoldDark, outlineWidth = diameter * 0.08f });
        var inner = o.CreateChild("Inner");
        inner.size = new Vector2(diameter * 0.56f, diameter * 0.56f);
        inner.AddComponent(new Circle { color = Color.Clear, outline = Theme.GoldDark.WithAlpha(0.7f), outlineWidth = diameter * 0.05f });
    }
}

/// <summary>The word-stack scene's balance label: refreshes and subscribes once, at its first set-up.</summary>
public sealed class CurrencyBallance_WordStack : CurrencyBallance
{
    private bool setUp;

    protected override void OnEnable() { }

    protected override void Start()
    {
        if (setUp) return;
        setUp = true;
        UpdateBalance();
        Subscribe();
    }

    public static new CurrencyBallance_WordStack Create(SceneObject parent, Vector2 position, bool maskCoin = true) =>
        Build<CurrencyBallance_WordStack>(parent, position, maskCoin);
}
