using Zuldan.Engine.Timing;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The level scene's controller: loads the level and hands it to the wheel, the board and the extra-word
/// keeper in that order, shows the level number and the pre-play panel, maps the back key to the pause
/// menu, and opens the win dialog two seconds after the last answer.
/// </summary>
public sealed class MainController : BaseController
{
    public static MainController? instance;

    /// <summary>Where level records come from; tests point it at their fixtures.</summary>
    public static Func<int, int, int, GameLevel?> levelSource = Tamsora.Utils.Load;

    public Label? levelNumText;
    public int lettersNumber;
    public int world, subWorld, level;
    public bool isGameComplete;
    public GameLevel? gameLevel;
    public Progression.PreLevelInfo? prePlayPanel;
    public DialogShow dialogShow = DialogShow.REPLACE_CURRENT;
    /// <summary>Set when the level record could not be played; the scene then only shows why.</summary>
    public string? loadProblem;

    // The level button of the map picks the puzzle's music track, so the scene keeps what plays.
    public MainController() => sceneName = Scenes.MainScene.SceneName;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        world = GameState.currentWorld;
        subWorld = GameState.currentSubWorld;
        level = GameState.currentLevel;
        gameLevel = levelSource(world, subWorld, level);
        loadProblem = LevelCheck.Problem(gameLevel);
        if (loadProblem != null)
        {
            Zuldan.Engine.Diagnostics.Log.Error($"Level {world}/{subWorld}/{level} cannot be played: {loadProblem}");
            prePlayPanel?.Owner.SetActive(false);
            var dialog = DialogController.instance?.ShowOkDialog("مرحله باز نشد", loadProblem + " به نقشه برمی‌گردیم.", PuzzleNavigation.BackToMap, DialogShow.REPLACE_CURRENT);
            if (dialog != null) dialog.onButtonCloseClicked = _ => { dialog.Close(); PuzzleNavigation.BackToMap(); };
            return;
        }

        // The star slider reads the same record rather than loading it again.
        if (Rewards.StarSlideController.instance is { } stars) stars.gameLevel = gameLevel;
        Pan.instance?.Load(gameLevel!);
        WordRegion.instance?.Load(gameLevel!);
        ExtraWord.instance?.SetThisLevelExtraWords(gameLevel!);
        lettersNumber = gameLevel!.word.Trim().Length;

        if (prePlayPanel != null)
        {
            prePlayPanel.Owner.SetActive(false);
            Invoke(() => prePlayPanel.Show(), 0.75f);
        }
        if (levelNumText != null) levelNumText.Text = "مرحله " + (level + 1);
        SceneStatus.isGameLoadAfterWinLevel = false;
        SceneStatus.isGameLoadAfterPause = false;
        // A board restored complete was solved in a run that ended before its win dialog.
        if (WordRegion.instance is { } region && region.AllShown()) OnComplete();
    }

    protected override void Update()
    {
        if (winIn >= 0f && (winIn -= Time.deltaTime) < 0f) OpenWin();
        if (!Input.backPressed) return;
        if (DialogController.instance is not { } dialogs || dialogs.IsDialogShowing()) return;
        Input.UseKey(Key.Back);
        dialogs.ShowDialog(DialogType.Pause);
    }

    public void OnComplete()
    {
        if (isGameComplete) return;
        isGameComplete = true;
        winIn = WIN_DELAY_SECONDS;
    }

    // The win dialog opens this long after the last answer (game time), counted down by Update.
    private const float WIN_DELAY_SECONDS = 2f;
    private float winIn = -1f;

    private void OpenWin()
    {
        DialogController.instance?.ShowDialog(DialogType.Win, dialogShow);
        Sound.Play(Sound.Others.Win);
    }
}
