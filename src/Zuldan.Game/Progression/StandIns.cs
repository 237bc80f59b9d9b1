// Temporary stand-ins for the game data record, the tunable values and the coin operations, so this branch
// builds before the real ones land. Delete each part when its owner's code is merged: the names match theirs.

namespace Zuldan.Game.State
{
    /// <summary>
    /// Holds the player's progress for the run. Other code reaches it through instance, which stays
    /// null until the first Awake.
    /// </summary>
    public sealed class GameDataController : Engine.Scenes.Component
    {
        public static GameDataController? instance;
        public int coins = 300, currentLevel = 1, lastLevelCompletedNumber, levelsNumber = 520;
        public float playerIncurrentLevelScore;
        public bool hasLevelUpReward;
        public string curAppVersion = "1.0.0";
        public float[] levelScore = new float[520];
        /// <summary>
        /// Index 0 starts false and the other 519 entries true, so just the first level begins
        /// unlocked.
        /// </summary>
        public bool[] levelLock = Enumerable.Range(0, 520).Select(i => i != 0).ToArray();
        public string networkStatusUrl_ = "http://127.0.0.1:1/status";
        public int saves;

        protected override void Awake()
        {
            // A second copy destroys its own object and returns before touching instance, so the
            // progress already gathered survives.
            if (instance != null && instance != this) { Destroy(Owner); return; }
            instance = this;
            Engine.Scenes.SceneManager.DontDestroyOnLoad(Owner);
        }

        /// <summary>
        /// Nothing is written to storage here; the call only raises a counter that shows how often
        /// a save was asked for.
        /// </summary>
        public void Save() => saves++;
    }

    public static class CurrencyHandler
    {
        /// <summary>
        /// The second argument is the value returned while the key has never been stored, so a new
        /// player starts with 3.
        /// </summary>
        public static int GetAllowedVideoRewardNum() => PrefStore.GetInt("AllowedVideoRewardNum", 3);
        public static void SetAllowedVideoRewardNum(int v) => PrefStore.SetInt("AllowedVideoRewardNum", v);
        public static int GetLevel1StarsCount() => PrefStore.GetInt("Level1StarsCount");
        public static string GetPlayerReferral() => PrefStore.GetString("PlayerReferralId");
        public static bool GetIsStoryInitialize() => PrefStore.GetBool("FirstStoryInitialize", false);
        public static void SetIsStoryInitialize(bool v) => PrefStore.SetBool("FirstStoryInitialize", v);
        public static int GetFirstLevelStepPrize() => PrefStore.GetInt("FirstLevelStepPrize", 100);
        public static int GetUpdatePrizeMount() => PrefStore.GetInt("UpdatePrizeMount", 130);
        public static void SetDailyTimeInSeconds(int v) => PrefStore.SetInt("DailyTimeInSeconds", v);
    }
}

namespace Zuldan.Game.Rewards
{
    public static class CurrencyController
    {
        public static event Action? onBalanceChanged;
        /// <summary>
        /// The coins are added and saved before the event is raised, so listeners that read the
        /// balance see the new value. With no data object the call does nothing and raises no
        /// event.
        /// </summary>
        public static void CurrencyCoinManageIncrease(int value)
        {
            var data = State.GameDataController.instance;
            if (data == null) return;
            data.coins += value;
            data.Save();
            onBalanceChanged?.Invoke();
        }
    }
}

