using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

/// <summary>Small levels and a way to open the puzzle scene on one of them, headless, on a fresh install.</summary>
public abstract class PuzzleSceneTest : PlayerStateTest
{
    /// <summary>Level records by level number (world 0, subworld 0).</summary>
    public static readonly Dictionary<int, GameLevel> Levels = new()
    {
        [0] = Level("ابر", "بر|ابر", "رب|بر", 2),
        // Four letters, two answers and two extra words.
        [1] = Level("کتاب", "تاب|کتاب", "تک|باک", 2),
        [2] = Level("سبزه", "سبز|بزه|سبزه", "زبس", 3),
        [3] = Level("دانش", "دان|نشد|دانش", "شاد|ناشد", 3),
        // Three letters: a two-letter wrong word gets no notice here.
        [4] = Level("گرم", "گرم|مرگ", "رگ", 2),
        [5] = Level("کتاب", "تاب|کتاب", "تک|باک", 2),
        [7] = Level("دانش", "دان|نشد|دانش", "شاد|ناشد", 3),
        [10] = Level("سبزه", "سبز|بزه|سبزه", "زبس", 3),
    };

    public static GameLevel Level(string word, string answers, string valid, int meanings) => new()
    {
        word = word,
        answers = answers,
        validWords = valid,
        mean = [.. Enumerable.Range(0, meanings).Select(i => "معنی شماره‌ی " + (i + 1) + "\nبند دوم")],
    };

    public HeadlessHost host => Host;
    public Scene scene = null!;

    /// <summary>A fresh install: first-start coins, the frontier at level 0, the puzzle scene on the fixture levels.</summary>
    protected PuzzleSceneTest()
    {
        // A headless host forgets scenes without destroying them: clear the "first one wins" instances.
        Zuldan.Game.Rewards.StarSlideController.instance = null;
        TunderLightTarget.instance = null;
        TutorialController.instance = null;
        Zuldan.Game.Progression.ScreenFaderMainScene.instance = null;
        StartRun();
        CurrencyHandler.Repair();
        MainController.levelSource = static (w, s, l) => w == 0 && s == 0 && Levels.TryGetValue(l, out var level) ? level : null;
        SceneManager.Register(0, "Home", static _ => { });
        SceneManager.Register(MainScene.BuildIndex, MainScene.SceneName, MainScene.Build);
    }

    public override void Dispose()
    {
        MainController.levelSource = Tamsora.Utils.Load;
        base.Dispose();
    }

    /// <summary>Moves the furthest level reached to a level, as winning the ones before would.</summary>
    public void MakeFrontier(int level)
    {
        Prefs.unlockedLevel = level;
        var g = GameDataController.instance!;
        for (var i = 0; i <= level; i++) g.levelLock[i] = false;
        g.lastLevelCompletedNumber = level;
        g.Save();
    }

    /// <summary>Sets the balance (saved like any change).</summary>
    public void SetCoins(int coins)
    {
        GameDataController.instance!.coins = coins;
        GameDataController.instance.Save();
    }

    /// <summary>Opens a level and lets the pre-play panel and any tutorial pass.</summary>
    public PuzzleSceneTest Open(int level, bool skipIntro = true)
    {
        GameState.currentLevel = level;
        scene = host.Load(MainScene.BuildIndex);
        host.Frame();
        if (skipIntro) DismissIntro();
        return this;
    }

    /// <summary>Lets the pre-play panel finish and closes a tutorial tip if one opened.</summary>
    public void DismissIntro()
    {
        host.RunSeconds(4f);
        var tutorial = TutorialController.instance?.shown;
        if (tutorial != null && !tutorial.IsDestroyed)
        {
            SceneManager.Destroy(tutorial);
            host.Frame();
        }
    }

    /// <summary>Restarts the scene as if the game was closed and opened on the same level (the store survives).</summary>
    public void Reopen()
    {
        scene = host.Load(MainScene.BuildIndex);
        host.Frame();
        DismissIntro();
    }

    public WordRegion Board => WordRegion.instance!;
    public Pan Wheel => Pan.instance!;
    public TextPreview Preview => TextPreview.instance!;
    public int Coins => GameDataController.instance!.coins;

    /// <summary>Screen point (reference pixels) of a wheel slot.</summary>
    public Vector2 SlotScreen(int slot) => Camera.WorldToScreen(Wheel.letterPositions[slot]);

    /// <summary>Slots that spell a word on the wheel as it stands, each letter used once.</summary>
    public List<int> SlotsOf(string word) => HandDrag.SlotsFor(word, Wheel.panWord);

    /// <summary>Drags across the wheel through the letters of a word and releases, as a player would.</summary>
    public void Spell(string word)
    {
        var slots = SlotsOf(word);
        Assert.Equal(word.Length, slots.Count);
        host.Drag(0.1f * slots.Count + 0.1f, [.. slots.Select(SlotScreen)]);
        host.Frame();
    }

    /// <summary>Holds the pointer down at a screen point for one frame.</summary>
    public void Hold(Vector2 screen)
    {
        Zuldan.Engine.Input.Input.FeedPointer(screen, true);
        host.Frame();
    }

    /// <summary>Lets the pointer go where it is.</summary>
    public void Release()
    {
        Zuldan.Engine.Input.Input.FeedPointer(Zuldan.Engine.Input.Input.pointerPosition, false);
        host.Frame();
    }

    public int Count(Zuldan.Engine.Audio.Sound.Others effect) => host.audio.effects.Count(e => e == effect);

    public LineWord Line(string answer) => Board.lines.Single(l => l.answer == answer);
}
