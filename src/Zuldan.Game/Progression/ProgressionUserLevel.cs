using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>A passive player-level badge: the level number and how full its bar is, read when it shows.</summary>
public class UserLevel : Component
{
    public Label? levelTxt;
    public int userLevelNum;
    public FillBar? levelValue;
    public float nextLevelRequireScore;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var g = GameDataController.instance;
        if (g == null) return;
        userLevelNum = g.currentLevel;
        if (levelTxt != null) levelTxt.Text = g.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        nextLevelRequireScore = LevelProgression.LevelRequirement(g.currentLevel);
        if (levelValue != null) levelValue.value = LevelProgression.PlayerLevelFill();
    }

    /// <summary>Builds the badge: a round level number beside a bar.</summary>
    public static T Build<T>(SceneObject parent, Vector2 position, string name) where T : UserLevel, new()
    {
        var o = parent.CreateChild(name, position);
        o.size = new Vector2(360, 110);
        var barObj = o.CreateChild("Bar", new Vector2(-40, 0));
        barObj.size = new Vector2(260, 40);
        var bar = barObj.AddComponent(new FillBar { fill = Theme.Leaf, back = new Color(0, 0, 0, 110) });
        var disc = o.CreateChild("Disc", new Vector2(120, 0));
        disc.size = new Vector2(110, 110);
        disc.AddComponent(new Circle { color = Theme.Sky, outline = Color.White, outlineWidth = 6 });
        var txt = UiFactory.Label(disc, "LevelText", "1", new Vector2(0, 2), 54f, Color.White);
        var badge = o.AddComponent(new T { levelTxt = txt, levelValue = bar });
        return badge;
    }

    public static UserLevel Create(SceneObject parent, Vector2 position) => Build<UserLevel>(parent, position, "UserLevel");
}

/// <summary>
/// The player-level badge of the puzzle scene. Its bar creeps towards the points gathered; when it is full
/// the player levels up, keeping none of the points beyond the requirement, and a prize waits.
/// </summary>
public sealed class UserLevelProgress : UserLevel
{
    public static UserLevelProgress? instance;

    public Burst? upgradeParticle;
    public Animator? anim;
    /// <summary>Fill units per second the bar moves.</summary>
    public float fillSpeed = 0.1f;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() { }

    protected override void Start()
    {
        var g = GameDataController.instance;
        if (g == null) return;
        userLevelNum = g.currentLevel;
        if (levelTxt != null) levelTxt.Text = g.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        nextLevelRequireScore = LevelProgression.LevelRequirement(g.currentLevel);
        PrepareNextLevelText(g.currentLevel);
        if (levelValue != null) levelValue.value = LevelProgression.PlayerLevelFill();
    }

    /// <summary>Adds points to the player level; the caller saves.</summary>
    public void UpdateUserLevelMount(float amount)
    {
        if (GameDataController.instance is { } g) g.playerIncurrentLevelScore += amount;
    }

    protected override void Update()
    {
        var g = GameDataController.instance;
        if (g == null || levelValue == null) return;
        var target = nextLevelRequireScore <= 0f ? 0f : Math.Clamp(g.playerIncurrentLevelScore / nextLevelRequireScore, 0f, 1f);
        var step = fillSpeed * Time.deltaTime;
        levelValue.value = levelValue.value < target ? MathF.Min(levelValue.value + step, target) : MathF.Max(levelValue.value - step, target);
        if (levelValue.value >= 1f && g.playerIncurrentLevelScore != 0f) LevelUp(g);
        if (levelUpSoundIn >= 0f && (levelUpSoundIn -= Time.deltaTime) < 0f) Sound.Play(Sound.Others.levelUp);
    }

    // What a level-up shows is made ahead of it: the next number's text (shaped too), and the sound's
    // delay is a countdown, so the frame the bar fills allocates nothing.
    private const float LEVEL_UP_SOUND_DELAY = 0.07f;
    private float levelUpSoundIn = -1f;
    private string nextLevelText = "";
    private int nextLevel = -1;

    private void PrepareNextLevelText(int currentLevel)
    {
        nextLevel = currentLevel + 1;
        nextLevelText = nextLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        levelTxt?.PrepareText(nextLevelText);
    }

    private void LevelUp(GameDataController g)
    {
        g.playerIncurrentLevelScore = 0f;
        g.currentLevel += 1;
        userLevelNum = g.currentLevel;
        nextLevelRequireScore = LevelProgression.LevelRequirement(g.currentLevel);
        g.hasLevelUpReward = true;
        g.Save();
        levelValue!.value = 0f;
        // A second level-up in one scene makes its text then.
        if (levelTxt != null)
            levelTxt.Text = nextLevel == g.currentLevel ? nextLevelText : g.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        upgradeParticle?.Play();
        levelUpSoundIn = LEVEL_UP_SOUND_DELAY;
    }

    public static new UserLevelProgress Create(SceneObject parent, Vector2 position)
    {
        var badge = Build<UserLevelProgress>(parent, position, "UserLevelProgress");
        badge.upgradeParticle = Burst.Create(badge.Owner, "UpgradeParticle", new Vector2(120, 0), Theme.Gold);
        return badge;
    }
}
