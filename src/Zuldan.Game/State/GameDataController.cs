using System.Collections;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.Rewards;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.State;

/// <summary>
/// Owns the player's record for the whole run. It reads the record file when created (or restores it from
/// the backup copy, or sets up a first install), keeps working copies of every field that the rest of the
/// game reads and changes directly, and writes the file and the backup copy on every <see cref="Save"/>.
/// </summary>
public sealed class GameDataController : Component
{
    public const string FILE_NAME = "jsadhjfsdf.dat";
    public const int FIRST_COINS = 300;
    public const int VIDEOS_PER_DAY = 3;

    public static GameDataController? instance;

    /// <summary>The folder holding the record; null uses the game's data folder.</summary>
    public static string? dataDir;

    /// <summary>
    /// The probe page for connectivity checks: our backend's status page at its default address. The
    /// online layer points it at the configured (or embedded) backend before the controller is created.
    /// </summary>
    public static string defaultNetworkStatusUrl = "http://127.0.0.1:5080/status.html";

    private GameData? data;

    public bool isGameStartedFirstTime;
    public bool hasLevelUpReward;
    public int levelsNumber;
    public int coins;
    public int currentLevel;
    public int allowedVideoRewardNum;
    public int findedNormalWordsNum;
    public int findedExtraWordsNum;
    public int curExtraWordProgress;
    public int lastLevelCompletedNumber;
    public long lastClaimDailyRewardServerTime;
    public float playerIncurrentLevelScore;
    public float[] levelScore = [];
    public bool[] levelLock = [];
    public string curAppVersion = "";

    public string networkStatusUrl_ = "";
    public string networkStatusUrl => networkStatusUrl_;
    public int lastUserExamNumber;
    public string examUrl = "";

    /// <summary>Whether start-up found the record older than the backup copy and took the copy.</summary>
    public bool tookBackUpAtStart;

    /// <summary>Whether the last <see cref="Load"/> found a readable record (for diagnostics and tests).</summary>
    public bool HasRecord => data != null;

    public static string FilePath
    {
        get
        {
            // Kept while the folder stays the same: every save asks for it.
            var folder = dataDir ?? GameApp.options?.dataDir ?? DataFolder.Resolve();
            if (!string.Equals(folder, filePathFolder, StringComparison.Ordinal))
            {
                filePath = Path.Combine(folder, FILE_NAME);
                filePathFolder = folder;
            }
            return filePath!;
        }
    }

    private static string? filePathFolder;
    private static string? filePath;

    /// <summary>Creates the controller on its own object that survives scene changes.</summary>
    public static GameDataController Create()
    {
        var o = new SceneObject("GameDataController");
        return o.AddComponent(new GameDataController());
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.Owner.IsDestroyed)
        {
            SceneManager.Destroy(Owner);
        }
        else
        {
            instance = this;
            SceneManager.DontDestroyOnLoad(Owner);
        }
        InitializeGameVariables();
        DeviceScreen.neverSleep = true;
        networkStatusUrl_ = defaultNetworkStatusUrl;
        if (Online.OnlineEndpoints.Current is { } online) examUrl = online.ExamUrl;
        StartCoroutine(CheckAfterFirstFrame());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator CheckAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        CheckLevelsNumberChange();
    }

    public void InitializeGameVariables()
    {
        var repaired = false;
        Load();
        if (data == null)
        {
            if (GameBackUpDataController.GetIsGameHaveBackUpData())
            {
                isGameStartedFirstTime = false;
                RestoreFromBackUp();
                data = new GameData();
                Save();
                Load();
            }
            else
            {
                isGameStartedFirstTime = true;
            }
        }
        else
        {
            isGameStartedFirstTime = data.isGameStartedFirstTime;
            // The backup copy travels in the preference file, which every save makes durable before the
            // record file. A record that disagrees with it is from before the last save: a kill came between.
            if (GameBackUpDataController.GetIsGameHaveBackUpData() && !MatchesBackUp(data))
            {
                Log.Warning("Game data record is older than its backup copy; taking the backup copy");
                RestoreFromBackUp();
                CopyTo(data);
                repaired = tookBackUpAtStart = true;
            }
        }

        if (isGameStartedFirstTime)
        {
            isGameStartedFirstTime = false;
            coins = FIRST_COINS;
            levelsNumber = Tamsora.Utils.GetNumLevels(0, 0);
            currentLevel = 1;
            playerIncurrentLevelScore = 0;
            curAppVersion = AppInfo.version;

            CurrencyHandler.SetFirstLevelStepScore(400);
            CurrencyHandler.SetFirstLevelStepPrize(100);
            CurrencyHandler.SetLevelPrizeMount(7);
            CurrencyHandler.SetHintCoin(50);
            CurrencyHandler.SetExtraWordTarget(5);
            CurrencyHandler.SetExtraWordsStackPrize(15);
            CurrencyHandler.SetVideoPrizeMount(30);
            CurrencyHandler.SetUpdatePrizeMount(130);
            CurrencyHandler.SetDailyTimeInSeconds(86400);
            CurrencyHandler.SetAllowedVideoRewardNum(VIDEOS_PER_DAY);

            levelScore = new float[levelsNumber];
            levelLock = new bool[levelsNumber];
            for (var i = 1; i < levelsNumber; i++) levelLock[i] = true;

            allowedVideoRewardNum = VIDEOS_PER_DAY;
            findedExtraWordsNum = findedNormalWordsNum = curExtraWordProgress = lastLevelCompletedNumber = 0;
            lastClaimDailyRewardServerTime = 0;
            hasLevelUpReward = false;

            data = new GameData();
            Save();
            Load();
        }
        else if (data != null)
        {
            CopyFrom(data);
        }
        CheckLevelsNumberChange();
        if (LevelProgression.RepairFrontier(this)) repaired = true;
        if (LevelPrizeLedger.SettleOwed(this)) repaired = true;
        if (repaired) Save();
    }

    /// <summary>Whether the backup copy in the preference store holds the same values as the record.</summary>
    private static bool MatchesBackUp(GameData d) =>
        d.coins == GameBackUpDataController.GetCoins()
        && d.levelsNumber == GameBackUpDataController.GetLevelsNumber()
        && d.currentLevel == GameBackUpDataController.GetCurrentLevel()
        && d.playerIncurrentLevelScore.Equals(GameBackUpDataController.GetPlayerIncurrentLevelScore())
        && d.allowedVideoRewardNum == GameBackUpDataController.GetAllowedVideoRewardNum()
        && d.findedNormalWordsNum == GameBackUpDataController.GetFindedNormalWordsNum()
        && d.findedExtraWordsNum == GameBackUpDataController.GetFindedExtraWordsNum()
        && d.curExtraWordProgress == GameBackUpDataController.GetCurExtraWordProgress()
        && d.lastLevelCompletedNumber == GameBackUpDataController.GetLastLevelCompletedNumber()
        && d.hasLevelUpReward == GameBackUpDataController.GetHasLevelUpReward()
        && d.lastClaimDailyRewardServerTime == GameBackUpDataController.GetLastClaimDailyRewardServerTime()
        && d.curAppVersion == GameBackUpDataController.GetCurAppVersion()
        && d.levelScore.AsSpan().SequenceEqual(GameBackUpDataController.GetLevelScore())
        && d.levelLock.AsSpan().SequenceEqual(GameBackUpDataController.GetLevelLock());

    private void RestoreFromBackUp()
    {
        coins = GameBackUpDataController.GetCoins();
        levelsNumber = GameBackUpDataController.GetLevelsNumber();
        levelScore = GameBackUpDataController.GetLevelScore();
        levelLock = GameBackUpDataController.GetLevelLock();
        currentLevel = GameBackUpDataController.GetCurrentLevel();
        playerIncurrentLevelScore = GameBackUpDataController.GetPlayerIncurrentLevelScore();
        allowedVideoRewardNum = GameBackUpDataController.GetAllowedVideoRewardNum();
        findedNormalWordsNum = GameBackUpDataController.GetFindedNormalWordsNum();
        findedExtraWordsNum = GameBackUpDataController.GetFindedExtraWordsNum();
        curExtraWordProgress = GameBackUpDataController.GetCurExtraWordProgress();
        lastLevelCompletedNumber = GameBackUpDataController.GetLastLevelCompletedNumber();
        hasLevelUpReward = GameBackUpDataController.GetHasLevelUpReward();
        lastClaimDailyRewardServerTime = GameBackUpDataController.GetLastClaimDailyRewardServerTime();
        curAppVersion = GameBackUpDataController.GetCurAppVersion();

        // A malformed array value reads back empty: grow such arrays to the stored count the way the
        // levels-number check grows them (new scores 0, new levels locked), so no level index runs off.
        if (levelsNumber < 0) levelsNumber = 0;
        levelScore = Grown(levelScore, levelsNumber, 0f);
        levelLock = Grown(levelLock, levelsNumber, true);
    }

    private static T[] Grown<T>(T[] old, int count, T fill)
    {
        if (old.Length >= count) return old;
        var grown = new T[count];
        Array.Copy(old, grown, old.Length);
        for (var i = old.Length; i < count; i++) grown[i] = fill;
        return grown;
    }

    private void CopyFrom(GameData d)
    {
        isGameStartedFirstTime = d.isGameStartedFirstTime;
        levelsNumber = d.levelsNumber;
        coins = d.coins;
        currentLevel = d.currentLevel;
        playerIncurrentLevelScore = d.playerIncurrentLevelScore;
        levelScore = d.levelScore;
        levelLock = d.levelLock;
        allowedVideoRewardNum = d.allowedVideoRewardNum;
        findedNormalWordsNum = d.findedNormalWordsNum;
        findedExtraWordsNum = d.findedExtraWordsNum;
        curExtraWordProgress = d.curExtraWordProgress;
        lastLevelCompletedNumber = d.lastLevelCompletedNumber;
        lastClaimDailyRewardServerTime = d.lastClaimDailyRewardServerTime;
        hasLevelUpReward = d.hasLevelUpReward;
        curAppVersion = d.curAppVersion;
    }

    private void CopyTo(GameData d)
    {
        d.isGameStartedFirstTime = isGameStartedFirstTime;
        d.levelsNumber = levelsNumber;
        d.coins = coins;
        d.currentLevel = currentLevel;
        d.playerIncurrentLevelScore = playerIncurrentLevelScore;
        d.levelScore = levelScore;
        d.levelLock = levelLock;
        d.allowedVideoRewardNum = allowedVideoRewardNum;
        d.findedNormalWordsNum = findedNormalWordsNum;
        d.findedExtraWordsNum = findedExtraWordsNum;
        d.curExtraWordProgress = curExtraWordProgress;
        d.lastLevelCompletedNumber = lastLevelCompletedNumber;
        d.lastClaimDailyRewardServerTime = lastClaimDailyRewardServerTime;
        d.hasLevelUpReward = hasLevelUpReward;
        d.curAppVersion = curAppVersion;
    }

    /// <summary>Grows the level arrays when the game ships more levels than the record knows; never shrinks.</summary>
    public void CheckLevelsNumberChange()
    {
        var n = Tamsora.Utils.GetNumLevels(0, 0);
        if (levelsNumber >= n) return;
        var old = levelsNumber;
        var scores = new float[n];
        var locks = new bool[n];
        for (var i = 0; i < n; i++)
        {
            scores[i] = i < old && i < levelScore.Length ? levelScore[i] : 0f;
            locks[i] = i < old && i < levelLock.Length ? levelLock[i] : true;
        }
        levelScore = scores;
        levelLock = locks;
        levelsNumber = n;
        Save();
    }

    /// <summary>
    /// Writes the working copies to the record file, then refreshes the backup copy. Never fails towards
    /// the caller: on an error the working copies stay in memory and the next save tries again.
    /// </summary>
    public void Save()
    {
        // With no record yet there is nothing to write; an old file on disk is left as it is.
        if (data == null) return;
        if (batchDepth > 0)
        {
            batchPending = true;
            return;
        }
        try
        {
            CopyTo(data);
            // The preference file first: it holds the backup copy together with the found words, the
            // frontier and the stars, in one atomic write, so a kill between the two files leaves a
            // record that start-up recognises as older and replaces from the backup copy.
            WriteBackUp();
            if (!PrefStore.Save())
            {
                Log.Warning("Game data not saved: the preference file could not be written");
                return;
            }
            GameDataFile.Write(FilePath, data);
        }
        catch (Exception e)
        {
            Log.Warning($"Game data could not be saved: {e.Message}");
        }
    }

    private int batchDepth;
    private bool batchPending;

    /// <summary>
    /// One player action that changes several values saves once, when the outermost scope ends, so no
    /// file on disk ever holds half of it (a found word without its points, coins without the unlock).
    /// </summary>
    public static SaveBatch Batch() => new(instance);

    public readonly struct SaveBatch : IDisposable
    {
        private readonly GameDataController? owner;

        internal SaveBatch(GameDataController? owner)
        {
            this.owner = owner;
            if (owner != null) owner.batchDepth++;
        }

        public void Dispose()
        {
            if (owner == null || --owner.batchDepth > 0 || !owner.batchPending) return;
            owner.batchPending = false;
            owner.Save();
        }
    }

    private void WriteBackUp()
    {
        if (!GameBackUpDataController.GetIsGameHaveBackUpData()) GameBackUpDataController.SetIsGameHaveBackUpData(true);
        GameBackUpDataController.SetCoins(coins);
        GameBackUpDataController.SetLevelsNumber(levelsNumber);
        GameBackUpDataController.SetLevelScore(levelScore);
        GameBackUpDataController.SetLevelLock(levelLock);
        GameBackUpDataController.SetCurrentLevel(currentLevel);
        GameBackUpDataController.SetPlayerIncurrentLevelScore(playerIncurrentLevelScore);
        GameBackUpDataController.SetAllowedVideoRewardNum(allowedVideoRewardNum);
        GameBackUpDataController.SetFindedNormalWordsNum(findedNormalWordsNum);
        GameBackUpDataController.SetFindedExtraWordsNum(findedExtraWordsNum);
        GameBackUpDataController.SetCurExtraWordProgress(curExtraWordProgress);
        GameBackUpDataController.SetLastLevelCompletedNumber(lastLevelCompletedNumber);
        GameBackUpDataController.SetHasLevelUpReward(hasLevelUpReward);
        GameBackUpDataController.SetLastClaimDailyRewardServerTime(lastClaimDailyRewardServerTime);
        GameBackUpDataController.SetCurAppVersion(curAppVersion);
    }

    /// <summary>Reads the record file into the record; an unreadable file leaves the record as it was.</summary>
    public void Load()
    {
        var read = GameDataFile.Read(FilePath);
        if (read != null) data = read;
    }

    /// <summary>The sum of every level's recorded score.</summary>
    public float UserTotalScore()
    {
        var total = 0f;
        for (var i = 0; i < levelsNumber && i < levelScore.Length; i++) total += levelScore[i];
        return total;
    }

    /// <summary>The 1-based number of the highest open level.</summary>
    public int LastLevel()
    {
        for (var i = Math.Min(levelsNumber, levelLock.Length) - 1; i >= 0; i--)
            if (!levelLock[i]) return i + 1;
        return 1;
    }

    public void ResetAllowedVideoRewardNum()
    {
        allowedVideoRewardNum = VIDEOS_PER_DAY;
        CurrencyHandler.SetAllowedVideoRewardNum(VIDEOS_PER_DAY);
        Save();
    }
}
