using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Game.Ads;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The board: builds the answer lines from the level record, sizes and places them, judges every word the
/// wheel submits, keeps the furthest level's progress cell by cell, sells hints and runs the ad clock.
/// Its object's origin is the board rectangle's lower-left corner.
/// </summary>
public sealed class WordRegion : Component, IAdClock
{
    public static WordRegion? instance;

    public TextPreview? textPreview;
    public Compliment? compliment;
    public readonly List<LineWord> lines = [];
    public List<string> validWords = [];
    public GameLevel? gameLevel;
    public int numWords, numCol, numRow;
    public float cellSize;
    public bool hasLongLine;
    public int complimentNumber;
    public float maxXLine0, maxXLine1;
    public float rewardedVideoPeriod;
    public int userWrongTry;
    public int numLetters;
    public SceneObject? mininumLetterAlert;
    /// <summary>The notice that a word was found before (shared with the extra words).</summary>
    public SceneObject? existMessage;
    public string selectedWordMeaning = "";

    /// <summary>Width and height of the board's rectangle, in board units.</summary>
    public Vector2 boardSize = new(1000f, 800f);
    public BoardLayout? layout;
    /// <summary>Set once the board was built; the wheel and hint check it.</summary>
    public bool isLoaded;

    // Seconds left before the notices hide again (0: nothing pending); counted in Update, so a word that
    // brings one up allocates no delayed call.
    private float alertHideIn, existHideIn;

    protected override void Awake()
    {
        instance = this;
        RewardAds.adClock = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (RewardAds.adClock == this) RewardAds.adClock = null;
    }

    float IAdClock.rewardedVideoPeriod => rewardedVideoPeriod;
    int IAdClock.userWrongTry => userWrongTry;

    protected override void Start()
    {
        mininumLetterAlert?.SetActive(false);
        StartCoroutine(AfterFirstFrame());
    }

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        complimentNumber = lines.Count > 0 ? Random.Shared.Next(0, lines.Count) : 0;
        userWrongTry = 0;
    }

    protected override void Update()
    {
        if (RewardAds.instance is not { isAdsOnProcces: true }) rewardedVideoPeriod += Time.deltaTime;
        if (alertHideIn > 0f && (alertHideIn -= Time.deltaTime) <= 0f) HideMinimumLetterAlert();
        if (existHideIn > 0f && (existHideIn -= Time.deltaTime) <= 0f) existMessage?.SetActive(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Invoke(UpdateBoard, 0.5f);
    }

    // ---- building ----

    public void Load(GameLevel level)
    {
        gameLevel = level;
        var answers = CUtils.BuildListFromString<string>(level.answers, '|');
        validWords = CUtils.BuildListFromString<string>(level.validWords, '|');
        numWords = answers.Count;
        numLetters = level.word.Trim().Length;

        layout = BoardLayout.Compute(answers, boardSize.X, boardSize.Y);
        numCol = layout.numCol;
        numRow = layout.numRow;
        cellSize = layout.cellSize;
        hasLongLine = layout.hasLongLine;

        var progress = GetLevelProgress();
        var restore = false;
        if (progress.Length > 0)
        {
            restore = CheckLevelProgress(progress, answers);
            if (!restore) ClearLevelProgress();
        }

        for (var i = 0; i < answers.Count; i++)
        {
            var line = SceneTemplates.instance!.lineWord.Instantiate<LineWord>();
            line.answer = answers[i].ToUpperInvariant();
            line.cellSize = cellSize;
            line.SetLineWidth();
            line.Build();
            if (restore) line.SetProgress(progress[i]);
            line.Owner.SetParent(Owner);
            line.Owner.localScale = Vector2.One;
            line.Owner.localPosition = Vector2.Zero;
            lines.Add(line);
            line.wordMeaning = level.mean[i];
        }
        SetLinesPosition();
        // The buffers an answer saves the progress through, sized with the board so the first answer makes none.
        var cellsTotal = 0;
        foreach (var l in lines) cellsTotal += l.cells.Count;
        progressChars = new char[cellsTotal];
        progressLengths = new byte[lines.Count];
        // The keys a level sets for the first time (its saved progress, its first find, the win's) get their
        // room in the preference store now, not on the frame of that answer.
        PrefStore.Reserve(entries: 4, chars: Math.Max(256, 2 * cellsTotal + 32));
        isLoaded = true;
    }

    public void SetLinesPosition()
    {
        if (layout == null) return;
        for (var k = 0; k < lines.Count; k++) layout.lineWidths[k] = lines[k].lineWidth;
        layout.PlaceLines(boardSize.X, boardSize.Y);
        maxXLine0 = layout.maxXLine0;
        maxXLine1 = layout.maxXLine1;
        for (var k = 0; k < lines.Count; k++) lines[k].Owner.localPosition = layout.linePositions[k];
    }

    // ---- judging a word ----

    /// <summary>What a submitted word turned out to be.</summary>
    public enum Outcome { Wrong, Extra, AlreadyFound, Answer }

    /// <summary>The outcome of the last word submitted.</summary>
    public Outcome lastOutcome;

    public Outcome CheckAnswer(string checkWord)
    {
        using var batch = GameDataController.Batch();
        Outcome outcome;
        LineWord? line = null;
        foreach (var l in lines)
            if (string.Equals(l.answer, checkWord, StringComparison.Ordinal)) { line = l; break; }

        if (line == null)
        {
            if (validWords.Contains(checkWord.ToLowerInvariant()))
            {
                outcome = Outcome.Extra;
                ExtraWord.instance?.ProcessWorld(checkWord);
            }
            else
            {
                outcome = Outcome.Wrong;
                textPreview?.SetWrongColor();
                if (checkWord.Length >= 1) AdsWrongTryController();
                if (checkWord.Length == 2 && numLetters >= 4) ShowMinimumLetterAlert();
            }
        }
        else if (line.isShown)
        {
            outcome = Outcome.AlreadyFound;
            textPreview?.SetExistColor();
            if (!WinMenuShowing()) ShowExistMessage("");
        }
        else
        {
            outcome = Outcome.Answer;
            textPreview?.SetAnswerColor();
            line.ShowAnswer();
            CheckGameComplete();
            ResetAdsPeriodTime();
            PlayerStateAccess.NormalWordUpdateScore(line.numLetters);
            if (lines.Count > complimentNumber && lines[complimentNumber] == line) compliment?.ShowRandom();
            Sound.Play(Sound.Others.Match);
        }
        textPreview?.FadeOut();
        lastOutcome = outcome;
        return outcome;
    }

    private static bool WinMenuShowing()
    {
        var scene = SceneManager.activeScene;
        if (scene == null) return false;
        // Index loops: a foreach over the read-only lists would box an enumerator for every object.
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (FindTagged(roots[i], "winMenu")) return true;
        return false;
    }

    private static bool FindTagged(SceneObject o, string tag)
    {
        if (o.tag == tag && !o.IsDestroyed) return true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindTagged(children[i], tag)) return true;
        return false;
    }

    public void ShowMinimumLetterAlert()
    {
        if (mininumLetterAlert == null) return;
        mininumLetterAlert.SetActive(true);
        Sound.Play(Sound.Others.alert);
        alertHideIn = 1.5f;
    }

    public void HideMinimumLetterAlert() => mininumLetterAlert?.SetActive(false);

    /// <summary>The word is on the board already: the alert sound and, for a moment, the notice.</summary>
    public void ShowExistMessage(string message)
    {
        Sound.Play(Sound.Others.alert);
        if (existMessage == null || mininumLetterAlert is { ActiveSelf: true }) return;
        existMessage.SetActive(true);
        existHideIn = 1.5f;
    }

    public void CheckGameComplete()
    {
        SaveLevelProgress();
        if (!AllShown()) return;
        // The saved progress stays until the unlock step clears it in the same save: a run that ends
        // before the win dialog resumes a solved board and completes it, rather than paying the words twice.
        MainController.instance?.OnComplete();
    }

    public bool AllShown()
    {
        if (lines.Count == 0) return false;
        foreach (var l in lines)
            if (!l.isShown) return false;
        return true;
    }

    // ---- saved progress of the furthest level ----

    // The lines' progress laid end to end, and each one's length: the stored string array, built without
    // a string per line (an answer saves it every time).
    private char[] progressChars = [];
    private byte[] progressLengths = [];

    public void SaveLevelProgress()
    {
        if (!Prefs.IsLastLevel() || lines.Count == 0) return;
        var total = 0;
        foreach (var l in lines) total += l.cells.Count;
        if (progressChars.Length < total) progressChars = new char[total];
        if (progressLengths.Length < lines.Count) progressLengths = new byte[lines.Count];
        var at = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var cells = lines[i].cells;
            // An entry longer than the store allows is refused whole, as for any string array.
            if (cells.Count > 255)
            {
                Prefs.levelProgress = [.. lines.Select(l => l.GetProgress())];
                return;
            }
            progressLengths[i] = (byte)cells.Count;
            foreach (var c in cells) progressChars[at++] = c.isShown ? '1' : '0';
        }
        PrefArrays.SetStringArray(Prefs.LEVEL_PROGRESS, progressLengths.AsSpan(0, lines.Count), progressChars.AsSpan(0, at));
    }

    public string[] GetLevelProgress() => Prefs.IsLastLevel() ? Prefs.levelProgress : [];

    public static bool CheckLevelProgress(IReadOnlyList<string> levelProgress, IReadOnlyList<string> wordList)
    {
        if (levelProgress.Count != wordList.Count) return false;
        for (var i = 0; i < wordList.Count; i++)
            if (levelProgress[i].Length != wordList[i].Length) return false;
        return true;
    }

    public void ClearLevelProgress()
    {
        if (Prefs.IsLastLevel()) PrefStore.DeleteKey("level_progress");
    }

    public void UpdateBoard()
    {
        var progress = GetLevelProgress();
        if (progress.Length == 0) return;
        // A stored value that does not fit the board is left alone rather than read past its end.
        if (progress.Length != lines.Count) return;
        for (var i = 0; i < lines.Count; i++) lines[i].SetProgress(progress[i]);
    }

    // ---- hints ----

    public void HintClick()
    {
        using var batch = GameDataController.Batch();
        if (PlayerStateAccess.Coins < CurrencyHandler.GetHintCoin())
        {
            // Not a dead end: while a video is left today, it pays for this hint; declined, the shop opens.
            if (RewardAds.instance is { CanOfferVideo: true } ads)
                DialogController.instance?.ShowYesNoDialog(RewardAds.FreeHintTitle, RewardAds.FreeHintQuestion, ads.RequestFreeHintVideo,
                    () => DialogController.instance?.ShowDialog(DialogType.Shop, DialogShow.REPLACE_CURRENT), DialogShow.REPLACE_CURRENT);
            else
                DialogController.instance?.ShowDialog(DialogType.Shop, DialogShow.REPLACE_CURRENT);
        }
        else if (RevealHint())
        {
            PlayerStateAccess.SpendCoins(CurrencyHandler.GetHintCoin());
            CheckGameComplete();
            Prefs.AddToNumHint(GameState.currentWorld, GameState.currentSubWorld, GameState.currentLevel);
        }
        Sound.Play(Sound.Others.Button);
    }

    /// <summary>The free hint after a watched video.</summary>
    public void HintClickRewardedAds()
    {
        using var batch = GameDataController.Batch();
        if (!RevealHint()) return;
        CheckGameComplete();
        Prefs.AddToNumHint(GameState.currentWorld, GameState.currentSubWorld, GameState.currentLevel);
    }

    private bool RevealHint()
    {
        foreach (var line in lines)
        {
            if (line.isShown) continue;
            line.ShowHint();
            if (line.isShown) PlayerStateAccess.NormalWordUpdateScore(line.numLetters);
            return true;
        }
        return false;
    }

    // ---- the ad clock ----

    public void ResetAdsPeriodTime() => rewardedVideoPeriod = 0f;

    public void AdsWrongTryController()
    {
        userWrongTry++;
        if (userWrongTry < 3) return;
        RewardAds.instance?.CheckAdsVisibilty();
        userWrongTry = 0;
        ResetAdsPeriodTime();
    }
}
