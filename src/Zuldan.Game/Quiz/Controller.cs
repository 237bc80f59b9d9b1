/*
 * Drives the quiz from choosing a category to the results, using boolean flags for the current
 * state and canvases that are shown or hidden to match. LoadCategory gets the question document
 * from the category or the web, ParseJSON checks it, and PrepareGame resets the counters and loads
 * the first question. Each question then runs through LoadQuestion, ShowAnswers, AnimateIn and
 * Countdown to HandleAnswer, and PostQuestion and Continue lead to the next question or to
 * GameOver. Timed steps are coroutines that re-check flags such as Answered, Paused and isInGame
 * after waiting, so a flag must be set before the step that reads it. Pictures of a downloaded
 * exam are fetched by a background task, and ticking sounds are stepped from Update by
 * QuizAudioPlayer.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Quiz;

/// <summary>
/// Only the split between Default and the other values changes the screen here: Default takes the
/// long answer bars, the other three the short ones (see UsesShortBars).
/// </summary>
public enum AspectRatios { _3x4 = 0, _2x3 = 1, _10x16 = 2, Default = 3 }

/// <summary>
/// The quiz scene: home, categories, settings and best scores, then the game — one question at a time
/// against a countdown, lives, points for the quiz and the league — and the results that pay coins.
/// </summary>
public sealed class Controller : Component
{
    /// <summary>
    /// The first controller to wake holds this until it is destroyed; a later one leaves it alone,
    /// both in Awake and in OnDestroy.
    /// </summary>
    public static Controller? instance;

    public const string y = "ی", y_temp = "ي";

    // ---- screens ----
    public SceneObject? HomeCanvas, CategoriesCanvas, GameCanvas, PauseCanvas, GameOverCanvas;
    public LocalizeText? TopbarTitle;
    public SceneObject? HighscorePage, SettingsPage, BackButton, ProfileButton, SettingsButton, AdExperienceButton;

    // ---- categories and download ----
    public SceneObject? CategoryGroup, ErrorPanel, LoadingAnimation;
    public CategoriesParent? CategoriesParentScript;
    public Label? CategoryName;
    public Button? CacheButton;
    public LocalizeText? CacheText;

    // ---- question screen ----
    public Label? TimerText, levelStepNo;
    public LocalizeText? ScoreText, LivesText;
    public Label? MainQuestionDisplay, AltQuestionDisplay;
    public ImageView? ImageDisplay;
    public SceneObject? ImageDownloadAnimation;
    public SceneObject? AnswerBarsParent, ShortAnswerBarsParent, ToFAnswersParent;
    /// <summary>
    /// The bar, label and button arrays of a layout run in parallel: index i is the same answer in
    /// each, and also in AnswersList. ShowAnswers loops over the bars and reads the label at the
    /// same index, so there must be a label slot for each bar that gets an answer.
    /// </summary>
    public Panel?[] AnswerParent = [], ShortAnswerParent = [];
    public Label?[] AnswerDisplay = [], ShortAnswerDisplay = [];
    public Button?[] AnswerButtons = [], ShortAnswerButtons = [], ToFButtons = [];
    public LocalizeText? ToFAnswersHeading;
    /// <summary>
    /// Index 0 holds the "true" answer and index 1 the "false" one; ToFAnswer, HandleAnswer and
    /// AnimateIn rely on that order.
    /// </summary>
    public SceneObject?[] ToFAnswerHolder = [];
    public SceneObject? PostQuestionButtons, ExplanationButton, ExplanationPanel, ExtraLifeButton, QuitGamePanel;
    public Label? ExplanationDisplay;
    public SceneObject? LivesAnimation, ScoreAnimation;

    // ---- results ----
    public Label? CategoryNameText, GameScoreText, correctAnswerNumText, wrongAnswerNumText, totalScoreText, prizeCoinText;
    public LocalizeText? HighscoreText;
    public StarImage? star1, star2, star3;
    public SceneObject? endButtons, prizeCoin;

    // ---- settings ----
    public bool SkipCategoriesDisplay;
    public bool EnablePausing = true;
    /// <summary>
    /// In seconds. It limits the document download and the picture downloads, and WaitForPicture
    /// also uses it as its number of one-second checks.
    /// </summary>
    public float DownloadTimeout = 15f;
    public bool EnableTimer = true;
    public int UniversalTimerAmount = 15;
    /// <summary>
    /// Points for a right answer when the timer is off; with the timer on, levelStepPoint is used
    /// instead.
    /// </summary>
    public int PointsPerQuestion = 100;
    public bool EnableLives = true;
    public int UniversalLivesAmount = 3;
    public bool ShowPostQuestionButtons = true;
    public float PostQuestionDelay = 3f;
    public Color DefaultColor = Color.White;
    public Color CorrectColor = new(0, 255, 0, 255);
    public Color WrongColor = new(255, 0, 0, 255);
    public QuizAudioPlayer.Clip CorrectSound = QuizAudioPlayer.Clip.Correct, WrongSound = QuizAudioPlayer.Clip.Wrong;
    public QuizAudioPlayer.Clip? TickingSound = QuizAudioPlayer.Clip.Ticking;
    public QuizAudioPlayer AudioPlayer = new();

    // ---- game state ----
    public List<QuestionFormat> QuestionList = [];
    /// <summary>
    /// The current multiple-choice question's answers in the order shown. It is a separate list, so
    /// shuffling it leaves the question's own answers in their order. A true/false question does
    /// not touch it.
    /// </summary>
    public List<AnswerFormat> AnswersList = [];
    public int SoundState, VibrationState;
    public bool SoundEnabled, VibrationEnabled;
    /// <summary>
    /// QuestionsLimit is the index of the last question to ask, not a count: a ten-question game
    /// has 9.
    /// </summary>
    public int CurrentQuestion, QuestionsLimit, LivesLeft, CurrentScore;
    public float TimeLeft;
    public bool isMainMenu, isSettings, isProfile, isCategories, isHybrid, Answered, isGameOver, isInGame, Paused, Ticking, ToFQuestion, WaitingForImage;
    public CategoryFormat? CurrentCategory;
    public PictureCache? Cache;
    /// <summary>
    /// Without a cache this gives a new empty list on each read, so anything added to it then is
    /// lost.
    /// </summary>
    public List<string> ImageLinks => Cache?.ImageLinks ?? [];
    public List<string> FaultyLinks => Cache?.FaultyLinks ?? [];
    public AspectRatios AspectRatio = AspectRatios.Default;

    /// <summary>
    /// A replay of the exam already played in this visit (restart from the pause card or the results):
    /// it is scored as usual but pays neither coins nor league points, so an exam cannot be farmed.
    /// </summary>
    public bool practice;
    /// <summary>
    /// Set by the first PrepareGame and not cleared again, so each later game of this controller is
    /// practice, even one whose document was downloaded anew.
    /// </summary>
    private bool playedOnce;

    // ---- results state ----
    public float levelReachedScore, levelTotalScore;
    public int levelStepPoint = 10;
    public int correctAnswerNum, wrongAnswerNum;

    /// <summary>Where the day's exam comes from and what the screen is shaped like; tests change them.</summary>
    public Func<string, TimeSpan, Task<string?>> downloadText = QuizWeb.GetTextAsync;
    public Func<string, TimeSpan, Task<byte[]?>> downloadPicture = QuizWeb.GetBytesAsync;
    public string cacheFolder = QuizWeb.CacheFolder;
    public float screenAspect = Camera.ReferenceWidth / Camera.ReferenceHeight;
    /// <summary>Reads a packaged picture's bytes by its "Images/" name, for its size.</summary>
    public Func<string, byte[]?> packagedPicture = name => GameContent.Source.TryReadBytes("images/quiz/" + Path.ChangeExtension(name, ".png"), out var b) ? b : null;

    public const string SoundStatePref = "SoundState", VibrationStatePref = "VibrationState";

    /// <summary>
    /// Kept so that RestartGame can stop steps still waiting from the old game, and so that
    /// StartCountdown can replace a running countdown.
    /// </summary>
    private Coroutine? countdown, postQuestion, imageWait, results;
    private readonly Random random = new();
    /// <summary>
    /// The picture's full box, taken in Awake because ShowPicture overwrites the object's size.
    /// Fitting each picture to the last fitted size would shrink the area step by step.
    /// </summary>
    private Vector2 imageBox;

    protected override void Awake()
    {
        instance ??= this;
        ToggleSound(true);
        ToggleVibration(true);
        // The limits in PickAspect sit just under the exact ratios to absorb rounding: 768 x 1024
        // gives 0.75, above 0.749, so _3x4; 1080 x 1920 gives 0.5625, below 0.624, so Default.
        AspectRatio = PickAspect(screenAspect);
        endButtons?.SetActive(false);
        prizeCoin?.SetActive(false);
        if (ImageDisplay != null) imageBox = ImageDisplay.Owner.size;
    }

    /// <summary>The answer layout for a screen of this width / height: squarer screens take the short bars.</summary>
    public static AspectRatios PickAspect(float aspect) =>
        aspect >= 0.749f ? AspectRatios._3x4 : aspect >= 0.666f ? AspectRatios._2x3 : aspect >= 0.624f ? AspectRatios._10x16 : AspectRatios.Default;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The picture task runs outside the scene's coroutines, so it has to be told to stop
        // through this flag.
        if (Cache != null) Cache.stopped = true;
        AudioPlayer.Stop();
    }

    protected override void Start() => ShowHome();

    protected override void Update()
    {
        // Uses unscaled time, so the ticking keeps its pace whatever the game's time scale is. It
        // comes before the early returns below, otherwise ticks would sound only on frames with a
        // back press.
        AudioPlayer.Update(Engine.Timing.Time.unscaledDeltaTime, SoundEnabled);
        if (!Input.backPressed) return;
        // With a dialog up, the key press is left unconsumed and the quiz does not react to it.
        if (Owner.Scene is { } && Ui.DialogController.instance is { } d && d.IsDialogShowing()) return;
        Input.UseKey(Key.Back);
        // Home always moves on to the categories, so back from the categories leaves for the daily
        // mission scene instead of showing them again.
        if (isInGame)
        {
            // Back with the pause card up resumes, as the card's first button does.
            if (Paused || QuitGamePanel is { ActiveSelf: true }) ResumeGame();
            else PauseGame();
        }
        else if (isSettings || isProfile) ShowHome();
        else if (isMainMenu || isCategories || isGameOver) GoToDailyMissionScene();
    }

    // ---- screens ----

    public void ShowHome()
    {
        HomeCanvas?.SetActive(true);
        CategoriesCanvas?.SetActive(false);
        GameCanvas?.SetActive(false);
        PauseCanvas?.SetActive(false);
        GameOverCanvas?.SetActive(false);
        HighscorePage?.SetActive(false);
        SettingsPage?.SetActive(false);
        BackButton?.SetActive(false);
        ProfileButton?.SetActive(true);
        SettingsButton?.SetActive(true);
        TopbarTitle?.UpdateKey("Home");
        // Counts as game over until PrepareGame clears it, which makes a leftover countdown end at
        // its next check.
        isGameOver = true;
        isMainMenu = true;
        isInGame = Paused = isSettings = isProfile = isCategories = false;
        // Undoes part of the above in the same call: the home canvas goes off again and isMainMenu
        // gives way to isCategories. ParseJSON refuses to start while the home canvas is active,
        // so this also opens the way for loading.
        ShowCategories();
    }

    public void ShowCategories()
    {
        HomeCanvas?.SetActive(false);
        CategoriesCanvas?.SetActive(true);
        ErrorPanel?.SetActive(false);
        if (LoadingAnimation is { ActiveSelf: true }) LoadingAnimation.SetActive(false);
        isMainMenu = false;
        isCategories = true;
        // With a single category there is nothing to choose, so it loads at once. An offline one
        // is parsed within this call, and the game screen may already be up when it returns.
        if (SkipCategoriesDisplay)
        {
            CategoryGroup?.SetActive(false);
            if (CategoriesParentScript?.GetSingleCategory() is { } single) LoadCategory(single.Category);
        }
        else CategoryGroup?.SetActive(true);
    }

    public void ShowSettings()
    {
        SettingsPage?.SetActive(true);
        BackButton?.SetActive(true);
        ProfileButton?.SetActive(false);
        SettingsButton?.SetActive(false);
        AdExperienceButton?.SetActive(false);
        TopbarTitle?.UpdateKey("Settings");
        isMainMenu = false;
        // isCategories may still be true underneath, so Update tests isSettings and isProfile
        // before it; that is what makes back return home from here rather than leave the scene.
        isSettings = true;
    }

    public void ShowHighscores()
    {
        HighscorePage?.SetActive(true);
        BackButton?.SetActive(true);
        ProfileButton?.SetActive(false);
        SettingsButton?.SetActive(false);
        TopbarTitle?.UpdateKey("Highscores");
        isMainMenu = false;
        isProfile = true;
    }

    // ---- settings ----

    public void ToggleSound(bool Init) => Toggle(SoundStatePref, Init, ref SoundState, ref SoundEnabled);

    public void ToggleVibration(bool Init) => Toggle(VibrationStatePref, Init, ref VibrationState, ref VibrationEnabled);

    /// <summary>
    /// Shared by sound and vibration. With init it loads the stored value into the fields;
    /// otherwise it flips the stored value, not the field, and stores the result at once. A missing
    /// preference counts as 1, meaning on.
    /// </summary>
    private static void Toggle(string key, bool init, ref int state, ref bool enabled)
    {
        var stored = PrefStore.GetInt(key, 1);
        if (init)
        {
            enabled = stored != 0;
            // Repairs odd values: a stored 7 counts as on and is rewritten as 1. The flip below
            // handles only 0 and 1, so it depends on this having run in Awake.
            if (stored is not 0 and not 1) PrefStore.SetInt(key, 1);
            state = enabled ? 1 : 0;
            return;
        }
        if (stored == 0)
        {
            enabled = true;
            PrefStore.SetInt(key, 1);
            state = 1;
        }
        else if (stored == 1)
        {
            enabled = false;
            PrefStore.SetInt(key, 0);
            state = 0;
        }
    }

    public void DeleteCache() => StartCoroutine(DeleteCacheRoutine());

    private IEnumerator DeleteCacheRoutine()
    {
        PictureCache.DeleteAll(cacheFolder);
        var key = CacheText?.Key ?? "";
        // Besides blocking a second delete, this protects the saved key: a press during the three
        // seconds would read "Done" as the label to restore and leave it there.
        if (CacheButton != null) CacheButton.interactable = false;
        CacheText?.UpdateKey("Done");
        yield return Wait.Seconds(3f);
        if (CacheButton != null) CacheButton.interactable = true;
        CacheText?.UpdateKey(key);
    }

    // ---- loading ----

    public void LoadCategory(CategoryFormat format)
    {
        // Cleared for each load and set again only by a hybrid Download, because Download
        // overwrites the category's Mode and this flag is then the only trace of how the load
        // began.
        isHybrid = false;
        CurrentCategory = format;
        switch (format.Mode)
        {
            // OfflineFile is passed straight to the parser, so it holds the document's text and
            // not a path.
            case DownloadMode.Offline: ParseJSON(format.OfflineFile ?? ""); break;
            case DownloadMode.Online: StartCoroutine(Download(false)); break;
            default: StartCoroutine(Download(true)); break;
        }
    }

    /// <summary>
    /// Fetches the day's document. A failed or cancelled task and a null result are treated alike:
    /// with fallback the category's own document is played, without it the error panel shows.
    /// Fallback covers only a missing body; one that arrives but cannot be parsed ends in
    /// ParseJSON's error path.
    /// </summary>
    private IEnumerator Download(bool fallback)
    {
        isHybrid = fallback;
        LoadingAnimation?.SetActive(true);
        CategoryGroup?.SetActive(false);
        var url = GameDataController.instance?.examUrl ?? "";
        var task = downloadText(url, TimeSpan.FromSeconds(DownloadTimeout));
        yield return Wait.For(task);
        LoadingAnimation?.SetActive(false);
        var body = task.IsCompletedSuccessfully ? task.Result : null;
        if (body != null)
        {
            // Mode has to be settled before ParseJSON, since PrepareGame reads it to decide on a
            // picture cache and LoadQuestion to decide where pictures come from.
            if (fallback && CurrentCategory != null) CurrentCategory.Mode = DownloadMode.Online;
            ParseJSON(body);
        }
        else if (fallback)
        {
            if (CurrentCategory != null) CurrentCategory.Mode = DownloadMode.Offline;
            ParseJSON(CurrentCategory?.OfflineFile ?? "");
        }
        else ShowError();
    }

    private void ShowError()
    {
        ErrorPanel?.SetActive(true);
        // Download hid the group, so it is brought back to let the player choose again.
        CategoryGroup?.SetActive(true);
    }

    /// <summary>
    /// Turns a document into a running game. The old QuestionList stays untouched until the new
    /// document has passed both checks, and the exam number is recorded only after PrepareGame has
    /// started the game.
    /// </summary>
    public void ParseJSON(string text)
    {
        if (HomeCanvas is { ActiveSelf: true }) return;
        QuestionsContainer doc;
        try
        {
            doc = QuestionsContainer.Parse(text);
        }
        catch (QuizDocumentException e)
        {
            // A document that cannot be read starts nothing and marks nothing as taken.
            Log.Warning("Quiz: " + e.Message);
            ShowError();
            return;
        }
        if (doc.Questions.Count == 0)
        {
            Log.Warning("Quiz: the question document has no questions");
            ShowError();
            return;
        }
        QuestionList.Clear();
        QuestionList.AddRange(doc.Questions);
        PrepareGame();
        CurrencyHandler.SetUserlastUserExamNumber(GameDataController.instance?.lastUserExamNumber ?? 0);
        PrefStore.Save();
        levelReachedScore = 0;
    }

    // ---- the game ----

    public void PrepareGame()
    {
        practice = playedOnce;
        playedOnce = true;
        CurrentQuestion = 0;
        isCategories = false;
        var category = CurrentCategory ?? new CategoryFormat(LanguageList.Persian);
        if (category.ShuffleQuestions) Shuffle(QuestionList);
        var n = QuestionList.Count;
        // Turns a count into a last index. With 20 questions, a limit of 10 gives 9, while a limit
        // of 20 or more, or none, gives 19.
        QuestionsLimit = category.LimitQuestions && category.QuestionLimit < n ? category.QuestionLimit - 1 : n - 1;

        CurrentScore = 0;
        CurrencyHandler.SetUserLeagueScore(CurrencyHandler.GetUserLeagueScore());
        ScoreText?.SetSuffix("0");
        levelReachedScore = 0;

        if (EnableTimer)
        {
            // A restart can come during the last seconds of a question; left true, this would keep
            // the ticking from starting in the new game.
            Ticking = false;
            TimerText?.Owner.SetActive(true);
            TimeLeft = category.CustomTimerAmount ? category.TimerAmount : UniversalTimerAmount;
            ShowTime();
        }
        else TimerText?.Owner.SetActive(false);

        if (EnableLives)
        {
            LivesText?.Owner.SetActive(true);
            LivesLeft = category.CustomLivesAmount ? category.LivesCount : UniversalLivesAmount;
            LivesText?.SetSuffix(LivesLeft.ToString(CultureInfo.InvariantCulture));
        }
        else LivesText?.Owner.SetActive(false);

        isGameOver = Paused = false;
        if (CategoryName != null) CategoryName.Text = category.CategoryName;
        if (category.Mode == DownloadMode.Online) StartPictureCache();

        // Answers start at scale zero so that AnimateIn can grow them. Both bar layouts and the
        // true/false holders are reset, as the first question may be of either type.
        foreach (var h in ToFAnswerHolder) if (h != null) h.localScale = Vector2.Zero;
        foreach (var b in AnswerParent) if (b != null) b.Owner.localScale = Vector2.Zero;
        foreach (var b in ShortAnswerParent) if (b != null) b.Owner.localScale = Vector2.Zero;

        CategoriesCanvas?.SetActive(false);
        GameOverCanvas?.SetActive(false);
        PauseCanvas?.SetActive(false);
        GameCanvas?.SetActive(true);
        QuitGamePanel?.SetActive(false);
        PostQuestionButtons?.SetActive(false);
        ExplanationPanel?.SetActive(false);
        isInGame = true;

        // The score that fills all three stars: 10 questions at 10 points give 100.
        levelTotalScore = QuestionList.Count * levelStepPoint;
        correctAnswerNum = wrongAnswerNum = 0;
        foreach (var s in new[] { star1, star2, star3 }) if (s != null) s.fillAmount = 0f;
        foreach (var t in new[] { correctAnswerNumText, wrongAnswerNumText, totalScoreText }) if (t != null) t.Text = "0";
        endButtons?.SetActive(false);
        prizeCoin?.SetActive(false);
        LoadQuestion();
    }

    private void StartPictureCache()
    {
        // Ends the previous game's downloads before a new cache replaces it, otherwise the old
        // task would have no reference left here to stop it through.
        if (Cache != null) Cache.stopped = true;
        Cache = new PictureCache(cacheFolder, downloadPicture) { downloadTimeout = TimeSpan.FromSeconds(DownloadTimeout) };
        // The links are filled in before the task starts, so this thread is not adding to the list
        // while the task reads it.
        foreach (var q in QuestionList) if (q.HasImage) Cache.ImageLinks.Add(q.Image);
        var cache = Cache;
        _ = Task.Run(cache.RunAsync);
    }

    /// <summary>
    /// Fisher-Yates shuffle: each position takes a random element from itself to the end. The upper
    /// bound of Next is exclusive, so j stays inside the list, and an empty list is left as it is.
    /// </summary>
    private void Shuffle<T>(List<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private QuestionFormat Current => QuestionList[CurrentQuestion];
    private bool UsesShortBars => AspectRatio != AspectRatios.Default;

    /// <summary>
    /// Hides each question and answer element first, then shows those this question needs, so
    /// nothing of the previous type remains. Text questions and packaged pictures appear at once; a
    /// downloaded picture goes through WaitForPicture, which shows the question later.
    /// </summary>
    private void LoadQuestion()
    {
        MainQuestionDisplay?.Owner.SetActive(false);
        AltQuestionDisplay?.Owner.SetActive(false);
        ImageDisplay?.Owner.SetActive(false);
        AnswerBarsParent?.SetActive(false);
        ShortAnswerBarsParent?.SetActive(false);
        ToFAnswersParent?.SetActive(false);
        // In English the counters write Latin digits, like the localized labels beside them.
        var latin = LocalizationManager.instance?.CurrentLanguage == LanguageList.English;
        if (levelStepNo != null) levelStepNo.latinDigits = latin;
        if (TimerText != null) TimerText.latinDigits = latin;
        if (levelStepNo != null) levelStepNo.Text = (CurrentQuestion + 1).ToString(CultureInfo.InvariantCulture) + " / " + QuestionList.Count.ToString(CultureInfo.InvariantCulture);

        var q = Current;
        var online = CurrentCategory?.Mode == DownloadMode.Online;
        if (!q.HasImage)
        {
            ShowQuestionText(MainQuestionDisplay, q);
            ShowAnswers(q);
        }
        else if (!online)
        {
            // The bytes serve only to measure the picture; it is drawn through its id, which is
            // the name without extension under "quiz/".
            var bytes = packagedPicture(q.Image);
            ShowPicture("quiz/" + Path.ChangeExtension(q.Image, null), bytes);
            ShowQuestionText(AltQuestionDisplay, q);
            ShowAnswers(q);
        }
        else
        {
            imageWait = StartCoroutine(WaitForPicture(q));
        }
    }

    /// <summary>
    /// Holds back the question until its picture is on disk, then shows picture, text and answers
    /// together. The countdown starts from ShowAnswers, so waiting costs the player no time. It
    /// needs Cache, which PrepareGame creates for Online categories before loading a question.
    /// </summary>
    private IEnumerator WaitForPicture(QuestionFormat q)
    {
        var cache = Cache!;
        if (!cache.IsCached(q.Image))
        {
            WaitingForImage = true;
            ImageDownloadAnimation?.SetActive(true);
            for (var checks = 0; ; checks++)
            {
                yield return Wait.Seconds(1f);
                bool faulty;
                // The background task shares this list, hence the lock.
                lock (cache.FaultyLinks) faulty = cache.FaultyLinks.Contains(q.Image);
                // One check a second: with a timeout of 15, checks runs from 0 to 14 and the
                // fifteenth check gives up, after about 15 seconds.
                if (faulty || checks + 1 >= DownloadTimeout)
                {
                    ImageDownloadAnimation?.SetActive(false);
                    // The picture will not come: the question is skipped, as if it were never asked.
                    WaitingForImage = false;
                    // Moves on without HandleAnswer, so no life, point or wrong answer is counted.
                    // If this was the last question, Continue ends the game instead.
                    Continue();
                    yield break;
                }
                if (cache.IsCached(q.Image)) break;
            }
            ImageDownloadAnimation?.SetActive(false);
        }
        WaitingForImage = false;
        var path = cache.PathOf(q.Image);
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { }
        // A file that cannot be read, or whose size cannot be worked out, is skipped in the same
        // way as one that did not arrive.
        if (bytes == null || PictureSize.Of(bytes) == null)
        {
            Continue();
            yield break;
        }
        ShowPicture("file:" + path, bytes);
        ShowQuestionText(AltQuestionDisplay, q);
        ShowAnswers(q);
    }

    private void ShowPicture(string imageId, byte[]? bytes)
    {
        if (ImageDisplay == null) return;
        ImageDisplay.imageId = imageId;
        // Fit the picture's width / height into the box, as the aspect fitter does.
        if (bytes != null && PictureSize.Of(bytes) is { Width: > 0, Height: > 0 } size && imageBox.X > 0)
        {
            var aspect = size.Width / (float)size.Height;
            var box = imageBox;
            // Fits the whole picture inside the box without distortion. In a 400 x 300 box (1.33),
            // an 800 x 400 picture (2.0) is limited by width and becomes 400 x 200; a 300 x 600
            // one (0.5) is limited by height and becomes 150 x 300.
            ImageDisplay.Owner.size = aspect >= box.X / box.Y ? new Vector2(box.X, box.X / aspect) : new Vector2(box.Y * aspect, box.Y);
        }
        ImageDisplay.Owner.SetActive(true);
    }

    private static void ShowQuestionText(Label? display, QuestionFormat q)
    {
        if (display == null) return;
        display.Text = FixText(q.Question);
        display.Owner.SetActive(true);
    }

    /// <summary>
    /// The right-to-left fix of questions and long answers. Our labels shape Persian themselves and draw the
    /// Persian yeh in every position; swapping it for the Arabic one would show its dots, so the text stays
    /// as written.
    /// </summary>
    public static string FixText(string text) => text;

    /// <summary>
    /// Fills and shows the answers, opens the question for answering and starts the animation. Bars
    /// without an answer are hidden, and answers beyond the number of bars are not shown.
    /// </summary>
    private void ShowAnswers(QuestionFormat q)
    {
        if (q.isToF)
        {
            ToFAnswersHeading?.Owner.SetActive(false);
            foreach (var h in ToFAnswerHolder) h?.SetActive(true);
            ToFAnswersParent?.SetActive(true);
            foreach (var b in ToFButtons) if (b != null) b.interactable = true;
        }
        else
        {
            AnswersList.Clear();
            AnswersList.AddRange(q.Answers);
            if (CurrentCategory?.ShuffleAnswers ?? true) Shuffle(AnswersList);
            var (bars, texts, buttons, group) = Bars();
            for (var i = 0; i < bars.Length; i++)
            {
                if (bars[i] is not { } bar) continue;
                // Clears the right and wrong colours that HandleAnswer painted on the previous
                // question.
                bar.color = DefaultColor;
                var shown = i < AnswersList.Count;
                bar.Owner.SetActive(shown);
                if (shown && texts[i] is { } t) t.Text = UsesShortBars ? AnswersList[i].Text : FixText(AnswersList[i].Text);
            }
            group?.SetActive(true);
            foreach (var b in buttons) if (b != null) b.interactable = true;
        }
        // Answered stays true from the previous answer until this point, so taps made while the
        // next picture loads are ignored.
        Answered = false;
        // Set only now because Continue still needs the previous question's type to reset the
        // right answers; AnimateIn and Countdown read the new one.
        ToFQuestion = q.isToF;
        StartCoroutine(AnimateIn());
    }

    private (Panel?[] Bars, Label?[] Texts, Button?[] Buttons, SceneObject? Group) Bars() =>
        UsesShortBars ? (ShortAnswerParent, ShortAnswerDisplay, ShortAnswerButtons, ShortAnswerBarsParent) : (AnswerParent, AnswerDisplay, AnswerButtons, AnswerBarsParent);

    /// <summary>
    /// Grows the answers one after another, then starts the clock, so the reveal is not taken from
    /// the player's time. Four bars take 4 x 0.1 + 0.05 = 0.45 seconds, a true/false question 0.5.
    /// </summary>
    private IEnumerator AnimateIn()
    {
        if (ToFQuestion)
        {
            if (ToFAnswerHolder.Length > 0 && ToFAnswerHolder[0] is { } h0) Tween.Scale(h0, 1f, 0.2f);
            yield return Wait.Seconds(0.3f);
            if (ToFAnswerHolder.Length > 1 && ToFAnswerHolder[1] is { } h1) Tween.Scale(h1, 1f, 0.2f);
            yield return Wait.Seconds(0.2f);
        }
        else
        {
            foreach (var bar in Bars().Bars)
            {
                if (bar is not { } b || !b.Owner.ActiveSelf) continue;
                Tween.Scale(b.Owner, 1f, 0.15f);
                yield return Wait.Seconds(0.1f);
            }
            yield return Wait.Seconds(0.05f);
        }
        StartCountdown();
    }

    private void StartCountdown()
    {
        if (!EnableTimer) return;
        StopCoroutine(countdown);
        countdown = StartCoroutine(Countdown());
    }

    /// <summary>
    /// Takes one off TimeLeft each second and gives a wrong answer at zero. It ends by itself when
    /// the question is answered or the game is paused; the time left stays in TimeLeft, so
    /// ResumeGame can simply start a new one.
    /// </summary>
    private IEnumerator Countdown()
    {
        while (true)
        {
            if (Answered) yield break;
            if (TimeLeft > 0)
            {
                if (isGameOver || Paused)
                {
                    if (Ticking) AudioPlayer.Stop();
                    yield break;
                }
                // Starts the ticking once per question, at five seconds left; Ticking blocks a
                // repeat on the following seconds.
                if (TimeLeft <= 5 && !Ticking && TickingSound is { } tick)
                {
                    PlayClip(tick);
                    Ticking = true;
                }
                yield return Wait.Seconds(1f);
                // Checked again after the wait, so a second during which the player answered or
                // paused is not deducted.
                if (!Answered && !Paused)
                {
                    TimeLeft -= 1;
                    ShowTime();
                }
                continue;
            }
            if (!Answered && !isGameOver && !Paused)
            {
                // Running out of time on a true/false question is handled as choosing the opposite
                // of the right answer, so it costs the same as a wrong tap.
                if (ToFQuestion) ToFAnswer(!Current.ToFAnswer);
                else
                {
                    // NoResponse keeps bar 0 from being coloured wrong, since nobody chose it.
                    HandleAnswer(false, 0, true);
                    foreach (var b in Bars().Buttons) if (b != null) b.interactable = false;
                }
            }
            yield break;
        }
    }

    private void ShowTime()
    {
        if (TimerText != null) TimerText.Text = ((int)TimeLeft).ToString(CultureInfo.InvariantCulture) + "'";
    }

    private void PlayClip(QuizAudioPlayer.Clip clip)
    {
        if (!SoundEnabled) return;
        AudioPlayer.Stop();
        AudioPlayer.Play(clip);
    }

    // ---- answering ----

    public void ToFAnswer(bool isTrue)
    {
        // The first answer wins: Answered blocks a second tap, as well as a tap after the
        // countdown has run out.
        if (Answered || !isInGame) return;
        var right = isTrue == Current.ToFAnswer;
        HandleAnswer(right, isTrue ? 0 : 1, false);
        foreach (var b in ToFButtons) if (b != null) b.interactable = false;
    }

    public void MultipleChoiceAnswer(int selected)
    {
        // Besides repeats, this drops indexes with no answer behind them.
        if (Answered || !isInGame || selected < 0 || selected >= AnswersList.Count) return;
        HandleAnswer(AnswersList[selected].Correct, selected, false);
        foreach (var b in Bars().Buttons) if (b != null) b.interactable = false;
    }

    /// <summary>
    /// Scores an answer and shows the outcome, for taps and for the countdown alike. The callers
    /// guard against repeats; this method does not, so calling it twice would count the question
    /// twice.
    /// </summary>
    public void HandleAnswer(bool Correct, int selected, bool NoResponse)
    {
        // Set first, as this is what ends the countdown at its next check.
        Answered = true;
        if (Ticking)
        {
            AudioPlayer.Stop();
            Ticking = false;
        }
        var bars = Bars().Bars;
        if (Correct)
        {
            PlayClip(CorrectSound);
            correctAnswerNum++;
            if (ToFQuestion) ToFAnswersHeading?.UpdateKey("You are correct");
            else MarkRightBars(bars);
            var points = EnableTimer ? levelStepPoint : PointsPerQuestion;
            CurrentScore += points;
            // League points are added answer by answer, so they stay even if the game is left
            // halfway; coins are paid only at the end, in CountUpResults.
            if (!practice) CurrencyHandler.SetUserLeagueScore(CurrencyHandler.GetUserLeagueScore() + points);
            Pop(ScoreAnimation);
            ScoreText?.SetSuffix(CurrentScore.ToString(CultureInfo.InvariantCulture));
            levelReachedScore = CurrentScore;
        }
        else
        {
            wrongAnswerNum++;
            // Goes down even with lives turned off, and may then fall below zero; Continue looks
            // at it only when EnableLives is set.
            LivesLeft--;
            if (EnableLives)
            {
                Pop(LivesAnimation);
                LivesText?.SetSuffix(LivesLeft.ToString(CultureInfo.InvariantCulture));
            }
            PlayClip(WrongSound);
            if (VibrationEnabled) Platform.Vibration.Vibrate();
            if (ToFQuestion) ToFAnswersHeading?.UpdateKey("The Correct Answer is");
            else
            {
                if (!NoResponse && selected < bars.Length && bars[selected] is { } wrong) wrong.color = WrongColor;
                MarkRightBars(bars);
            }
        }
        if (ToFQuestion)
        {
            var rightHolder = Current.ToFAnswer ? 0 : 1;
            // Hides the wrong choice and leaves the right one beside the heading, whichever the
            // player chose.
            for (var i = 0; i < ToFAnswerHolder.Length; i++) ToFAnswerHolder[i]?.SetActive(i == rightHolder);
            ToFAnswersHeading?.Owner.SetActive(true);
        }
        PrefStore.Save();
        postQuestion = StartCoroutine(PostQuestion());
    }

    /// <summary>
    /// Colours each right answer that has a bar, so a question may have more than one.
    /// </summary>
    private void MarkRightBars(Panel?[] bars)
    {
        for (var i = 0; i < AnswersList.Count && i < bars.Length; i++)
            if (AnswersList[i].Correct && bars[i] is { } b) b.color = CorrectColor;
    }

    private static void Pop(SceneObject? o)
    {
        if (o == null) return;
        o.localScale = new Vector2(1.3f);
        Tween.Scale(o, 1f, 0.25f);
    }

    /// <summary>
    /// Leaves the outcome on screen for PostQuestionDelay, then either swaps the answers for the
    /// buttons, which leave the next step to the player, or moves on by itself.
    /// </summary>
    private IEnumerator PostQuestion()
    {
        yield return Wait.Seconds(PostQuestionDelay);
        if (ShowPostQuestionButtons)
        {
            ExtraLifeButton?.SetActive(false);
            ExplanationButton?.SetActive(Current.Explanation.Length > 0);
            PostQuestionButtons?.SetActive(true);
            AnswerBarsParent?.SetActive(false);
            ShortAnswerBarsParent?.SetActive(false);
            ToFAnswersParent?.SetActive(false);
        }
        else Continue();
    }

    public void ToggleExplanationPanel(bool open)
    {
        if (open && ExplanationDisplay != null && CurrentQuestion < QuestionList.Count) ExplanationDisplay.Text = FixText(Current.Explanation);
        ExplanationPanel?.SetActive(open);
    }

    /// <summary>
    /// Ends the game or goes to the next question. With QuestionsLimit at 9, the call made on
    /// question index 9 ends it, as does running out of lives. The isInGame guard makes late calls
    /// after the end harmless to the results.
    /// </summary>
    public void Continue()
    {
        if (!isInGame) return;
        PostQuestionButtons?.SetActive(false);
        ExplanationPanel?.SetActive(false);
        if ((EnableLives && LivesLeft <= 0) || CurrentQuestion >= QuestionsLimit)
        {
            GameOver();
            return;
        }
        if (EnableTimer)
        {
            TimeLeft = CurrentCategory is { CustomTimerAmount: true } c ? c.TimerAmount : UniversalTimerAmount;
            ShowTime();
        }
        // Shrinks the answers of the question being left so that the next ones grow from zero. It
        // has to come before LoadQuestion, which may change ToFQuestion.
        if (ToFQuestion) foreach (var h in ToFAnswerHolder) { if (h != null) h.localScale = Vector2.Zero; }
        else foreach (var b in Bars().Bars) if (b != null) b.Owner.localScale = Vector2.Zero;
        CurrentQuestion++;
        LoadQuestion();
    }

    // ---- pause ----

    public void PauseGame()
    {
        // WaitForPicture does not look at Paused, so a pause while it waits would let the question
        // open under the pause card.
        if (WaitingForImage || isGameOver) return;
        if (EnablePausing)
        {
            Paused = true;
            // Without EnablePausing only the quit panel opens: Paused stays false and the clock
            // runs on behind it.
            PauseCanvas?.SetActive(true);
        }
        else QuitGamePanel?.SetActive(true);
    }

    public void ResumeGame()
    {
        if (EnablePausing)
        {
            Paused = false;
            PauseCanvas?.SetActive(false);
            // One countdown at a time: a resume replaces the one the pause stopped.
            if (!Answered) StartCountdown();
        }
        else QuitGamePanel?.SetActive(false);
    }

    public void RestartGame()
    {
        // Each of these could act on the new game: a waiting PostQuestion would skip a question,
        // and CountUpResults would go on writing the old score over the new one.
        StopCoroutine(countdown);
        StopCoroutine(postQuestion);
        StopCoroutine(imageWait);
        StopCoroutine(results);
        AudioPlayer.Stop();
        // The last hybrid load fell back to the packaged document. Mode is set back to Hybrid so
        // that the download is tried again; a hybrid load that did download goes to PrepareGame
        // and replays the same questions.
        if (isHybrid && CurrentCategory is { Mode: DownloadMode.Offline } category)
        {
            category.Mode = DownloadMode.Hybrid;
            GameOverCanvas?.SetActive(false);
            PauseCanvas?.SetActive(false);
            CategoriesCanvas?.SetActive(true);
            LoadCategory(category);
        }
        else PrepareGame();
    }

    // ---- the end ----

    public void GameOver()
    {
        isGameOver = true;
        isInGame = false;
        AudioPlayer.Stop();
        if (Cache != null) Cache.stopped = true;
        GameOverCanvas?.SetActive(true);
        var key = CurrentCategory?.HighscorePref ?? "";
        var best = key.Length > 0 ? PrefStore.GetInt(key) : 0;
        if (key.Length > 0 && CurrentScore > best)
        {
            best = CurrentScore;
            PrefStore.SetInt(key, best);
            PrefStore.Save();
        }
        if (CategoryNameText != null) CategoryNameText.Text = CurrentCategory?.CategoryName ?? "";
        if (GameScoreText != null) GameScoreText.Text = CurrentScore.ToString(CultureInfo.InvariantCulture);
        HighscoreText?.SetSuffix(best.ToString(CultureInfo.InvariantCulture));
        results = StartCoroutine(CountUpResults());
    }

    /// <summary>
    /// Counts up right answers, wrong answers and then the score with its stars, pays the coins and
    /// shows the end buttons last. The loops include both ends, so each number starts at 0 and
    /// stops on the exact result.
    /// </summary>
    private IEnumerator CountUpResults()
    {
        yield return Wait.Seconds(0.8f);
        for (var i = 0; i <= correctAnswerNum; i++)
        {
            if (correctAnswerNumText != null) correctAnswerNumText.Text = i.ToString(CultureInfo.InvariantCulture);
            Sound.Play(Sound.Others.Score);
            yield return Wait.Seconds(0.04f);
        }
        yield return Wait.Seconds(0.1f);
        for (var i = 0; i <= wrongAnswerNum; i++)
        {
            if (wrongAnswerNumText != null) wrongAnswerNumText.Text = i.ToString(CultureInfo.InvariantCulture);
            Sound.Play(Sound.Others.Score);
            yield return Wait.Seconds(0.04f);
        }
        yield return Wait.Seconds(0.1f);
        var total = levelTotalScore;
        for (var i = 0; i <= levelReachedScore; i++)
        {
            if (totalScoreText != null) totalScoreText.Text = i.ToString(CultureInfo.InvariantCulture);
            // One sound per five points, as the score moves a point each fixed step and a sound on
            // each would run together.
            if (i % 5 == 0) Sound.Play(Sound.Others.Score);
            SetStars(i, total);
            yield return Wait.FixedStep;
        }
        yield return Wait.Seconds(0.1f);
        if (correctAnswerNum > 0 && !practice)
        {
            if (prizeCoinText != null) prizeCoinText.Text = "+" + levelReachedScore.ToString(CultureInfo.InvariantCulture);
            // One coin per point: a score of 70 pays 70. The score comes from an int, so rounding
            // up changes nothing.
            CurrencyController.CurrencyCoinManageIncrease((int)MathF.Ceiling(levelReachedScore));
            prizeCoin?.SetActive(true);
            Sound.Play(Sound.Others.prizeCoin);
        }
        yield return Wait.Seconds(0.8f);
        endButtons?.SetActive(true);
    }

    /// <summary>The three stars' fill for a score counted up to <paramref name="score"/> of <paramref name="total"/>.</summary>
    public void SetStars(float score, float total)
    {
        // Each star covers about a third of the total. For 50 of 100 the first is full, the second
        // is (50 - 33) / 33 = 0.52 and the third is empty; at 100 all three are full.
        var (a, b, c) = StarFills(score, total);
        if (star1 != null) star1.fillAmount = a;
        if (star2 != null) star2.fillAmount = b;
        if (star3 != null) star3.fillAmount = c;
    }

    public static (float, float, float) StarFills(float score, float total) =>
        (InverseLerp(0, 0.33f * total, score), InverseLerp(0.33f * total, 0.66f * total, score), InverseLerp(0.66f * total, total, score));

    /// <summary>
    /// How far v lies from a to b, held between 0 and 1. Equal ends give 0, which avoids dividing
    /// by zero when the total is 0 and the stars' ranges are empty.
    /// </summary>
    private static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public void GoToDailyMissionScene()
    {
        Sound.Play(Sound.Others.Button);
        CUtils.LoadScene(Scenes.SceneList.DailyMission, true);
    }
}

/// <summary>
/// The quiz's audio source: plays one clip at a time. The ticking clip is a run of ticks for the last
/// seconds, so stopping the source stops it like a clip.
/// </summary>
public sealed class QuizAudioPlayer
{
    public enum Clip { Correct, Wrong, Ticking }

    /// <summary>
    /// In seconds. Ticks fall at 0, 0.5 and so on up to 5.5, twelve in a full run. The run is
    /// longer than the five seconds it accompanies, so the answer or the timeout stops it rather
    /// than its own end.
    /// </summary>
    public const float TickLength = 6f, TickEvery = 0.5f;
    public Clip? playing { get; private set; }
    private float elapsed, nextTick;

    public bool isPlaying => playing != null;

    /// <summary>
    /// Right and wrong are handed to Sound and forgotten at once, so isPlaying stays true only for
    /// the ticking, and Stop cannot cut the other two short.
    /// </summary>
    public void Play(Clip clip)
    {
        playing = clip;
        elapsed = 0f;
        nextTick = 0f;
        switch (clip)
        {
            case Clip.Correct: Sound.Play(Sound.Others.word_correct); playing = null; break;
            case Clip.Wrong: Sound.Play(Sound.Others.word_invalid); playing = null; break;
        }
    }

    public void Stop() => playing = null;

    /// <summary>
    /// Must be called each frame for the ticking to sound. Time advances even with the sound off,
    /// so the run still ends on time and turning the sound back on joins it midway.
    /// </summary>
    public void Update(float dt, bool soundOn)
    {
        if (playing != Clip.Ticking) return;
        elapsed += dt;
        if (elapsed >= TickLength)
        {
            playing = null;
            return;
        }
        if (elapsed < nextTick) return;
        // Steps from the planned time rather than from elapsed, so late frames do not push the
        // later ticks back.
        nextTick += TickEvery;
        if (soundOn) Sound.Play(Sound.Others.tileSelected, 0.6f);
    }
}
