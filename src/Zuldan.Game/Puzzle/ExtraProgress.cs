using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;

namespace Zuldan.Game.Puzzle;

/// <summary>The bonus bar: a rounded track whose fill moves towards current / target (a full bar fills in 4 s).</summary>
public sealed class ExtraProgress : Component
{
    public float target;
    private float _current;
    public float progress;
    public Vector2 rt;
    public float maxWidth;
    /// <summary>Fill amounts (0 … 1) of the bar and of the lamp's own gauge.</summary>
    public float bar = -1f, genieBar = -1f;
    public int LevelFindedExtraWordNumber;
    public int levelExtraWordNumber;
    public Label? levelExtraWordNumberTxt;
    public Color track = new(60, 30, 20, 90), fill = Color.Hex(0xFFC940);
    /// <summary>Fill the bar at once instead of growing towards its value.</summary>
    public bool instant;

    public float current
    {
        get => _current;
        set
        {
            _current = value;
            UpdateUI();
        }
    }

    protected override void Awake()
    {
        rt = Owner.size;
        maxWidth = rt.X;
    }

    protected override void Start()
    {
        bar = genieBar = instant ? progress : 0f;
        if (ExtraWord.instance is { } extra)
        {
            levelExtraWordNumber = extra.levelExtraWordsNumber;
            // Counts only the level's present extra words, so found words that are answers are already out.
            LevelFindedExtraWordNumber = extra.LevelFindedExtraWordNumber();
            if (levelExtraWordNumberTxt != null)
                levelExtraWordNumberTxt.Text = LevelFindedExtraWordNumber + " از " + levelExtraWordNumber;
        }
    }

    public void UpdateUI()
    {
        if (target == 0f) return;
        progress = Math.Clamp(current / target, 0f, 1f);
    }

    protected override void Update()
    {
        var step = 0.25f * Time.deltaTime;
        bar = MoveTowards(bar, progress, step);
        genieBar = MoveTowards(genieBar, progress, step);
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(from + step, to) : MathF.Max(from - step, to);

    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var radius = r.height / 2f;
        drawer.FillRoundedRect(r, radius, track.Faded(a));
        var f = Math.Clamp(bar, 0f, 1f);
        if (f <= 0f) return;
        var w = MathF.Max(r.height, r.width * f);
        drawer.FillRoundedRect(new RectF(r.Right - w, r.y, w, r.height), radius, fill.Faded(a));
    }
}

/// <summary>The bar beside the lamp: the bonus progress against the base goal, with its count.</summary>
public sealed class ExtraWordProgress : Component
{
    public static ExtraWordProgress? instance;
    public ExtraProgress? extraProgress;
    public Label? progressText;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // The counts the bar can show are made with the level, not when a word is found.
        // Shaped too, so the count's label draws them from the shaping cache. A player who has not claimed
        // yet counts on past the goal: the counts from the present one on are made as well.
        var goal = CurrencyHandler.GetExtraWordTarget() * CurrencyHandler.GetExtraWordStep();
        var current = Math.Max(0, PlayerStateAccess.ExtraWordProgress);
        for (var i = 0; i <= 2 * goal && i < 64; i++) WarmCount(i, goal);
        for (var i = current; i < current + 32; i++) WarmCount(i, goal);
        UpdateUI();
    }

    public void UpdateUI()
    {
        var target = CurrencyHandler.GetExtraWordTarget() * CurrencyHandler.GetExtraWordStep();
        var current = PlayerStateAccess.ExtraWordProgress;
        if (extraProgress != null)
        {
            extraProgress.target = target;
            extraProgress.current = current;
        }
        if (progressText != null) progressText.Text = CountText(current, target);
    }

    // The counts repeat as the bar fills and empties: each text is made once.
    private static readonly Dictionary<(int, int), string> CountTexts = new(64);

    private void WarmCount(int current, int target)
    {
        progressText?.PrepareText(CountText(current, target));
    }

    private static string CountText(int current, int target)
    {
        if (CountTexts.TryGetValue((current, target), out var text)) return text;
        text = current + " / " + target;
        if (CountTexts.Count < 1024) CountTexts[(current, target)] = text;
        return text;
    }
}

/// <summary>Makes the lamp sway and glow while the bonus can be claimed.</summary>
public sealed class LampGlow : Component
{
    public Circle? glow;
    private float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        Owner.localRotation = MathF.Sin(t * 5f) * 6f;
        if (glow != null) glow.color = new Color(255, 214, 92, (byte)(90 + 60 * MathF.Sin(t * 4f)));
    }

    protected override void OnDisable()
    {
        Owner.localRotation = 0f;
        if (glow != null) glow.color = Color.Clear;
    }
}
