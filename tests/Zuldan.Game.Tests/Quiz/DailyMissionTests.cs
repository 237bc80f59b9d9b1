/*
 * Drives the daily mission scene without a network and checks its connection probes, the entry to
 * an exam, the league period change and the reading of title data, plus the pulse animation on its
 * own. Open loads the scene and swaps the probe and the backend for local ones before the first
 * frame runs. Each test then scripts the connection by the answers it queues, which are used up in
 * order by the opening check and by later calls such as EnterExam.
 */
using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Quiz;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Quiz;

public sealed class DailyMissionTests : PlayerStateTest
{
    /// <summary>
    /// Queued answers are taken one per probe; once the queue is empty the connection counts as up.
    /// </summary>
    private DailyMissionSceneController Open(Queue<bool> probes)
    {
        StartRun();
        SceneManager.Register(SceneList.DailyMission, "DailyMission", DailyMissionScene.Build);
        SceneManager.Register(SceneList.Quiz, "Quiz", QuizScene.Build);
        DailyMissionSceneController? controller = null;
        var scene = SceneManager.LoadSceneNow(SceneList.DailyMission);
        controller = scene.Find("Canvas")!.GetComponent<DailyMissionSceneController>()!;
        // Set between the load and the first frame, so the scene's first probe already uses the
        // queue. The null backend supplies no league row.
        controller.probe = () => Task.FromResult(probes.Count > 0 ? probes.Dequeue() : true);
        controller.backend = () => null;
        Host.Frames(3);
        return controller;
    }

    [Fact]
    public void A_probe_that_fails_twice_shows_the_dialog_twice_then_goes_on()
    {
        var mission = Open(new Queue<bool>([false, false, true]));
        Assert.Equal(1, mission.probesFailed);
        Assert.Equal(DialogType.NoInternet, DialogController.instance!.current!.dialogType);
        // A failed probe is followed by another after about ten seconds; the first failure already
        // happened inside Open.
        Host.RunSeconds(10.1f);
        Assert.Equal(2, mission.probesFailed);
        Host.RunSeconds(10.1f);
        Assert.Equal(2, mission.probesFailed);
        Assert.False(DialogController.instance.IsDialogShowing(DialogType.NoInternet));
        Assert.True(mission.loadingPanel!.ActiveSelf); // still waiting for the league row
    }

    [Fact]
    public void Entering_without_a_connection_keeps_the_stored_exam()
    {
        // The opening check takes true and the first EnterExam takes false. The second EnterExam
        // finds the queue empty and so succeeds.
        var mission = Open(new Queue<bool>([true, false]));
        GameDataController.instance!.lastUserExamNumber = 3;
        GameDataController.instance.examUrl = "http://old.test/3.json";
        (mission.examNumber, mission.examUrl) = (4, "http://new.test/4.json");
        mission.EnterExam();
        Host.Frames(3);
        // The new number and address are stored only once the probe passes, so a failed entry
        // leaves the old pair whole.
        Assert.Equal((3, "http://old.test/3.json"), (GameDataController.instance.lastUserExamNumber, GameDataController.instance.examUrl));
        Assert.Equal(DialogType.NoInternet, DialogController.instance!.current!.dialogType);
        // The loading panel is hidden again, which leaves the player free to try once more.
        Assert.False(mission.loadingPanel!.ActiveSelf);

        mission.EnterExam();
        Host.Frames(3);
        Assert.Equal((4, "http://new.test/4.json"), (GameDataController.instance.lastUserExamNumber, GameDataController.instance.examUrl));
    }

    /// <summary>
    /// A stored period of 4 against 5 clears the 120 points and stores 5; an equal period leaves
    /// the score alone.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 120, 0, 5)]
    [InlineData(5, 5, 120, 120, 5)]
    public void A_new_league_period_starts_the_league_score_from_zero(int stored, int period, int score, int after, int storedAfter)
    {
        var mission = Open(new Queue<bool>());
        CurrencyHandler.SetUserlastLeaguePeriodNumber(stored);
        CurrencyHandler.SetUserLeagueScore(score);
        mission.CheckLeaugeNumber(period);
        Assert.Equal((after, storedAfter), (CurrencyHandler.GetUserLeagueScore(), CurrencyHandler.GetUserlastLeaguePeriodNumber()));
    }

    [Fact]
    public void Title_data_is_taken_in_order_and_stops_at_a_missing_or_bad_value()
    {
        var mission = Open(new Queue<bool>());
        // The prize text comes before the bad "x7" and is kept, while the exam number stays 0.
        mission.OnTitleData(new() { ["PrizeMountText"] = "جایزه", ["StartTime"] = "08:00:00", ["EndTime"] = "20:00:00", ["ExamNumber"] = "x7" });
        Assert.Equal("جایزه", mission.PrizeMountText!.Text);
        Assert.Equal(0, mission.examNumber);
        // No league number is given this time, so the exam fields are filled and leagueNumber
        // stays 0.
        mission.OnTitleData(new() { ["PrizeMountText"] = "جایزه", ["StartTime"] = "08:00:00", ["EndTime"] = "20:00:00", ["ExamNumber"] = "7", ["ExamUrl"] = "http://e/7.json" });
        Assert.Equal((7, "http://e/7.json", 0), (mission.examNumber, mission.examUrl, mission.leagueNumber));
    }

    [Fact]
    public void The_pulse_returns_to_full_size_when_hidden_mid_cycle()
    {
        HeartbeatAnimation? pulse = null;
        LoadScene((_, canvas) => pulse = canvas.CreateChild("Button").AddComponent(new HeartbeatAnimation()));
        Host.RunSeconds(0.4f);
        // Proves that the pulse has left full size; otherwise the last check would pass without
        // any reset.
        Assert.NotEqual(Vector2.One, pulse!.Owner.localScale);
        pulse.Owner.SetActive(false);
        // No frame runs after SetActive, so hiding the object must itself restore the scale.
        Assert.Equal(Vector2.One, pulse.Owner.localScale);
    }
}
