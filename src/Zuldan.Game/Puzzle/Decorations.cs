using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Puzzle;

/// <summary>The lightning that strikes a cell revealed by a hint.</summary>
public sealed class TunderLightTarget : Component
{
    public static TunderLightTarget? instance;
    public Vector2 temp;
    public SceneObject? tunder;
    private Coroutine? hide;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => tunder?.SetActive(false);

    /// <summary>Moves to a position (the space of this object's root) and fires.</summary>
    public void SetTargetPossition(Vector2 pos)
    {
        temp = pos;
        Owner.position = pos;
        Sound.Play(Sound.Others.tunderLight);
        if (tunder == null) return;
        tunder.SetActive(true);
        tunder.GetComponent<Lightning>()?.Strike();
        StopCoroutine(hide);
        hide = Invoke(() => tunder.SetActive(false), 0.6f);
    }
}

/// <summary>A jagged bolt from the top of the screen down to its object, with a flash where it lands.</summary>
public sealed class Lightning : Component
{
    public Color color = Color.Hex(0xFFF4B0);
    private readonly Vector2[] bolt = new Vector2[9];
    private float age;

    public void Strike()
    {
        age = 0f;
        var end = Vector2.Zero;
        var seed = new SeededRandom(Time.frameCount);
        for (var i = 0; i < bolt.Length; i++)
        {
            var k = i / (bolt.Length - 1f);
            var jitter = i == 0 || i == bolt.Length - 1 ? 0f : (seed.Next(100) - 50) * 1.4f;
            bolt[i] = new Vector2(end.X + jitter, -(1f - k) * 700f);
        }
    }

    protected override void Update() => age += Time.deltaTime;

    public override void Draw(IDrawer drawer)
    {
        var at = Owner.ScreenPosition;
        var flicker = age < 0.6f ? (1f - age / 0.6f) : 0f;
        if (flicker <= 0f) return;
        var c = color.Faded(flicker * Owner.WorldAlpha);
        for (var i = 1; i < bolt.Length; i++)
            drawer.Line(at + bolt[i - 1], at + bolt[i], 10f * flicker + 4f, c);
        drawer.FillCircle(at, 70f * (1.2f - flicker * 0.5f), new Color(255, 244, 176, (byte)(120 * flicker)));
    }
}

/// <summary>The magic lamp beside the wheel: it shakes as the level opens, then puffs its smoke and shows the genie.</summary>
public sealed class MagicLampController : Component
{
    public Animator? genieLampAnimator;
    public AnimationClip? genieShakeClip;
    public SceneObject? genie, genieSmoke;

    protected override void Start()
    {
        if (genieLampAnimator != null) genieLampAnimator.enabled = false;
        genieSmoke?.SetActive(false);
        genie?.SetActive(false);
        StartCoroutine(Shake());
    }

    private IEnumerator Shake()
    {
        if (genieLampAnimator != null)
        {
            genieLampAnimator.enabled = true;
            genieLampAnimator.SetTrigger("ShakeLamp");
        }
        yield return Wait.Seconds(genieShakeClip?.length ?? 0.6f);
        genieSmoke?.SetActive(true);
        yield return Wait.Seconds(4f);
        genie?.SetActive(true);
    }
}

/// <summary>Soft puffs rising from the lamp while its object is shown.</summary>
public sealed class Smoke : Component
{
    public Color color = new(255, 240, 220, 110);
    public float puffSize = 1f;
    private float t;

    protected override void Update() => t += Time.deltaTime;

    public override void Draw(IDrawer drawer)
    {
        var at = Owner.ScreenPosition;
        var a = Owner.WorldAlpha;
        for (var i = 0; i < 4; i++)
        {
            var k = (t * 0.6f + i * 0.25f) % 1f;
            var p = at + new Vector2(MathF.Sin((k + i) * 5f) * 14f, -k * 90f);
            drawer.FillCircle(p, (10f + 16f * k) * puffSize, color.Faded((1f - k) * a));
        }
    }
}

/// <summary>Praise for the line chosen when the board starts. Its random form stays silent by design.</summary>
public sealed class Compliment : Component
{
    public SceneObject? shila;
    public Label? sRenderer;
    public string[] sprites = ["آفرین!", "عالی!", "فوق‌العاده!", "درخشان!"];
    public Sound.Others[] complimentClips = [Sound.Others.tashviq];

    public void ShowRandom() { }

    public void Show(int index)
    {
        if (sRenderer != null && sprites.Length > 0) sRenderer.Text = sprites[Math.Clamp(index, 0, sprites.Length - 1)];
        shila?.SetActive(false);
    }

    public void ShilaOff() => shila?.SetActive(false);
}

/// <summary>A wheel letter: its disk turns to the selection colour while its slot is part of the word.</summary>
public sealed class WheelLetter : Component
{
    public int wordIndex;
    public Circle? disk;
    public Label? label;
    public Color face = PuzzleLook.LetterFace, picked = PuzzleLook.LetterPicked;
    public Color ink = PuzzleLook.LetterInk, pickedInk = Color.White;

    protected override void LateUpdate()
    {
        var selected = false;
        if (LineDrawer.instance is { } drawer && Pan.instance is { } pan)
        {
            var slot = pan.SlotOf(wordIndex);
            var list = drawer.currentIndexes;
            for (var i = 0; i < list.Count; i++)
                if (list[i] == slot) { selected = true; break; }
        }
        if (disk != null) disk.color = selected ? picked : face;
        if (label != null) label.color = selected ? pickedInk : ink;
        var target = selected ? 1.12f : 1f;
        var s = Owner.localScale.X;
        s += (target - s) * MathF.Min(1f, Time.deltaTime * 18f);
        Owner.localScale = new Vector2(s);
    }
}
