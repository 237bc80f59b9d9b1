using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The holder of what lives for the whole run (the screen fader, the map's coin bar). The first holder
/// made is kept; any later copy removes itself.
/// </summary>
public sealed class PersistentHolder : Component
{
    public static PersistentHolder? instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            SceneManager.DestroyImmediate(Owner);
            return;
        }
        instance = this;
        SceneManager.DontDestroyOnLoad(Owner);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The recipe scene controllers create the holder from when none exists yet.</summary>
    public static Template Template() => new("DontDestroyOnLoad", () =>
    {
        var root = new SceneObject("PersistentHolder") { screenSpace = true, sortingOrder = 1000 };
        MainSingleton.Create(root);
        ScreenFaderMainScene.Create(root);
        root.AddComponent<PersistentHolder>();
        return root;
    });
}

/// <summary>
/// One object for the whole run whose <see cref="root"/> (the coin bar at the top of the map) shows only
/// while the scene just loaded is the level map.
/// </summary>
public sealed class MainSingleton : Component
{
    public static MainSingleton? instance;
    public SceneObject? root;
    public Label? coinsText;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
        CurrencyController.onBalanceChanged += RefreshCoins;
        if (SceneManager.activeScene is { } scene) OnSceneLoaded(scene);
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        CurrencyController.onBalanceChanged -= RefreshCoins;
        if (instance == this) instance = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        root?.SetActive(scene.name == "LevelMap");
        RefreshCoins();
    }

    public void RefreshCoins()
    {
        if (coinsText != null && GameDataController.instance is { } data) coinsText.Text = Rewards.CurrencyBallance.TextOf(data.coins);
    }

    public static SceneObject Create(SceneObject parent)
    {
        var o = parent.CreateChild("MainSingleton");
        var root = o.CreateChild("Root", new Vector2(0, Camera.ReferenceHeight / 2f - 110f));
        // An opaque pill: the map's hills and trees scroll under it and must not show through the number.
        // The coin sits on the reading side, as on the level's bar.
        UiFactory.Panel(root, "CoinBar", new Vector2(300, 0), new Vector2(330, 100), Theme.Night, 50f);
        CurrencyBallance.CoinShape(root.CreateChild("CoinIcon", new Vector2(430, 0)), 96f);
        var label = UiFactory.Label(root, "Coins", "0", new Vector2(265, 2), 50f, Color.White);
        o.AddComponent(new MainSingleton { root = root, coinsText = label });
        return o;
    }
}
