using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.WordStack;

/// <summary>
/// The word-stack mode's state for the whole scene: packs and levels, the player's progress, hint counts,
/// the extra-word bonus and the saved state of every level under way. Everything the player does is
/// written to the preference store at once, so a killed game loses nothing.
/// </summary>
public sealed class GameManager_ : Component
{
    public const string SaveId = "game_manager";
    public const string ShuffleHint = "shuffle", LetterHint = "letter", TileHint = "tile";

    public static GameManager_? instance;

    public List<PackInfo> packs = [];
    public List<HintInfo> hintInfos =
    [
        new() { id = ShuffleHint, startAmount = 1 },
        new() { id = LetterHint, startAmount = 1 },
        new() { id = TileHint, startAmount = 1 },
    ];
    public int extraWordsAmount = 5;
    public int extraWordsReward = 15;
    public int watchAdReward = 30;
    public int startingCoins;
    public Dictionary<int, LevelSaveData> levelSaveDatas = [];
    public HashSet<string> ExtraWords = [];
    public PackInfo? ActivePackInfo;
    public LevelData? ActiveLevelData;
    public LevelSaveData? ActiveLevelSaveData;
    public int LastCompletedLevel;
    public int NumExtraWordLettersFound;
    public Dictionary<string, int> HintAmounts = [];
    public int selectedHintCost;

    /// <summary>Shows a screen of the scene by name ("packs", "levels", "game").</summary>
    public Action<string>? showScreen;
    public string currentScreen = "packs";
    /// <summary>Plays the coin animation of a filled extra-word bonus.</summary>
    public Action? onExtraWordsReward;
    /// <summary>Load the packs from the shipped content when the object wakes (tests hand their own).</summary>
    public bool loadContent = true;

    /// <summary>The shared coin balance; the mode keeps no purse of its own.</summary>
    public int NumCoins => GameDataController.instance?.coins ?? 0;

    protected override void Awake()
    {
        instance = this;
        watchAdReward = CurrencyHandler.GetVideoPrizeMount();
        if (loadContent)
        {
            packs = WordStackContent.LoadPacks();
            ExtraWords = WordStackContent.LoadDictionary();
        }
        Load();
    }

    protected override void OnDestroy()
    {
        Save();
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    // ---- levels ----

    public int LevelCount => packs.Count == 0 ? 0 : packs[^1].ToLevelNumber;

    public bool IsLevelLocked(int level) => level > LastCompletedLevel + 1;

    public (PackInfo pack, LevelData level)? Find(int levelNumber)
    {
        foreach (var pack in packs)
            if (pack.ToLevelNumber >= levelNumber && levelNumber >= pack.FromLevelNumber)
                return (pack, pack.LevelDatas[levelNumber - pack.FromLevelNumber]);
        return null;
    }

    public void StartLevel(PackInfo pack, LevelData level)
    {
        ActivePackInfo = pack;
        ActiveLevelData = level;
        if (!levelSaveDatas.TryGetValue(level.levelNumber, out var save))
        {
            save = new LevelSaveData();
            levelSaveDatas[level.levelNumber] = save;
        }
        ActiveLevelSaveData = save;
        GameController_.instance?.SetupGame(level, save);
        if (currentScreen != "game") ShowScreen("game");
        Save();
    }

    public void StartNextLevel()
    {
        if (Find(LastCompletedLevel + 1) is { } next) StartLevel(next.pack, next.level);
    }

    public void ShowScreen(string screen)
    {
        currentScreen = screen;
        showScreen?.Invoke(screen);
    }

    /// <summary>Counts a first completion of the newest level; clears the level's saved progress in every case.</summary>
    public bool LevelCompleted(int levelNumber)
    {
        var first = levelNumber == LastCompletedLevel + 1;
        if (first)
        {
            LastCompletedLevel++;
            CurrencyHandler.SetLastLevelCompletedWordStack(LastCompletedLevel);
        }
        // The saved progress goes; the finished level on screen keeps its own copy until it is left.
        levelSaveDatas.Remove(levelNumber);
        if (ActiveLevelData?.levelNumber == levelNumber) ActiveLevelSaveData = null;
        Save();
        return first;
    }

    /// <summary>Whether the level being played is the newest one, the only one that adds to the score.</summary>
    public bool IsNewestLevel(int levelNumber) => levelNumber == LastCompletedLevel + 1;

    public static void AddScore(int points) => CurrencyHandler.SetUserWordStackScore(CurrencyHandler.GetUserWordStackScore() + points);

    // ---- extra words ----

    public void ExtraWordFound(string word)
    {
        ActiveLevelSaveData?.foundExtraWords.Add(word);
        NumExtraWordLettersFound++;
        AddScore(word.Length);
        var paid = NumExtraWordLettersFound >= extraWordsAmount;
        if (paid) NumExtraWordLettersFound = 0;
        // The bonus count is saved before the coins are paid: a kill in between can lose a payment, never double it.
        Save();
        if (paid)
        {
            onExtraWordsReward?.Invoke();
            CurrencyController.CurrencyCoinManageIncrease(extraWordsReward);
            Sound.Play(Sound.Others.coins_awarded);
        }
    }

    // ---- hints ----

    public static int HintCost(string id)
    {
        var coin = CurrencyHandler.GetHintCoin();
        return id switch
        {
            ShuffleHint => coin,
            LetterHint => coin + coin / 2,
            TileHint => 2 * coin,
            _ => 0,
        };
    }

    public int HintAmount(string id) => HintAmounts.TryGetValue(id, out var n) ? n : 0;

    /// <summary>
    /// Uses a hint: a free one while the hint's count lasts, otherwise for its price in coins; opens the
    /// shop when the coins do not cover it. Nothing is taken when the hint finds nothing to act on.
    /// </summary>
    public void UseHint(string id)
    {
        if (hintInfos.Find(h => h.id == id) is null)
        {
            Log.Error("[GameManager] UseHint: Unknown hint id: " + id);
            return;
        }
        var controller = GameController_.instance;
        if (controller == null || !controller.AcceptsHints) return;
        selectedHintCost = HintCost(id);
        var free = HintAmount(id) > 0;
        if (!free && NumCoins < selectedHintCost)
        {
            DialogController.instance?.ShowDialog(DialogType.Shop, DialogShow.REPLACE_CURRENT);
            return;
        }
        var cost = selectedHintCost;
        void Pay()
        {
            if (free) HintAmounts[id] = HintAmount(id) - 1;
            // The hint's effect is saved before the coins go: a kill in between leaves a free hint, never a paid one lost.
            Save();
            if (!free) CurrencyController.CurrencyCoinManageDecrease(cost);
            Sound.Play(Sound.Others.hint_used);
            controller.RefreshHintButtons();
        }
        switch (id)
        {
            case ShuffleHint:
                controller.ShuffleBoard(ok => { if (ok) Pay(); });
                break;
            case LetterHint:
                if (controller.ShowLetterHint()) Pay();
                break;
            case TileHint:
                if (controller.ShowTileHint()) Pay();
                break;
        }
    }

    // ---- saving ----

    public void Save()
    {
        var json = WordStackSave.Write(this);
        CurrencyHandler.SetWordStackLevels(json);
        CurrencyHandler.SetLastLevelCompletedWordStack(LastCompletedLevel);
        PrefStore.Save();
    }

    public void Load()
    {
        foreach (var h in hintInfos) HintAmounts[h.id] = h.startAmount;
        var text = CurrencyHandler.GetWordStackLevels();
        if (!string.IsNullOrEmpty(text) && !WordStackSave.Read(text, this, out var why))
        {
            var aside = WordStackSave.KeepAside(text);
            Log.Error($"[GameManager] The saved word-stack state does not read ({why}); it is kept under \"{aside}\" and the mode starts fresh");
            ResetState();
        }
        // The newest completed level has its own key, which wins over the text.
        if (PrefStore.HasKey("LastLevelCompletedWordStack"))
            LastCompletedLevel = Math.Max(0, CurrencyHandler.GetLastLevelCompletedWordStack());
    }

    private void ResetState()
    {
        LastCompletedLevel = 0;
        NumExtraWordLettersFound = 0;
        levelSaveDatas.Clear();
        HintAmounts.Clear();
        foreach (var h in hintInfos) HintAmounts[h.id] = h.startAmount;
    }
}
