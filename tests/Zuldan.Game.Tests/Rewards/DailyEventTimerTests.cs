/*
 * Checks the timer that switches the quiz button on during a daily window, using a fake server
 * clock. WebText.fetch is replaced by a delegate that counts requests and answers with the time in
 * serverTime, or fails when that is "fail". A test sets the time, calls Timer to build the scene
 * and start the countdown, calls Settle or steps frames until the answer has arrived, and then
 * reads the label and the button. The fetcher, time manager, timer and endpoints are static, so
 * Dispose resets them.
 */
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Rewards;

public class DailyEventTimerTests : PlayerStateTest
{
    private string serverTime = "10:00:00";
    private int requests;

    public DailyEventTimerTests()
    {
        // The field is read on each request, so a test can move the server's clock between two
        // requests by changing serverTime. The reply is a date, a slash and the time.
        WebText.fetch = (_, _) =>
        {
            requests++;
            return serverTime == "fail" ? Task.FromException<string>(new HttpRequestException("down")) : Task.FromResult("2026-03-01/" + serverTime);
        };
        TimeManager.sharedInstance = null;
        OnlineEndpoints.Current = OnlineEndpoints.FromBaseUrl("http://127.0.0.1:9");
    }

    public override void Dispose()
    {
        // Leaves a fetcher that fails behind, so a later test that sets no fake of its own cannot
        // reach the web.
        WebText.fetch = (_, _) => Task.FromException<string>(new HttpRequestException("no web in tests"));
        TimeManager.sharedInstance = null;
        DailyEventTimer.instance = null;
        OnlineEndpoints.Current = null;
        base.Dispose();
    }

    private DailyEventTimer Timer(string start, string end, int exam, int lastExam)
    {
        StartRun();
        // Stored before the timer starts, because an exam equal to the last one taken counts as
        // done for today.
        CurrencyHandler.SetUserlastUserExamNumber(lastExam);
        DailyEventTimer? timer = null;
        LoadScene((s, canvas) =>
        {
            var button = UiFactory.Button(canvas, "QuizButton", "", default, new(400, 120), Theme.Leaf, Theme.LeafDark);
            timer = canvas.AddComponent(new DailyEventTimer { timerButton = button, timeLabel = UiFactory.Label(canvas, "Status", "", default, 40f, Theme.Ink) });
        });
        timer!.StartTimer(start, end, exam);
        return timer;
    }

    /// <summary>
    /// Waits until either countdown flag is set or the label says the event is over. The short real
    /// sleep gives the asynchronous reply time to complete, and the frame lets the timer act on it.
    /// After 50 rounds it gives up, so a stuck timer fails an assertion instead of hanging. The
    /// last frame lets the countdown write its text.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 50 && !(DailyEventTimer.instance is { } t && (t.countIsReady || t.countIsReady2 || t.timeLabel!.Text == DailyEventTimer.OverText)); i++)
        {
            Thread.Sleep(2);
            Host.Frame();
        }
        Host.Frame();
    }

    /// <summary>
    /// In the fourth row the time is inside the window, but exam 5 is already the last one done, so
    /// the button stays off just as it does after closing time.
    /// </summary>
    [Theory]
    // window, time of day, today's exam, last exam done -> text, button on
    [InlineData("12:00:00", "14:00:00", "10:00:00", 5, 4, "Starting Soon : 01:59:59", false)]
    [InlineData("08:00:00", "14:00:00", "10:00:00", 5, 4, "Event Started! Time Remaining : 03:59:59", true)]
    [InlineData("08:00:00", "14:00:00", "13:59:00", 5, 4, "Event Started! Time Remaining : 00:00:59", true)]
    [InlineData("08:00:00", "14:00:00", "10:00:00", 5, 5, "Event is over, comeback tomorrow", false)]
    [InlineData("08:00:00", "09:00:00", "10:00:00", 5, 4, "Event is over, comeback tomorrow", false)]
    public void The_quiz_button_shows_before_inside_or_after_the_window(string start, string end, string now, int exam, int last, string text, bool on)
    {
        serverTime = now;
        var timer = Timer(start, end, exam, last);
        Assert.Equal(DailyEventTimer.CheckingText, timer.timeLabel!.Text);
        Settle();
        // The first countdown frame has already taken a frame's worth off the count.
        Assert.Equal(text, timer.timeLabel.Text);
        Assert.Equal(on, timer.timerButton!.interactable);
    }

    [Fact]
    public void A_countdown_that_ends_asks_the_server_again_and_opens_the_window()
    {
        serverTime = "11:59:58";
        var timer = Timer("12:00:00", "14:00:00", 5, 4);
        Settle();
        // Two seconds remain until noon; the last digit is left open because it depends on how
        // many frames Settle used.
        Assert.StartsWith(DailyEventTimer.StartingSoonText + "00:00:0", timer.timeLabel!.Text);
        // Moved past the opening before the countdown ends, since the request made at zero reads
        // this value. From 12:00:01 to 14:00:00 leaves 01:59:59, and the check below again leaves
        // the last digit open.
        serverTime = "12:00:01";
        var before = requests;
        Host.RunSeconds(2.2f);
        Settle();
        Assert.True(requests > before);
        Assert.StartsWith(DailyEventTimer.StartedText + "01:59:5", timer.timeLabel.Text);
        Assert.True(timer.timerButton!.interactable);
    }

    /// <summary>
    /// Missing seconds, a word and an hour of 25 are all refused, and one bad end of the window is
    /// enough. The check happens before the server is asked, so no request is counted.
    /// </summary>
    [Theory]
    [InlineData("12:00", "14:00:00")]
    [InlineData("noon", "14:00:00")]
    [InlineData("12:00:00", "25:00:00")]
    public void Window_texts_that_do_not_parse_leave_the_timer_unset(string start, string end)
    {
        var timer = Timer(start, end, 5, 4);
        Host.Frames(5);
        Assert.False(timer.timerSet || timer.countIsReady || timer.countIsReady2);
        Assert.Equal(0, requests);
    }

    [Fact]
    public void Without_an_answer_from_the_server_it_keeps_checking_the_time()
    {
        serverTime = "fail";
        var timer = Timer("08:00:00", "14:00:00", 5, 4);
        // Several frames with short sleeps give the failed requests time to come back, so the
        // unchanged text is not just the state before the first reply.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(2);
            Host.Frame();
        }
        Assert.Equal(DailyEventTimer.CheckingText, timer.timeLabel!.Text);
        Assert.False(timer.timerSet);
    }

    /// <summary>
    /// 3,723,000 ms is 3,723 s = 3,600 + 120 + 3, shown as 01:02:03. Part seconds are cut off, so
    /// one millisecond short of a day shows 23:59:59, and a negative remainder shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0d, "00:00:00")]
    [InlineData(-40d, "00:00:00")]
    [InlineData(3_723_000d, "01:02:03")]
    [InlineData(86_399_999d, "23:59:59")]
    public void Remaining_time_is_two_digit_hours_minutes_seconds(double ms, string text) =>
        Assert.Equal(text, new DailyEventTimer().FormatRemaining(ms));
}
