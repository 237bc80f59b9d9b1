using System.Collections;
using System.Globalization;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The daily quiz button's clock: before today's window it counts down to the start (button off), inside
/// it counts down to the end (button on), after it (or once today's quiz is done) the button stays off.
/// The time of day comes from the game's time endpoint, never from the player's clock.
/// </summary>
public sealed class DailyEventTimer : Component
{
    public const string CheckingText = "Checking the time";
    public const string OverText = "Event is over, comeback tomorrow";
    public const string StartingSoonText = "Starting Soon : ";
    public const string StartedText = "Event Started! Time Remaining : ";

    public static DailyEventTimer? instance;

    public Button? timerButton;
    public Label? timeLabel;
    public string StartTime = "", EndTime = "";
    public int examNumber;
    public double tcounter;
    public TimeSpan eventStartTime, eventEndTime, currentTime, _remainingTime;
    public string Timeformat = "";
    public bool timerSet, countIsReady, countIsReady2;
    /// <summary>Turns the timer's texts into the scene's language (the quiz scenes read them from their language files).</summary>
    public Func<string, string> localize = static text => text;
    private long shownSeconds = -1;
    private string? shownPrefix;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void StartTimer(string startT, string endT, int examNumber)
    {
        StartTime = startT;
        EndTime = endT;
        this.examNumber = examNumber;
        if (!TryParseTimeOfDay(StartTime, out eventStartTime) || !TryParseTimeOfDay(EndTime, out eventEndTime)) return;
        StartCoroutine(CheckTime());
    }

    private IEnumerator CheckTime()
    {
        SetText(localize(CheckingText));
        shownSeconds = -1;
        var time = TimeManager.Ensure();
        yield return time.getTime();
        if (!TryParseTimeOfDay(time._currentTime, out currentTime)) yield break;
        timerSet = true;
    }

    /// <summary>"hh:mm:ss" as a time of day; false for anything else.</summary>
    public static bool TryParseTimeOfDay(string text, out TimeSpan value) =>
        TimeSpan.TryParseExact(text, [@"hh\:mm\:ss", @"h\:mm\:ss"], CultureInfo.InvariantCulture, out value)
        && value >= TimeSpan.Zero && value < TimeSpan.FromDays(1);

    protected override void Update()
    {
        if (timerSet)
        {
            var c = currentTime;
            if (c >= eventStartTime && c <= eventEndTime && examNumber != CurrencyHandler.GetUserlastUserExamNumber())
            {
                tcounter = (eventEndTime - c).TotalMilliseconds;
                countIsReady2 = true;
            }
            else if (c < eventStartTime)
            {
                tcounter = (eventStartTime - c).TotalMilliseconds;
                countIsReady = true;
            }
            else
            {
                SetInteractable(false);
                SetText(localize(OverText));
            }
        }
        if (countIsReady) CountDown(ref countIsReady, false, StartingSoonText);
        if (countIsReady2) CountDown(ref countIsReady2, true, StartedText);
    }

    private void CountDown(ref bool flag, bool interactable, string prefix)
    {
        timerSet = false;
        tcounter -= Time.deltaTime * 1000.0;
        SetInteractable(interactable);
        // The text changes once a second; building it every frame would only make garbage.
        var seconds = (long)Math.Max(0, tcounter) / 1000;
        if (seconds != shownSeconds || !ReferenceEquals(prefix, shownPrefix))
        {
            shownSeconds = seconds;
            shownPrefix = prefix;
            SetText(localize(prefix) + FormatRemaining(tcounter));
        }
        if (tcounter <= 0)
        {
            flag = false;
            StartCoroutine(CheckTime());
        }
    }

    /// <summary>Hours, minutes and seconds of a count of milliseconds, two digits each ("{0:D2}:{1:D2}:{2:D2}").</summary>
    public string FormatRemaining(double milliseconds)
    {
        // The last frame of a countdown may overshoot: it shows zero, not a negative time.
        _remainingTime = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
        Timeformat = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", _remainingTime.Hours, _remainingTime.Minutes, _remainingTime.Seconds);
        return Timeformat;
    }

    private void SetInteractable(bool on)
    {
        if (timerButton != null) timerButton.interactable = on;
    }

    private void SetText(string text)
    {
        if (timeLabel != null && timeLabel.Text != text) timeLabel.Text = text;
    }
}
