using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The bar of three stars in the level scene. It fills with the letters of the words found on this level,
/// stores the stars earned under the level's key for the map, and feeds the player level.
/// </summary>
public sealed class StarSlideController : Component
{
    public static StarSlideController? instance;

    public StarImage? star1, star2, star3;
    public Burst? star1Fx, star2Fx, star3Fx, starCompleteFx;
    public bool star1CanOn, star2CanOn, star3CanOn;
    public float lerpSpeed = 0.8f;
    public int level;
    public int starCount;
    public float levelReachedScore;
    public float levelTotalScore;
    public bool isLastLevel;

    /// <summary>The level's answers and extra words; the scene sets it, else the level record is loaded.</summary>
    public GameLevel? gameLevel;

    private bool ready;
    // The stored stars are read every frame: keep the key rather than format it each time.
    private string starsKey = "";

    protected override void Awake()
    {
        instance ??= this;
        SetFills(0f, 0f, 0f);
        starCount = 0;
        star1CanOn = star2CanOn = star3CanOn = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartCoroutine(SetUpAfterFirstFrame());

    private IEnumerator SetUpAfterFirstFrame()
    {
        yield return null;
        SetUp();
    }

    /// <summary>Reads the level, its points and what was reached on earlier visits.</summary>
    public void SetUp()
    {
        isLastLevel = Prefs.IsLastLevel();
        level = GameState.currentLevel;
        starsKey = StarsKey(level + 1);
        var record = gameLevel ?? Tamsora.Utils.Load(GameState.currentWorld, GameState.currentSubWorld, level);
        var extra = Prefs.GetLevelExtraWords(GameState.currentWorld, GameState.currentSubWorld, level);
        levelTotalScore = TotalScore(record?.answers ?? "", extra);
        var g = GameDataController.instance;
        levelReachedScore = g != null && level >= 0 && level < g.levelScore.Length ? g.levelScore[level] : 0f;
        // Stars earned on an earlier visit do not celebrate again.
        if (TargetFill(1) == 1f) star1CanOn = false;
        if (TargetFill(2) == 1f) star2CanOn = false;
        if (TargetFill(3) == 1f) star3CanOn = false;
        ready = true;
    }

    /// <summary>Points a level offers: the letters of all answers plus those of its fixed extra-word list.</summary>
    public static float TotalScore(string answers, IEnumerable<string> extraWords)
    {
        var total = 0;
        foreach (var a in answers.Split('|')) total += a.Length;
        foreach (var w in extraWords) total += w.Length;
        return total;
    }

    /// <summary>The fill star <paramref name="k"/> (1–3) heads for, from the reached and total points.</summary>
    public static float TargetFill(int k, float reached, float total)
    {
        float v = k switch
        {
            1 => reached / (0.33f * total),
            2 => (reached - 0.33f * total) / (0.66f * total - 0.33f * total),
            _ => (reached - 0.66f * total) / (total - 0.66f * total),
        };
        return float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }

    public float TargetFill(int k) => TargetFill(k, levelReachedScore, levelTotalScore);

    protected override void Update()
    {
        if (!ready) return;
        var step = lerpSpeed * Time.deltaTime;
        Approach(star1, TargetFill(1), step);
        Approach(star2, TargetFill(2), step);
        Approach(star3, TargetFill(3), step);
        var stored = PrefStore.GetInt(starsKey);
        CheckEffect(1, star1, ref star1CanOn, star1Fx, Sound.Others.Star1, stored);
        CheckEffect(2, star2, ref star2CanOn, star2Fx, Sound.Others.Star2, stored);
        CheckEffect(3, star3, ref star3CanOn, star3Fx, Sound.Others.Star3, stored);
    }

    private void CheckEffect(int k, StarImage? star, ref bool canOn, Burst? fx, Sound.Others sound, int stored)
    {
        if (star == null || star.fillAmount != 1f || !canOn || stored > k - 1) return;
        fx?.Play();
        starCompleteFx?.Play();
        Sound.Play(sound);
        canOn = false;
    }

    private static void Approach(StarImage? star, float target, float step)
    {
        if (star == null) return;
        star.fillAmount = star.fillAmount < target ? MathF.Min(star.fillAmount + step, target) : MathF.Max(star.fillAmount - step, target);
    }

    private void SetFills(float a, float b, float c)
    {
        if (star1 != null) star1.fillAmount = a;
        if (star2 != null) star2.fillAmount = b;
        if (star3 != null) star3.fillAmount = c;
    }

    /// <summary>An answer of <paramref name="numletters"/> letters was completed; counts only on the frontier's first pass.</summary>
    public void NormalWordUpdateScore(int numletters)
    {
        var g = GameDataController.instance;
        if (g == null) return;
        if (level + 1 != g.LastLevel() || level + 1 == g.lastLevelCompletedNumber || !isLastLevel) return;
        levelReachedScore += numletters;
        g.findedNormalWordsNum += 1;
        UpdateUserLevel(numletters);
    }

    /// <summary>An extra word was found: it always counts, on old levels too.</summary>
    public void ExtraWordUpdateScore(int numletters)
    {
        var g = GameDataController.instance;
        if (g == null) return;
        levelReachedScore += numletters;
        g.findedExtraWordsNum += 1;
        UpdateUserLevel(numletters);
    }

    private void UpdateUserLevel(float mount)
    {
        var g = GameDataController.instance!;
        if (UserLevelProgress.instance is { } progress) progress.UpdateUserLevelMount(mount);
        else g.playerIncurrentLevelScore += mount;
        if (level >= 0 && level < g.levelScore.Length) g.levelScore[level] = levelReachedScore;
        g.Save();
    }

    /// <summary>Counts the full stars and stores them for the map.</summary>
    public void UpdateStars()
    {
        if (star3 != null && star3.fillAmount == 1f) starCount = 3;
        else if (star2 != null && star2.fillAmount == 1f) starCount = 2;
        else if (star1 != null && star1.fillAmount == 1f) starCount = 1;
        SaveLevelStarsCount(level, starCount);
        if (level == 0 && CurrencyHandler.GetLevel1StarsCount() == 0) CurrencyHandler.SetLevel1StarsCount(starCount);
    }

    public static string StarsKey(int levelNumber) => Prefs.StarsCountKey(levelNumber);

    /// <summary>Stores the stars of the zero-based <paramref name="level"/> under its 1-based key.</summary>
    public void SaveLevelStarsCount(int level, int starsCount)
    {
        // The level's key is made once: the win saves the stars again when its count ends.
        if (savedKeyLevel != level || savedKey == null) (savedKey, savedKeyLevel) = (StarsKey(level + 1), level);
        PrefStore.SetInt(savedKey, starsCount);
    }

    private string? savedKey;
    private int savedKeyLevel = -1;

    /// <summary>The stars stored for the zero-based <paramref name="level"/> (what the map draws).</summary>
    public static int GetLevelStarsCount(int level) => PrefStore.GetInt(StarsKey(level + 1));

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && ready) UpdateStars();
    }

    protected override void OnDisable()
    {
        if (!ready) return;
        SetFills(TargetFill(1), TargetFill(2), TargetFill(3));
        UpdateStars();
    }

    /// <summary>Builds the slider: a track with three stars at a third, two thirds and the end.</summary>
    public static StarSlideController Create(SceneObject parent, Vector2 position)
    {
        var o = parent.CreateChild("StarSlider", position);
        o.size = new Vector2(560, 130);
        var track = o.CreateChild("Track");
        track.size = new Vector2(520, 26);
        track.AddComponent(new Zuldan.Engine.Widgets.Panel { color = new Color(0, 0, 0, 90), cornerRadius = 13 });
        var c = new StarSlideController();
        // Stars sit right to left: the first star is the rightmost, as the player reads.
        c.star1 = MakeStar(o, "Star1", new Vector2(170, 0), 96);
        c.star2 = MakeStar(o, "Star2", new Vector2(0, 0), 110);
        c.star3 = MakeStar(o, "Star3", new Vector2(-180, 0), 124);
        c.star1Fx = Burst.Create(o, "Star1Fx", new Vector2(170, 0), Theme.Gold, 110f);
        c.star2Fx = Burst.Create(o, "Star2Fx", new Vector2(0, 0), Theme.Gold, 120f);
        c.star3Fx = Burst.Create(o, "Star3Fx", new Vector2(-180, 0), Theme.Gold, 130f);
        c.starCompleteFx = Burst.Create(o, "StarCompleteFx", Vector2.Zero, Color.White, 260f);
        return o.AddComponent(c);
    }

    private static StarImage MakeStar(SceneObject parent, string name, Vector2 position, float size)
    {
        var s = parent.CreateChild(name, position);
        s.size = new Vector2(size, size);
        return s.AddComponent(new StarImage());
    }
}
