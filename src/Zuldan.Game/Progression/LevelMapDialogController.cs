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

    /// <summary>The daily reward check; its owner installs it (it does nothing until then).</summary>
    public static Action<LevelMapDialogController>? dailyRewardCheck;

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

    public void DailyRewardControll() => dailyRewardCheck?.Invoke(this);

    public void SetCurrentTimeToDailyPrize() => hasReward = false;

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
