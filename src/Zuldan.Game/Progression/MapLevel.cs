using System.Numerics;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;

namespace Zuldan.Game.Progression;

/// <summary>
/// One marker of the level map. Markers are plain records drawn and hit-tested by <see cref="LevelsMap"/>,
/// so 520 of them cost nothing while off screen.
/// </summary>
public sealed class MapLevel
{
    public const float OverScale = 1.05f, ClickScale = 0.95f;

    public int Number;
    public bool IsLocked;
    public int StarsCount;
    public string buttonName = "";
    public int lastLevelCompletedNumber;
    public bool enabled = true;
    public Vector2 position;
    /// <summary>Press feedback, eased back to 1.</summary>
    public float scale = 1f;
    /// <summary>When a tap on the locked marker started its shake (real time), or below zero.</summary>
    public float shakeStart = -1f;

    private string? numberText;

    /// <summary>The number as drawn (Persian digits), shaped once.</summary>
    public string NumberText => numberText ??= TextShaping.Fix(Number.ToString(), true);

    /// <summary>The stored stars of a level number.</summary>
    public static int LoadLevelStarsCount(int number) =>
        Math.Clamp(PrefStore.GetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level.{0:000}.StarsCount", number)), 0, 3);

    /// <summary>
    /// Stars shown for a level: the stored count, except level 1, which shows the first-level stars while
    /// it has not been completed (when they are known) and three once it has.
    /// </summary>
    public static int ShownStars(int number, int stored, int lastLevelCompleted)
    {
        if (number != 1) return stored;
        if (lastLevelCompleted + 1 < 2)
        {
            var first = CurrencyHandler.GetLevel1StarsCount();
            return first != 0 ? Math.Clamp(first, 0, 3) : stored;
        }
        return 3;
    }
}

/// <summary>Turns every marker that is disabled and not locked back on.</summary>
public sealed class LevelsMapActivator : Engine.Scenes.Component
{
    public static LevelsMapActivator? instance;
    public MapLevel[] mapLevels = [];

    protected override void Awake() => instance = this;

    protected override void OnEnable() => ActiveMapLevels();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ActiveMapLevels()
    {
        foreach (var m in mapLevels)
            if (!m.enabled && !m.IsLocked) m.enabled = true;
    }
}
