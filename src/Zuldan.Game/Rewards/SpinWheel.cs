using System.Collections;
using System.Globalization;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The daily prize wheel: one free spin when the daily reward is due, one more after a rewarded video.
/// It spins up, cruises, slows onto a random angle, and the angle it stops at decides the coins.
/// </summary>
public sealed class SpinWheel : Component
{
    public const float spinningMaxVelocity = 700f;
    public const float soundRate = 20f;
    public const float SectorDegrees = 45f;

    /// <summary>Coins by sector: sector k covers wheel angles 45k (included) to 45(k + 1).</summary>
    public static readonly int[] Prizes = [30, 60, 15, 120, 50, 20, 90, 15];

    public static SpinWheel? instance;

    public SceneObject? wheel;
    public Sound.Others[] wheelTicks = [Sound.Others.tileSelected, Sound.Others.tileDeselected, Sound.Others.tileSelected, Sound.Others.tileDeselected];
    public Label? coinText;
    public SceneObject? prizeWheelCoin, collectPrizeBtn, continueGameBtn, videoPrizeBtn;
    public int coinMount;
    public bool spinnig;
    public float lastTime = -1f;
    public int soundTrackNum;

    /// <summary>The random source of the spins; tests seed it.</summary>
    public Random random = Random.Shared;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The scene wires the buttons after the component is added, so the first showing is set up at Start.
    protected override void OnEnable() => ResetWheel();

    protected override void Start() => ResetWheel();

    /// <summary>How the wheel looks each time it is shown: a random angle and only the spin button.</summary>
    public void ResetWheel()
    {
        if (spinnig) return;
        if (wheel != null) wheel.localRotation = random.NextSingle() * 360f;
        prizeWheelCoin?.SetActive(false);
        continueGameBtn?.SetActive(false);
        videoPrizeBtn?.SetActive(false);
        collectPrizeBtn?.SetActive(true);
    }

    private static bool HasReward => LevelMapDialogController.instance?.hasReward == true;

    /// <summary>The free spin's button.</summary>
    public void Spin()
    {
        if (!HasReward) return;
        Sound.Play(Sound.Others.Button);
        StartCoroutine(SpinSequence(free: true));
    }

    /// <summary>The spin a watched video pays for.</summary>
    public void SpinAfterAdsComplete()
    {
        spinnig = false;
        lastTime = -1f;
        soundTrackNum = 0;
        Sound.Play(Sound.Others.Button);
        StartCoroutine(SpinSequence(free: false));
    }

    private IEnumerator SpinSequence(bool free)
    {
        if (!free) videoPrizeBtn?.SetActive(false);
        if (spinnig) yield break;
        spinnig = true;
        yield return Wait.FixedStep;
        if (free)
        {
            collectPrizeBtn?.SetActive(false);
            if (!HasReward)
            {
                spinnig = false;
                yield break;
            }
        }

        var v = 0f;
        while (v < spinningMaxVelocity)
        {
            var dt = Time.unscaledDeltaTime;
            v = MoveTowards(v, spinningMaxVelocity, spinningMaxVelocity * dt);
            Turn(-v * dt);
            Tick(v);
            yield return null;
        }

        var delay = 2f;
        while (delay > 0f)
        {
            var dt = Time.unscaledDeltaTime;
            delay -= dt;
            Turn(-v * dt);
            Tick(v);
            yield return null;
        }

        var target = TargetAngle(random);
        var current = NormalizeAngle(wheel?.localRotation ?? 0f);
        while (current != target)
        {
            var dt = Time.unscaledDeltaTime;
            v = MoveTowards(v, MathF.Min(spinningMaxVelocity, MathF.Abs(current - target) + 1f), (v + 5f) * dt);
            current = MoveTowards(current, target, v * dt);
            if (wheel != null) wheel.localRotation = current;
            Tick(v);
            yield return null;
        }

        Pay(NormalizeAngle(wheel?.localRotation ?? target), free);
    }

    /// <summary>Where the slow-down ends: B in −10..10 sectors is drawn first, then A in 0..360 degrees.</summary>
    public static float TargetAngle(Random random)
    {
        var b = -10f + random.NextSingle() * 20f;
        var a = random.NextSingle() * 360f;
        return 360f + 45f * -12f - 720f + a + b * 45f;
    }

    /// <summary>The prize for a stopping angle, or null outside 0..360 (360 itself belongs to the last sector).</summary>
    public static int? PrizeForAngle(float angle)
    {
        if (!(angle >= 0f && angle <= 360f)) return null;
        var k = Math.Min((int)(angle / SectorDegrees), Prizes.Length - 1);
        return Prizes[k];
    }

    /// <summary>An angle as the wheel reports it: 0 (included) to 360 (excluded).</summary>
    public static float NormalizeAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    private void Pay(float angle, bool free)
    {
        if (PrizeForAngle(angle) is { } prize) coinMount = prize;
        if (coinText != null) coinText.Text = "+ " + coinMount.ToString(CultureInfo.InvariantCulture);
        prizeWheelCoin?.SetActive(true);
        Sound.Play(Sound.Others.prizeCoin);
        if (free) videoPrizeBtn?.SetActive(true);
        else continueGameBtn?.SetActive(true);
        var map = LevelMapDialogController.instance;
        // The claim is written with the coins in one save, so a crash between them cannot pay twice.
        if (free && map != null && State.GameDataController.instance is { } g) g.lastClaimDailyRewardServerTime = map.curServerTime_;
        CurrencyController.CurrencyCoinManageIncrease(coinMount);
        if (free) map?.SetCurrentTimeToDailyPrize();
    }

    private void Turn(float degrees)
    {
        if (wheel != null) wheel.localRotation = NormalizeAngle(wheel.localRotation + degrees);
    }

    private void Tick(float v)
    {
        if (!Sound.IsEnabled() || v <= 0f) return;
        var now = Time.realtimeSinceStartup;
        if (!(now - lastTime > soundRate / v)) return;
        lastTime = now;
        if (soundTrackNum >= wheelTicks.Length)
        {
            soundTrackNum = 0;
            return;
        }
        Sound.Play(wheelTicks[soundTrackNum]);
        soundTrackNum++;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
