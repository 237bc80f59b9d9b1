/*
 * Exercises the services around a play session: invitations scheduled on leaving, the video
 * allowance restored on return, the version and time answers, rating and sharing. The tests drive
 * them through pause events, a simulated clock and direct calls, and read the outcome from static
 * stores and recorded callbacks. The notification folder, presenter, browser, screen capture and
 * clipboard are process-wide hooks, so a test sets its recorders before acting and Dispose puts
 * inert ones back before the base cleanup. Tests that need the notification controller get it from
 * Controller(), which starts a run first.
 */
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Notify;
using Zuldan.Game.Platform;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Notify;

/// <summary>
/// Keeps deliveries in call order, so shown[^1] is the latest one, and reports success without
/// touching the desktop.
/// </summary>
public sealed class RecordingPresenter : INotificationPresenter
{
    public readonly List<(string title, string message)> shown = [];
    public bool Show(string title, string message)
    {
        shown.Add((title, message));
        return true;
    }
}

public class DailyServicesTests : PlayerStateTest
{
    private readonly RecordingPresenter presenter = new();

    /// <summary>
    /// The statics must point at this test's folder and recorder before a controller is created,
    /// because the pause events read and write the schedule there.
    /// </summary>
    public DailyServicesTests()
    {
        LocalNotifications.folder = Folder.Path;
        LocalNotifications.presenter = presenter;
    }

    public override void Dispose()
    {
        // These hooks outlive the test instance; left in place, a later test would call closures
        // that belong to a finished one.
        LocalNotifications.folder = null;
        LocalNotifications.presenter = new DesktopNotificationPresenter();
        Browser.opener = static _ => false;
        ScreenCapture.save = static _ => false;
        ScreenCapture.picturesFolder = null;
        Clipboard.setText = static _ => false;
        base.Dispose();
    }

    private NotificationController Controller()
    {
        // A run has to exist before the controller is created. The two frames give its start-up
        // work time to happen, and the restart case below relies on that: it checks the restored
        // allowance right after this method returns.
        StartRun();
        var c = NotificationController.Create();
        Host.Frames(2);
        return c;
    }

    [Fact]
    public void Leaving_schedules_the_eight_invitations_and_a_player_who_never_returns_gets_exactly_them()
    {
        Controller();
        var left = Clock.UtcNow;
        Runtime.SetApplicationPaused(true);
        Runtime.SetApplicationPaused(true);   // one absence, one set
        var pending = LocalNotifications.Pending();
        // Rounding to six decimals of a day, about 0.09 seconds, hides tiny differences in the due
        // times while still catching a wrong day.
        Assert.Equal(new double[] { 1, 2, 4, 7, 14, 30, 90, 180 }, pending.Select(n => Math.Round((n.dueUtc - left).TotalDays, 6)));
        Assert.Equal(NotificationController.Invitations.Select(n => n.title), pending.Select(n => n.title));
        Assert.Equal("جایزه روزانت آمادست . بزن برییییم . . .", pending[0].message);
        Assert.Equal([NotificationIcon.Bell, NotificationIcon.Bell, NotificationIcon.Bell, NotificationIcon.Heart, NotificationIcon.Heart,
            NotificationIcon.Heart, NotificationIcon.Heart, NotificationIcon.Heart], pending.Select(n => n.icon));
        Assert.All(pending, n => Assert.Equal("#0099FFFF", n.iconColor));

        // The due time is inclusive: one second before day 180 delivers the first seven, and the
        // exact moment delivers the eighth. The second call returns 1, not 8, so delivered entries
        // have left the schedule.
        Assert.Equal(7, LocalNotifications.DeliverDue(left.AddDays(180).AddSeconds(-1)));
        Assert.Equal(1, LocalNotifications.DeliverDue(left.AddDays(180)));
        Assert.Equal(8, presenter.shown.Count);
        Assert.Equal("کجایی ؟ کلی مرحله جذاب مونده که با هم تمومشون کنیم . بیا بازی", presenter.shown[^1].message);
        Assert.Empty(LocalNotifications.Pending());
    }

    [Fact]
    public void Coming_back_cancels_everything_and_a_damaged_schedule_is_an_empty_one()
    {
        Controller();
        Runtime.SetApplicationPaused(true);
        Clock.Advance(TimeSpan.FromMinutes(1));
        Runtime.SetApplicationPaused(false);
        Assert.Empty(LocalNotifications.Pending());
        // The broken text replaces the stored schedule. Reading it must give an empty list without
        // throwing, and the next pause must write a full set of eight over it.
        File.WriteAllText(LocalNotifications.FilePath, "{not json");
        Assert.Empty(LocalNotifications.Pending());
        Runtime.SetApplicationPaused(true);
        Assert.Equal(8, LocalNotifications.Pending().Count);
    }

    [Theory]
    // hours since the last paid video, back by restarting or by returning -> allowance after
    [InlineData(11.9, false, 0)]
    [InlineData(12.1, false, 3)]
    [InlineData(11.9, true, 0)]
    [InlineData(12.1, true, 3)]
    public void Starting_or_coming_back_restores_the_days_videos_after_half_a_day(double hours, bool restart, int allowance)
    {
        Controller();
        var g = GameDataController.instance!;
        // The allowance is kept both in the saved game data and in CurrencyHandler. Both are
        // zeroed, so a 3 at the end can only come from the restore.
        g.allowedVideoRewardNum = 0;
        g.Save();
        CurrencyHandler.SetAllowedVideoRewardNum(0);
        // Stamps the last video with the current time, so the hours advanced below count from
        // here: 11.9 stays under the limit of twelve, 12.1 passes it.
        CUtils.SetActionTime(VideoAllowance.LastVideoAction);
        Runtime.SetApplicationPaused(true);
        Clock.Advance(TimeSpan.FromHours(hours));
        if (restart)
        {
            // A restart gets no resume event. The old controller is switched off and the start-up
            // path alone has to restore the allowance and cancel the invitations.
            NotificationController.instance!.Owner.SetActive(false);
            Controller();
        }
        else Runtime.SetApplicationPaused(false);
        g = GameDataController.instance!;
        Assert.Equal(allowance, g.allowedVideoRewardNum);
        Assert.Equal(allowance, CurrencyHandler.GetAllowedVideoRewardNum());
        Assert.Empty(LocalNotifications.Pending());
    }

    /// <summary>
    /// Being different is not enough to offer an update: the HTML page differs from 1.0.0 and still
    /// offers nothing, like an empty or null answer.
    /// </summary>
    [Theory]
    // answer, running version -> update dialog
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.2.3", "1.2.4", true)]     // plain text: older counts too
    [InlineData("1.2.4", "1.2.3", true)]
    [InlineData("<html>Not Found</html>", "1.0.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData(null, "1.0.0", false)]
    public void The_version_check_compares_plain_text(string? answer, string running, bool offer) =>
        Assert.Equal(offer, ExtraDialogsManager.ShouldOfferUpdate(answer, running));

    [Fact]
    public void The_version_address_breaks_caches_with_a_number_from_1000_to_2999()
    {
        // The fixed seed makes the 200 draws repeatable. Parsing everything after "?p=" also
        // proves that the number ends the address.
        var random = new Random(1);
        for (var i = 0; i < 200; i++)
        {
            var url = ExtraDialogsManager.CheckUrl("http://127.0.0.1:5080/version.txt", random);
            Assert.InRange(int.Parse(url[(url.IndexOf("?p=", StringComparison.Ordinal) + 3)..], System.Globalization.CultureInfo.InvariantCulture), 1000, 2999);
        }
    }

    [Theory]
    // answer -> date, time of day (an answer without "/" keeps the last ones)
    [InlineData("2026-03-01/12:30:05", "2026-03-01", "12:30:05")]
    [InlineData(" 2026-03-01 / 12:30:05 ", " 2026-03-01 ", " 12:30:05 ")]
    [InlineData("2026-03-01/12:30:05/extra", "2026-03-01", "12:30:05")]
    [InlineData("", "old-date", "old-time")]
    [InlineData("no slash here", "old-date", "old-time")]
    public void The_time_answer_splits_at_its_first_two_slashes(string answer, string date, string time)
    {
        // The preset values show whether Store touched them. The raw answer is kept in _timeData
        // in each case, even when it has no slash to split at.
        var t = new TimeManager { _currentDate = "old-date", _currentTime = "old-time" };
        t.Store(answer);
        Assert.Equal((date, time, answer), (t.getCurrentDateNow(), t.getCurrentTimeNow(), t._timeData));
    }

    [Fact]
    public void Yes_in_the_rating_dialog_rates_the_game_and_opens_a_web_store_page()
    {
        var opened = new List<string>();
        Browser.opener = url => { opened.Add(url); return true; };
        Assert.False(StoreIntent.IsGameRated());
        StoreIntent.RateGame();
        Assert.True(StoreIntent.IsGameRated());
        Assert.Single(opened);
        Assert.StartsWith("https://", opened[0]);
        // An id can only ever be a part of the address; other schemes are never opened.
        Assert.Equal("https://store.zuldan.example/app/a%26b%2F..%2Fc", StoreSettings.Page(StoreSettings.DefaultAppPage, "a&b/../c"));
        // The refusal comes before the opener is called, which is why the list still holds one
        // address.
        Assert.False(Browser.Open("file:///etc/passwd"));
        Assert.Single(opened);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Sharing_saves_the_screen_under_its_fixed_name_copies_the_message_and_says_where(bool canSave, bool canCopy)
    {
        StartRun();
        var pictures = Path.Combine(Folder.Path, "Pictures");
        ScreenCapture.picturesFolder = pictures;
        var saved = new List<string>();
        // Both recorders note the call before returning the chosen result, so the asserts can show
        // that copying is still tried after a failed save.
        ScreenCapture.save = path => { saved.Add(path); return canSave; };
        var copied = new List<string>();
        Clipboard.setText = text => { copied.Add(text); return canCopy; };
        SocialRegion? social = null;
        // The component sits on the label's own object, and the label's text becomes the shared
        // message. The scene callback assigns the variable, hence the nullable local.
        LoadScene((s, canvas) => social = UiFactory.Label(canvas, "Message", "بیا با هم بازی کنیم", default, 40f, Theme.Ink).Owner.AddComponent(new SocialRegion()));
        social!.OnSocialClick();
        Host.Frames(2);

        Assert.Equal([Path.Combine(pictures, SocialRegion.OneStepScreenshotName)], saved);
        Assert.Equal(["زولدان\nبیا با هم بازی کنیم"], copied);
        var dialog = (OkDialog)DialogController.instance!.current!;
        // With both working the notice names the folder. A failed save with a working copy gives
        // exactly FailedText. A failed copy must add the message itself, so (true, false) has to
        // show both folder and message.
        if (canSave) Assert.Contains(pictures, dialog.message!.Text);
        else if (canCopy) Assert.Equal(SocialRegion.FailedText, dialog.message!.Text);
        // Without a clipboard the notice itself carries the message.
        if (!canCopy) Assert.Contains("بیا با هم بازی کنیم", dialog.message!.Text);
    }
}
