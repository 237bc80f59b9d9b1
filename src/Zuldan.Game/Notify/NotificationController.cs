using System.Collections;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Game.Ads;
using Zuldan.Game.Platform;

namespace Zuldan.Game.Notify;

/// <summary>
/// Invites the player back: leaving or quitting schedules eight notifications over half a year, coming
/// back cancels them. Coming back (and starting) also gives back the day's rewarded videos once due.
/// </summary>
public sealed class NotificationController : Component
{
    public const double NOTI_DELAY_1 = 1, NOTI_DELAY_2 = 2, NOTI_DELAY_3 = 4, NOTI_DELAY_4 = 7,
        NOTI_DELAY_5 = 14, NOTI_DELAY_6 = 30, NOTI_DELAY_7 = 90, NOTI_DELAY_8 = 180;

    /// <summary>The small icon's colour: red 0, green 0.6, blue 1, alpha 1.</summary>
    public static readonly Color SmallIconColor = new(0, 153, 255, 255);

    /// <summary>The eight invitations in the order they are scheduled.</summary>
    public static readonly (string name, double days, string title, string message, NotificationIcon icon)[] Invitations =
    [
        ("PushDaily1Reward", NOTI_DELAY_1, "❤️️ سلام ❤️️", "جایزه روزانت آمادست . بزن برییییم . . .", NotificationIcon.Bell),
        ("PushDaily2Reward", NOTI_DELAY_2, "سلام ❤️️", "هدیه روزانتو بگیر و با زولدان به سفرت ادامه بده", NotificationIcon.Bell),
        ("PushDaily3Reward", NOTI_DELAY_3, "درود ❤️️", "زولدان و دوستاش به کمکت احتیاج دارن . بیا به سفرمون ادامه بدیم", NotificationIcon.Bell),
        ("PushDaily4Reward", NOTI_DELAY_4, "زولدان منتظرته ❤️️", "بیا جایزه امروزتو بگیر تا به سفرمون ادامه بدیم", NotificationIcon.Heart),
        ("PushDaily5Reward", NOTI_DELAY_5, "کجایی ؟ ❤️️", "زولدان دلتنگته . کلی مرحله ی جذاب مونده تا بیای بازی کنیم", NotificationIcon.Heart),
        ("PushDaily6Reward", NOTI_DELAY_6, "سلام ❤️️", "چند وقته خبری ازت نیست . زولدان و دوستاش منتظر تو هستن . بزن برییییم بازی", NotificationIcon.Heart),
        ("PushDaily7Reward", NOTI_DELAY_7, "سلام ❤️️", "دلتنگتیم . بیا با زولدان به سفرمون ادامه بدیم", NotificationIcon.Heart),
        ("PushDaily8Reward", NOTI_DELAY_8, "درود ❤️️", "کجایی ؟ کلی مرحله جذاب مونده که با هم تمومشون کنیم . بیا بازی", NotificationIcon.Heart),
    ];

    /// <summary>How often due notifications are handed to the desktop while the game runs in the background.</summary>
    public const float DeliverySeconds = 30f;

    public static NotificationController? instance;

    public bool ingame;
    private float sinceDelivery;

    /// <summary>Makes the run-long controller on its own object that survives scene changes.</summary>
    public static NotificationController Create()
    {
        var o = new SceneObject("NotificationController");
        SceneManager.DontDestroyOnLoad(o);
        return o.AddComponent(new NotificationController());
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        InGame();
        VideoAllowance.RestoreIfDue();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OutGame();
        else
        {
            InGame();
            VideoAllowance.RestoreIfDue();
        }
    }

    protected override void Update()
    {
        // While the window is in the background the due invitations still reach the desktop.
        if (ingame) return;
        sinceDelivery += Time.unscaledDeltaTime;
        if (sinceDelivery < DeliverySeconds) return;
        sinceDelivery = 0f;
        LocalNotifications.DeliverDue(WallClock.UtcNow);
    }

    /// <summary>The player leaves (the window goes to the background, or the game quits).</summary>
    public void OutGame()
    {
        if (!ingame && LocalNotifications.Pending().Count > 0) return;   // already scheduled for this absence
        ingame = false;
        sinceDelivery = 0f;
        foreach (var n in Invitations)
            LocalNotifications.SendWithAppIcon(TimeSpan.FromDays(n.days), n.title, n.message, SmallIconColor, n.icon);
    }

    /// <summary>The player is back: everything scheduled is cancelled.</summary>
    public void InGame()
    {
        if (ingame) return;
        ingame = true;
        LocalNotifications.CancelAll();
    }
}
