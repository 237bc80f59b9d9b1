/*
 * Reads and writes small named values straight through PrefStore, one key per get/set pair, and
 * keeps no copy here, so there is nothing to refresh after a set. GameDataController seeds the
 * prices and prize amounts on a first install by calling these setters, and its Save is what also
 * calls PrefStore.Save. The component side only schedules Repair, which fills in the extra-word
 * goal when its step is still 0 and forces the video prize to its constant. Repair works through
 * the same static accessors, so it can be called without a component.
 */
using System.Collections;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.State;

/// <summary>
/// The game's tunable values (prices, prize amounts, periods) and small profile values, each kept under
/// its own preference key. As a component it repairs two of them once the first frame of its scene ends.
/// </summary>
public sealed class CurrencyHandler : Component
{
    /// <summary>
    /// The first-install set-up writes its own literal 30 to the same key. With 40 here, a new
    /// install would store 30 and the next Repair would turn it into 40, so change both together.
    /// </summary>
    public const int VIDEO_PRIZE_MOUNT = 30;

    protected override void Start() => StartCoroutine(RepairAfterFirstFrame());

    private static IEnumerator RepairAfterFirstFrame()
    {
        // Waiting for the end of the frame lets a GameDataController that wakes in this frame set
        // its instance and seed the prices first. Run earlier, Repair could find no instance to
        // save through.
        yield return Wait.EndOfFrame;
        Repair();
    }

    /// <summary>The start-up repair: the extra-word goal gets a first step, and the video prize is always 30.</summary>
    public static void Repair()
    {
        // Zero stands for a step that was not set yet. The first-install set-up writes the target
        // but not the step, so a new install passes through here once; afterwards the step is 1 or
        // more and a target that has since grown is left alone.
        if (GetExtraWordStep() == 0)
        {
            SetExtraWordStep(1);
            SetExtraWordTarget(5);
            // Called after both sets so that step 1 and target 5 are stored together. Without a
            // controller the call is skipped and the two values simply stay in the preference
            // store.
            GameDataController.instance?.Save();
        }
        // Any other stored amount, such as 25, becomes 30, so a different value given to
        // SetVideoPrizeMount lasts only until the next Repair. Comparing first avoids a needless
        // write.
        if (GetVideoPrizeMount() != VIDEO_PRIZE_MOUNT) SetVideoPrizeMount(VIDEO_PRIZE_MOUNT);
    }

    /// <summary>
    /// A first install seeds 400 here and 100 as the matching prize below; later changes to those
    /// literals do not reach players who already have a record.
    /// </summary>
    public static int GetFirstLevelStepScore() => PrefStore.GetInt("FirstLevelStepScore");
    public static void SetFirstLevelStepScore(int value) => PrefStore.SetInt("FirstLevelStepScore", value);
    public static int GetFirstLevelStepPrize() => PrefStore.GetInt("FirstLevelStepPrize");
    public static void SetFirstLevelStepPrize(int value) => PrefStore.SetInt("FirstLevelStepPrize", value);
    public static int GetLevelPrizeMount() => PrefStore.GetInt("LevelPrizeMount");
    public static void SetLevelPrizeMount(int value) => PrefStore.SetInt("LevelPrizeMount", value);
    public static int GetHintCoin() => PrefStore.GetInt("HintCoin");
    public static void SetHintCoin(int value) => PrefStore.SetInt("HintCoin", value);
    public static int GetExtraWordTarget() => PrefStore.GetInt("ExtraWordTarget");
    public static void SetExtraWordTarget(int value) => PrefStore.SetInt("ExtraWordTarget", value);
    /// <summary>
    /// The key is spelled "ExtraWordSteps", unlike the method. Renaming it would make stored steps
    /// read as unset, and Repair would put the goal back to step 1 and target 5.
    /// </summary>
    public static int GetExtraWordStep() => PrefStore.GetInt("ExtraWordSteps");
    public static void SetExtraWordStep(int value) => PrefStore.SetInt("ExtraWordSteps", value);
    public static int GetExtraWordsStackPrize() => PrefStore.GetInt("ExtraWordsStackPrize");
    public static void SetExtraWordsStackPrize(int value) => PrefStore.SetInt("ExtraWordsStackPrize", value);
    public static int GetVideoPrizeMount() => PrefStore.GetInt("VideoPrizeMount");
    public static void SetVideoPrizeMount(int value) => PrefStore.SetInt("VideoPrizeMount", value);
    public static int GetUpdatePrizeMount() => PrefStore.GetInt("UpdatePrizeMount");
    public static void SetUpdatePrizeMount(int value) => PrefStore.SetInt("UpdatePrizeMount", value);
    /// <summary>
    /// Seeded with 86400, which is 24 * 60 * 60, one full day.
    /// </summary>
    public static int GetDailyTimeInSeconds() => PrefStore.GetInt("DailyTimeInSeconds");
    public static void SetDailyTimeInSeconds(int value) => PrefStore.SetInt("DailyTimeInSeconds", value);
    /// <summary>
    /// Separate from the field of the same name in the player's record and from its backup key.
    /// ResetAllowedVideoRewardNum in GameDataController sets this value and the record's field to 3
    /// together.
    /// </summary>
    public static int GetAllowedVideoRewardNum() => PrefStore.GetInt("AllowedVideoRewardNum");
    public static void SetAllowedVideoRewardNum(int value) => PrefStore.SetInt("AllowedVideoRewardNum", value);
    /// <summary>
    /// From this key down, neither the first-install set-up nor Repair writes a value, so a reader
    /// must cope with what PrefStore gives for a key that was not set.
    /// </summary>
    public static int GetReferralPrizeMount() => PrefStore.GetInt("ReferralPrizeMount");
    public static void SetReferralPrizeMount(int value) => PrefStore.SetInt("ReferralPrizeMount", value);
    public static int GetUserReferralNum() => PrefStore.GetInt("UserReferralNum");
    public static void SetUserReferralNum(int value) => PrefStore.SetInt("UserReferralNum", value);
    public static string GetPlayerReferral() => PrefStore.GetString("PlayerReferralId");
    public static void SetPlayerReferral(string value) => PrefStore.SetString("PlayerReferralId", value);
    public static string GetPlayerDisplayName() => PrefStore.GetString("PlayerDisplayName");
    public static void SetPlayerDisplayName(string value) => PrefStore.SetString("PlayerDisplayName", value);
    public static int GetUserAvatarNum() => PrefStore.GetInt("UserAvatarNum");
    public static void SetUserAvatarNum(int value) => PrefStore.SetInt("UserAvatarNum", value);
    public static int GetUserlastUserExamNumber() => PrefStore.GetInt("UserlastUserExamNumber");
    public static void SetUserlastUserExamNumber(int value) => PrefStore.SetInt("UserlastUserExamNumber", value);
    public static int GetUserlastLeaguePeriodNumber() => PrefStore.GetInt("UserlastLeaguePeriodNumber");
    public static void SetUserlastLeaguePeriodNumber(int value) => PrefStore.SetInt("UserlastLeaguePeriodNumber", value);
    public static int GetUserLeagueScore() => PrefStore.GetInt("UserLeagueScore");
    public static void SetUserLeagueScore(int value) => PrefStore.SetInt("UserLeagueScore", value);
    public static int GetLevel1StarsCount() => PrefStore.GetInt("Level1StarsCount");
    public static void SetLevel1StarsCount(int value) => PrefStore.SetInt("Level1StarsCount", value);
    /// <summary>
    /// The key differs from the method name, and the explicit default makes an absent key read as
    /// false.
    /// </summary>
    public static bool GetIsStoryInitialize() => PrefStore.GetBool("FirstStoryInitialize", false);
    public static void SetIsStoryInitialize(bool value) => PrefStore.SetBool("FirstStoryInitialize", value);
    /// <summary>Whole seconds since 1601-01-01 UTC, as the backend reported its time.</summary>
    public static long GetCurServerTime() => PrefStore.GetLong("CurServerTime_");
    /// <summary>
    /// Needs a long: counted from 1601, the start of 1970 is already 11644473600, far above the int
    /// limit of 2147483647. Convert Unix seconds by adding that number before storing them.
    /// </summary>
    public static void SetCurServerTime(long value) => PrefStore.SetLong("CurServerTime_", value);
    public static string GetWordStackLevels() => PrefStore.GetString("WordStackLevel");
    public static void SetWordStackLevels(string value) => PrefStore.SetString("WordStackLevel", value);
    public static int GetLastLevelCompletedWordStack() => PrefStore.GetInt("LastLevelCompletedWordStack");
    public static void SetLastLevelCompletedWordStack(int value) => PrefStore.SetInt("LastLevelCompletedWordStack", value);
    public static int GetUserWordStackScore() => PrefStore.GetInt("UserWordStackScore");
    public static void SetUserWordStackScore(int value) => PrefStore.SetInt("UserWordStackScore", value);
}
