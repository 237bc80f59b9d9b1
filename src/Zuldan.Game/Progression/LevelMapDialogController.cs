using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The map's dialogs: the level information dialog for a tapped marker, the daily reward check on a
/// plain entry, and the level-up chest when one is waiting.
/// </summary>
public sealed class LevelMapDialogController : Component
{
    public static LevelMapDialogController? instance;

    public DialogType levelInfo = DialogType.levelInfo;
    public DialogType dialogType = DialogType.DailyReward;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    public SceneObject? levelUpPrizePanel;
    public long curServerTime_;
    public bool hasReward;
    public int selectedLevelNumber;
    public int starsCount;
    public int[] levelHasStoryNumber = StoryCatalog.levelHasStoryNumber;
    public bool[] storyLocks = [];

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        hasReward = false;
        CurrencyHandler.SetDailyTimeInSeconds(86400);
        var inMap = SceneManager.activeScene?.name == "LevelMap";
        if (inMap)
        {
            if (!SceneStatus.isGameLoadAfterWinLevel && !SceneStatus.isGameLoadAfterPause) DailyRewardControll();
            if (GameDataController.instance?.hasLevelUpReward == true && levelUpPrizePanel is { ActiveSelf: false }) levelUpPrizePanel.SetActive(true);
        }
        else if (!SceneStatus.isGameLoadAfterWinLevel)
        {
            DailyRewardControll();
        }
    }

    /// <summary>
    /// Offers the free spin once more than a day of server time has passed since the last one paid. The
    /// first check with a known server time only starts the count.
    /// </summary>
    public void DailyRewardControll()
    {
        curServerTime_ = CurrencyHandler.GetCurServerTime();
        if (curServerTime_ <= 0) return;
        var g = GameDataController.instance;
        if (g == null) return;
        if (g.lastClaimDailyRewardServerTime == 0)
        {
            g.lastClaimDailyRewardServerTime = curServerTime_;
            g.Save();
            return;
        }
        if (curServerTime_ - g.lastClaimDailyRewardServerTime > CurrencyHandler.GetDailyTimeInSeconds())
        {
            DialogController.instance?.ShowDialog(dialogType, dialogShow);
            Sound.Play(Sound.Others.Button);
            hasReward = true;
        }
    }

    /// <summary>The free spin has paid: the next one is a day of server time from the time it was offered.</summary>
    public void SetCurrentTimeToDailyPrize()
    {
        if (GameDataController.instance is { } g)
        {
            g.lastClaimDailyRewardServerTime = curServerTime_;
            g.Save();
        }
        hasReward = false;
    }

    public void OpenLevelInfoDialog(int levelNumber, int stars)
    {
        selectedLevelNumber = levelNumber;
        starsCount = stars;
        DialogController.instance?.ShowDialog(levelInfo, dialogShow);
        Sound.Play(Sound.Others.Button);
    }

    public void OpenLevelInfoDialogWaypointsMover(int levelNumber, int stars)
    {
        Sound.Play(Sound.Others.Button);
        selectedLevelNumber = levelNumber;
        starsCount = stars;
        DialogController.instance?.ShowDialog(levelInfo, dialogShow);
    }

    /// <summary>The map's home button.</summary>
    public void IntroScene()
    {
        Sound.Play(Sound.Others.Button);
        CUtils.LoadScene(0, true);
    }
}
