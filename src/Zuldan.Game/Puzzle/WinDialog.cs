using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Progression;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The level win dialog. It settles the level as it opens (next level, unlock, completion number, locks;
/// all saved before any animation), then counts up the level prize in flying coins, the extra words and
/// the score filling three stars, and offers the way back to the map and a bonus video.
/// </summary>
public sealed class WinDialog : Dialog
{
    public const string Tag = "winMenu";
    /// <summary>Speed of a prize coin along its curve, in reference pixels per second.</summary>
    public const float CoinSpeed = 1300f;
    /// <summary>How far the coins' curve bends away from the straight line, in reference pixels.</summary>
    public const float CoinBend = -200f;

    public Animator? titleAnim;
    public PulseAnim? playButtnAnim;
    public int numLevels;
    public bool isLastLevel;
    public int subWorld, level;
    public SceneObject? claimTr;
    public SceneObject? prize, extraWords, totalScore, playButton, videoBtn;
    public Label? prizeText, levelFindedExtraWordNumber, totalScoreText;
    public float levelReachedScore, levelTotalScore;
    public StarFill? star1, star2, star3;
    public string ZONE_ID = AdSettings.winBannerZoneId;

    /// <summary>The outcome of settling, for whoever looks (tests, the map via <see cref="SceneStatus"/>).</summary>
    public UnlockFollowUp followUp { get; private set; }
    public bool rewardsDone { get; private set; }

    protected override void Start()
    {
        base.Start();
        // The stars and the unlock are saved together.
        using var batch = GameDataController.Batch();
        StarSlideController.instance?.UpdateStars();
        // The music steps back while the win plays out, and comes back once the counts are done.
        Music.volume = 0.1f;
        Invoke(() => titleAnim?.SetTrigger("show"), 0.35f);
        // The rows stand on the card from the first frame and count up in place: no blank card.
        prize?.SetActive(true);
        extraWords?.SetActive(true);
        totalScore?.SetActive(true);
        playButton?.SetActive(false);
        videoBtn?.SetActive(false);
        if (star1 != null) star1.fillAmount = 0f;
        if (star2 != null) star2.fillAmount = 0f;
        if (star3 != null) star3.fillAmount = 0f;
        if (totalScoreText != null) totalScoreText.Text = "0";
        if (levelFindedExtraWordNumber != null) levelFindedExtraWordNumber.Text = "0 / " + (ExtraWord.instance?.levelExtraWordsNumber ?? 0);
        if (prizeText != null) prizeText.Text = "0";
        // The prize's coin pieces are made with the dialog, not when the first coin flies.
        if (RubyFlyPooler.instance is not { } pool || pool.Owner.IsDestroyed) pool = RubyFlyPooler.Create(Owner);
        if (!pool.isFilled) pool.Fill();
        // So are the balances the coins will show as they land and the count's texts.
        CurrencyBallance.PrepareTexts((GameDataController.instance?.coins ?? 0) + 1, Pan.instance?.thisLevelNumLeters ?? 0);
        ExtraCounts();
        extraWordCount = ExtraWordCount();
        scoreCount = ScoreCount();
        CheckUnlock();
        AdNetworks.main.ShowStandardBanner(ZONE_ID, BannerCodes.BANNER_320x50, BannerCodes.GRAVITY_BOTTOM, BannerCodes.GRAVITY_CENTER,
            _ => { bannerLoaded = true; if (!Owner.IsDestroyed && isActiveAndEnabled) AdNetworks.main.DisplayStandardBanner(); }, null);
    }

    private bool bannerLoaded;

    // The prize dialog of the bonus video stacks over this one and hides it; coming back brings the banner back.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (bannerLoaded) AdNetworks.main.DisplayStandardBanner();
    }

    protected override void OnDisable() => AdNetworks.main.HideStandardBanner();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Leaving before every coin landed still pays the whole prize, and before the ramp ends, the music comes back.
        LevelPrizeLedger.PayRest();
        Music.volume = 1f;
    }

    /// <summary>Settles the level's outcome and saves it, then starts the matching reward sequence a second later.</summary>
    public void CheckUnlock()
    {
        numLevels = Tamsora.Utils.GetNumLevels(GameState.currentWorld, GameState.currentSubWorld);
        subWorld = GameState.currentSubWorld;
        level = GameState.currentLevel;
        isLastLevel = Prefs.IsLastLevel();
        levelTotalScore = ExtraWord.instance?.LevelCellsNumHasPoint() ?? 0;
        var scores = GameDataController.instance?.levelScore;
        levelReachedScore = scores != null && level >= 0 && level < scores.Length ? scores[level] : 0f;
        if (GameDataController.instance == null) return;
        var result = LevelProgression.CheckUnlock(Pan.instance?.thisLevelNumLeters ?? 0);
        followUp = result.followUp;
        // Cleared too on other levels, so one finish of the last level does not stop later walks on the map.
        SceneStatus.isGameLoadFromLastLevel = result.wasLastLevelOfGame;
        StartCoroutine(AfterSecond(followUp == UnlockFollowUp.LevelPrize ? LevelPrize() : ActivePrizePanel()));
    }

    private static IEnumerator AfterSecond(IEnumerator next)
    {
        yield return Wait.Seconds(1f);
        yield return next;
    }

    /// <summary>The level prize: one coin per letter, each flying to the balance icon and credited on arrival.</summary>
    private IEnumerator LevelPrize()
    {
        prize?.SetActive(true);
        var pool = RubyFlyPooler.instance is { } p && !p.Owner.IsDestroyed ? p : RubyFlyPooler.Create(Owner);
        var path = CoinPath(out var seconds);
        var n = Pan.instance?.thisLevelNumLeters ?? 0;
        for (var i = 1; i <= n; i++)
        {
            if (prizeText != null) prizeText.Text = Count(i);
            var piece = pool.GetPooledObject();
            piece.GetComponent<RubyFly>()?.Fly(path, seconds);
            Sound.Play(Sound.Others.coin);
            yield return coinGap;
        }
        yield return extraWordCount ??= ExtraWordCount();
    }

    // The coins' curve from the prize to the balance icon, taken when the prize starts (the card has
    // popped in by then) into points made with the dialog.
    private readonly Vector2[] coinPath = new Vector2[3];

    private Vector2[] CoinPath(out float seconds)
    {
        var start = claimTr?.position ?? Vector2.Zero;
        var target = SceneManager.activeScene?.Find("MaskCoin");
        var end = target?.position ?? new Vector2(330, Camera.ReferenceHeight / 2f - 90f);
        var middle = CUtils.GetMiddlePoint(start, end, CoinBend);
        coinPath[0] = start;
        coinPath[1] = middle;
        coinPath[2] = end;
        seconds = (Vector2.Distance(start, middle) + Vector2.Distance(middle, end)) / CoinSpeed;
        return coinPath;
    }

    // The waits of the counts, made with the dialog and reused step after step.
    private readonly WaitInstruction coinGap = Wait.Seconds(0.08f), countGap = Wait.Seconds(0.004f), rampGap = Wait.Seconds(0.01f);

    private IEnumerator ActivePrizePanel()
    {
        prize?.SetActive(true);
        yield return extraWordCount ??= ExtraWordCount();
    }

    // The later steps of the win, made with the dialog (a step is an object), run in turn.
    private IEnumerator? extraWordCount, scoreCount;
    private readonly WaitInstruction stepGap = Wait.Seconds(0.1f);

    private string[]? extraCounts;

    // The texts of the extra-word count, made with the dialog so its frames allocate nothing.
    private string[] ExtraCounts()
    {
        if (extraCounts != null) return extraCounts;
        var found = ExtraWord.instance?.LevelFindedExtraWordNumber() ?? 0;
        var total = ExtraWord.instance?.levelExtraWordsNumber ?? 0;
        var counts = new string[found + 1];
        for (var i = 0; i <= found; i++) counts[i] = i + " / " + total;
        return extraCounts = counts;
    }

    private IEnumerator ExtraWordCount()
    {
        extraWords?.SetActive(true);
        yield return stepGap;
        var counts = ExtraCounts();
        for (var i = 0; i < counts.Length; i++)
        {
            if (levelFindedExtraWordNumber != null) levelFindedExtraWordNumber.Text = counts[i];
            Sound.Play(Sound.Others.Score);
            yield return countGap;
        }
        yield return scoreCount ??= ScoreCount();
    }

    private static readonly string[] Counts = new string[1000];

    // The counters step through the same small numbers on every win: each text is made once.
    private static string Count(int i) => (uint)i < Counts.Length ? Counts[i] ??= i.ToString() : i.ToString();

    /// <summary>ramp(a, b, v): how far v has come from a to b, within 0..1 (0 when a = b).</summary>
    public static float Ramp(float a, float b, float v) => b == a ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    private IEnumerator ScoreCount()
    {
        yield return stepGap;
        totalScore?.SetActive(true);
        var t = levelTotalScore;
        for (var i = 0; i <= levelReachedScore; i++)
        {
            if (totalScoreText != null) totalScoreText.Text = Count(i);
            if (i % 3 == 0) Sound.Play(Sound.Others.Score);
            SetStars(i, t);
            yield return Wait.FixedStep;
        }
        StarSlideController.instance?.UpdateStars();
        playButton?.SetActive(true);
        var videos = CurrencyHandler.GetAllowedVideoRewardNum();
        videoBtn?.SetActive(videos > 0);
        if (playButtnAnim != null) playButtnAnim.enabled = videos <= 0;
        rewardsDone = true;
        while (Music.volume < 1f)
        {
            Music.volume = Math.Min(1f, Music.volume + 0.005f);
            yield return rampGap;
        }
    }

    public void SetStars(float score, float total)
    {
        if (star1 != null) star1.fillAmount = Ramp(0f, 0.33f * total, score);
        if (star2 != null) star2.fillAmount = Ramp(0.33f * total, 0.66f * total, score);
        if (star3 != null) star3.fillAmount = Ramp(0.66f * total, total, score);
    }

    /// <summary>The play button: back to the map, telling it a level was just won.</summary>
    public void NextClick()
    {
        Close();
        Sound.Play(Sound.Others.Button);
        if (!SceneStatus.isGameLoadAfterWinLevel)
        {
            SceneStatus.isGameLoadAfterWinLevel = true;
            SceneStatus.winLevelNum = GameState.currentLevel;
        }
        CUtils.LoadScene(1, true);
    }
}

/// <summary>A win-dialog score star; it fills from the bottom up, as the level's star bar does.</summary>
public sealed class StarFill : Component
{
    public float fillAmount;
    public Color empty = Color.Hex(0xD9CDB8), full = Theme.Gold;

    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var c = r.Center;
        var size = r.height * 0.5f;
        LandArt.StarShape(d, c + new Vector2(0, size * 0.08f), size * 1.04f, 0.45f, Theme.Shadow.Faded(a));
        LandArt.StarShape(d, c, size, 0.45f, empty.Faded(a));
        if (fillAmount <= 0f) return;
        var h = r.height * Math.Clamp(fillAmount, 0f, 1f);
        d.PushClip(new RectF(r.x - 4f, r.y + r.height - h, r.width + 8f, h + 4f));
        LandArt.StarShape(d, c, size, 0.45f, full.Faded(a));
        d.PopClip();
    }
}

/// <summary>A gentle endless pulse of its object's scale while enabled (the play button asking to be pressed).</summary>
public sealed class PulseAnim : Component
{
    public float amount = 0.06f, period = 0.9f;
    private float t;

    protected override void OnDisable() => Owner.localScale = Vector2.One;

    protected override void Update()
    {
        t += Engine.Timing.Time.unscaledDeltaTime;
        Owner.localScale = new Vector2(1f + amount * 0.5f * (1f - MathF.Cos(t / period * MathF.Tau)));
    }
}
