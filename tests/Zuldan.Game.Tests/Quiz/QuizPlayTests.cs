/*
 * Plays quiz games in the real quiz scene, with downloads replaced by delegates and time moved by
 * stepping the host. A test calls Open to start a run and load the scene, adjusts the controller,
 * calls Load to start a category, then answers, waits or presses keys and reads the controller,
 * the balances and the stored preferences. The fake downloads must be in place after the scene has
 * loaded and before the category is, because they are set on the controller that the scene
 * creates. The controller and localization manager are static, so both are cleared around each
 * test.
 */
using System.Text.Json;
using Zuldan.Game.Quiz;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Quiz;

public sealed class QuizPlayTests : PlayerStateTest
{
    /// <summary>
    /// Looked up on each use rather than stored, because instance is null until Open has loaded the
    /// scene.
    /// </summary>
    private Controller Quiz => Controller.instance!;

    public QuizPlayTests()
    {
        Controller.instance = null;
        LocalizationManager.instance = null;
        LocalizationManager.ResetHandlers();
    }

    public override void Dispose()
    {
        Controller.instance = null;
        LocalizationManager.instance = null;
        LocalizationManager.ResetHandlers();
        base.Dispose();
    }

    /// <summary>A document of true/false questions whose right answer is "true", or multiple-choice ones whose first answer is right.</summary>
    private static string Document(int count, bool trueFalse = true, bool pictures = false) => JsonSerializer.Serialize(new
    {
        Questions = Enumerable.Range(1, count).Select(i => new
        {
            Question = "پرسش " + i,
            Explanation = "توضیح " + i,
            Image = pictures ? $"http://pictures.test/{i}.png" : "",
            isToF = trueFalse,
            ToFAnswer = true,
            Answers = trueFalse ? [] : new[] { new { Text = "درست", Correct = true }, new { Text = "نادرست", Correct = false } },
        }).ToArray(),
    });

    /// <summary>
    /// The order matters: StartRun provides the GameDataController that the next lines write to,
    /// and the quiz controller exists only after Host.Load. Exam number 7 is what later shows up as
    /// the last exam taken once a document has been read. Without a download argument the quiz gets
    /// ten true/false questions, and a picture request gets null.
    /// </summary>
    private Controller Open(Func<string, TimeSpan, Task<string?>>? download = null)
    {
        StartRun();
        GameDataController.instance!.examUrl = "http://exam.test/1.json";
        GameDataController.instance.lastUserExamNumber = 7;
        SceneManager_Register();
        Host.Load(SceneList.Quiz);
        Quiz.downloadText = download ?? ((_, _) => Task.FromResult<string?>(Document(10)));
        Quiz.downloadPicture = (_, _) => Task.FromResult<byte[]?>(null);
        Quiz.cacheFolder = Folder.File("cache");
        // With the buttons off, the quiz moves on by itself after 0.1 seconds, which fits inside
        // the 0.2 seconds that Answer waits after answering.
        Quiz.PostQuestionDelay = 0.1f;
        Quiz.ShowPostQuestionButtons = false;
        return Quiz;
    }

    private static void SceneManager_Register() => Zuldan.Engine.Scenes.SceneManager.Register(SceneList.Quiz, "Quiz", QuizScene.Build);

    /// <summary>
    /// Shuffling is off so that the first answer stays the right one, as Document writes it; Answer
    /// depends on that. The score preference "best" is read back by the coin test.
    /// </summary>
    private CategoryFormat Category(DownloadMode mode = DownloadMode.Online, string? offline = null) =>
        new(LanguageList.Persian) { Mode = mode, ShuffleQuestions = false, ShuffleAnswers = false, OfflineFile = offline, HighscorePref = "best" };

    /// <summary>
    /// The fake downloads return finished tasks, so a few frames are enough for the result to be
    /// picked up and the game, or the error panel, to appear.
    /// </summary>
    private void Load(CategoryFormat category)
    {
        Quiz.LoadCategory(category);
        Host.Frames(3);
    }

    /// <summary>Answers the current question once its answers are in and the countdown runs.</summary>
    private void Answer(bool right)
    {
        Host.RunSeconds(0.6f);
        // The right true/false answer is "true" in each generated document, so right can be passed
        // on as the answer itself. For multiple choice, index 0 is right and 1 is wrong.
        if (Quiz.ToFQuestion) Quiz.ToFAnswer(right);
        else Quiz.MultipleChoiceAnswer(right ? 0 : 1);
        Host.RunSeconds(0.2f);
    }

    // The score counts up one point a physics step: 500 points take ten seconds.
    private void Finish() => Host.RunSeconds(20f);

    /// <summary>
    /// The number played is the smaller of the limit and the question count: 10 of 12, then 12 when
    /// the limit is 20. With the limit switched off its value is ignored, so 0 still plays all 12.
    /// </summary>
    [Theory]
    [InlineData(12, true, 10, 10)]
    [InlineData(12, true, 20, 12)]
    [InlineData(12, false, 0, 12)]
    public void A_limit_ends_the_game_after_its_last_question(int questions, bool limit, int questionLimit, int played)
    {
        Open((_, _) => Task.FromResult<string?>(Document(questions)));
        var category = Category();
        (category.LimitQuestions, category.QuestionLimit) = (limit, questionLimit);
        Load(category);
        for (var i = 0; i < played; i++)
        {
            Assert.True(Quiz.isInGame, $"the game ended before question {i + 1}");
            Answer(true);
        }
        Assert.False(Quiz.isInGame);
        Assert.True(Quiz.GameOverCanvas!.ActiveSelf);
    }

    /// <summary>
    /// Each right answer is worth 10 points with the timer on and 100 with it off, so five give 50
    /// or 500. The same amount is added to the coins and to the league score, which starts at 30
    /// here to show that it is added and not overwritten.
    /// </summary>
    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 500)]
    public void Five_right_answers_pay_their_points_as_coins_and_league_points(bool timer, int points)
    {
        var g = Open((_, _) => Task.FromResult<string?>(Document(5, trueFalse: false)));
        CurrencyHandler.SetUserLeagueScore(30);
        Quiz.EnableTimer = timer;
        var before = GameDataController.instance!.coins;
        Load(Category());
        for (var i = 0; i < 5; i++) Answer(true);
        Finish();

        Assert.Equal(points, Quiz.CurrentScore);
        Assert.Equal(before + points, GameDataController.instance.coins);
        Assert.Equal(30 + points, CurrencyHandler.GetUserLeagueScore());
        Assert.Equal(points, PrefStore.GetInt("best"));
        Assert.True(Quiz.prizeCoin!.ActiveSelf);
        Assert.True(Quiz.endButtons!.ActiveSelf);
        _ = g;
    }

    [Fact]
    public void A_replay_of_the_same_exam_pays_neither_coins_nor_league_points()
    {
        Open((_, _) => Task.FromResult<string?>(Document(3)));
        Load(Category());
        for (var i = 0; i < 3; i++) Answer(true);
        Finish();
        // Taken after Finish, once the first game has paid out, so any later difference could come
        // only from the replay.
        var (coins, league) = (GameDataController.instance!.coins, CurrencyHandler.GetUserLeagueScore());
        Assert.Equal(30, league);

        Quiz.RestartGame();
        Host.Frames(2);
        for (var i = 0; i < 3; i++) Answer(true);
        Finish();
        Assert.True(Quiz.practice);
        // The replay still scores its three answers, 3 x 10 = 30; only the payout is withheld.
        Assert.Equal(30, Quiz.CurrentScore);
        Assert.Equal((coins, league), (GameDataController.instance.coins, CurrencyHandler.GetUserLeagueScore()));
        Assert.False(Quiz.prizeCoin!.ActiveSelf);
    }

    [Fact]
    public void No_right_answer_pays_nothing_and_three_wrong_end_the_game()
    {
        Open();
        var before = GameDataController.instance!.coins;
        Load(Category());
        // The document holds ten questions, so the game ends here because of the three wrong
        // answers and not because the list ran out.
        for (var i = 0; i < 3; i++) Answer(false);
        Assert.False(Quiz.isInGame);
        Assert.Equal(3, Quiz.wrongAnswerNum);
        Finish();
        Assert.Equal(before, GameDataController.instance.coins);
        Assert.False(Quiz.prizeCoin!.ActiveSelf);
    }

    [Fact]
    public void A_true_false_time_out_shows_only_the_right_holder_and_the_ticking_stops_on_answering()
    {
        Open();
        Load(Category());
        Host.RunSeconds(0.6f);
        // This brings the question to about 11 seconds, late enough for the ticking to have begun
        // but before the time runs out.
        Host.RunSeconds(10.5f);
        Assert.True(Quiz.Ticking);
        Assert.Equal(QuizAudioPlayer.Clip.Ticking, Quiz.AudioPlayer.playing);
        // Stops at the first frame that counts as answered, so the checks below see the result
        // before the short delay brings the next question. The cap of 600 frames turns a clock
        // that never runs out into a failed assertion instead of an endless loop.
        for (var i = 0; i < 600 && !Quiz.Answered; i++) Host.Frame();

        Assert.Equal(1, Quiz.wrongAnswerNum);
        Assert.False(Quiz.Ticking);
        Assert.Null(Quiz.AudioPlayer.playing);
        Assert.Equal("The Correct Answer is", Quiz.ToFAnswersHeading!.Key);
        // The generated answer is "true", so holder 0 is the one that must stay visible.
        Assert.True(Quiz.ToFAnswerHolder[0]!.ActiveSelf);
        Assert.False(Quiz.ToFAnswerHolder[1]!.ActiveSelf);
    }

    /// <summary>
    /// The value 0.2121 fits a star step of 0.33 rather than an exact third: (0.40 - 0.33) / 0.33 =
    /// 0.2121, where an exact third would give 0.2. A total of zero must give three empty stars and
    /// not the result of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(40, 100, 1f, 0.2121f, 0f)]
    [InlineData(0, 100, 0f, 0f, 0f)]
    [InlineData(100, 100, 1f, 1f, 1f)]
    [InlineData(0, 0, 0f, 0f, 0f)]
    public void Stars_fill_by_thirds_of_the_total(float score, float total, float s1, float s2, float s3)
    {
        var (a, b, c) = Controller.StarFills(score, total);
        Assert.Equal(s1, a, 3);
        Assert.Equal(s2, b, 3);
        Assert.Equal(s3, c, 3);
    }

    /// <summary>
    /// As width over height these are 0.75, 0.667, 0.625 and 0.5625; the narrowest, 9:16, gets the
    /// default layout.
    /// </summary>
    [Theory]
    [InlineData(3f / 4f, AspectRatios._3x4)]
    [InlineData(2f / 3f, AspectRatios._2x3)]
    [InlineData(10f / 16f, AspectRatios._10x16)]
    [InlineData(9f / 16f, AspectRatios.Default)]
    public void Squarer_screens_take_the_short_bars(float aspect, AspectRatios layout) =>
        Assert.Equal(layout, Controller.PickAspect(aspect));

    [Theory]
    [InlineData(DownloadMode.Hybrid, true, DownloadMode.Online, true)]
    [InlineData(DownloadMode.Hybrid, false, DownloadMode.Offline, true)]
    [InlineData(DownloadMode.Online, false, DownloadMode.Online, false)]
    public void Download_modes_fall_back_or_show_the_error_panel(DownloadMode mode, bool downloads, DownloadMode after, bool plays)
    {
        Open(downloads ? null : (_, _) => Task.FromResult<string?>(null));
        // Each row has an offline document, so the Online row shows that this mode does not fall
        // back to it. Hybrid is replaced in the category by the source that was really used, which
        // is why the mode is read back after loading.
        var category = Category(mode, Document(10));
        Load(category);
        Assert.Equal(after, category.Mode);
        Assert.Equal(plays, Quiz.isInGame);
        Assert.Equal(!plays, Quiz.ErrorPanel!.ActiveSelf);
        // Only a document that was read marks the exam as taken.
        Assert.Equal(plays ? 7 : 0, CurrencyHandler.GetUserlastUserExamNumber());
    }

    /// <summary>
    /// The second body parses but holds no questions. Both must leave the exam number at 0, so that
    /// a bad document does not use up the exam.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Questions\":[]}")]
    public void A_document_that_cannot_be_played_shows_the_error_and_changes_nothing(string body)
    {
        Open((_, _) => Task.FromResult<string?>(body));
        Load(Category());
        Assert.True(Quiz.ErrorPanel!.ActiveSelf);
        Assert.False(Quiz.isInGame);
        Assert.Equal(0, CurrencyHandler.GetUserlastUserExamNumber());
    }

    [Fact]
    public void A_picture_that_never_arrives_skips_its_question_without_cost()
    {
        Open((_, _) => Task.FromResult<string?>(Document(2, pictures: true)));
        // Set before Load, which starts the wait. Open's picture delegate returns null, so the
        // question stays waiting until these 2 seconds are over, and the 2.5 seconds below pass
        // that point.
        Quiz.DownloadTimeout = 2f;
        Load(Category());
        Assert.True(Quiz.WaitingForImage);
        Host.RunSeconds(2.5f);
        Assert.Equal(1, Quiz.CurrentQuestion);
        Assert.Equal(Quiz.UniversalLivesAmount, Quiz.LivesLeft);
    }

    [Fact]
    public void Pausing_stops_the_clock_and_resuming_keeps_one_countdown()
    {
        Open();
        Load(Category());
        Host.RunSeconds(2.6f);
        var left = Quiz.TimeLeft;
        Quiz.PauseGame();
        Host.RunSeconds(5f);
        Assert.Equal(left, Quiz.TimeLeft);
        Quiz.ResumeGame();
        // A second pause and resume would expose a countdown left running by the first: two at
        // once would take six off the clock in three seconds, not three. The extra 0.05 seconds
        // below keeps the third tick clear of rounding.
        Quiz.PauseGame();
        Quiz.ResumeGame();
        Host.RunSeconds(3.05f);
        Assert.Equal(left - 3, Quiz.TimeLeft);
    }

    [Fact]
    public void Back_pauses_a_running_question_and_a_second_back_resumes_it()
    {
        Open();
        Load(Category());
        Host.RunSeconds(1f);
        Host.Key(Engine.Input.Key.Back);
        // The key press is handled while frames run, so the state is read only after stepping.
        Host.Frames(2);
        Assert.True(Quiz.Paused);
        Assert.True(Quiz.PauseCanvas!.ActiveSelf);
        Host.Key(Engine.Input.Key.Back);
        Host.Frames(2);
        Assert.False(Quiz.Paused);
        Assert.False(Quiz.PauseCanvas.ActiveSelf);
        Assert.True(Quiz.isInGame);
    }
}
