/*
 * Runs the lamp choice as a chain of callbacks. Template builds the screen and wires each lamp's
 * button to GenieBtnClick; the tween started there ends in MoveCentreToShowPoint, whose own tween
 * ends in RevealGenie, which starts the Finish coroutine that loads the next scene. The shared
 * state is canRotate: Start sets it, Update turns the lamps while it holds, and the first accepted
 * tap clears it. Glow, LampShape and Puff draw the pieces from plain shapes; a Puff also destroys
 * its own object, so the code that instantiates one keeps no reference to it.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The genie-lamp choice: lamps circle the centre until one is tapped; the others vanish in puffs, the
/// chosen one flies to the centre and on to where the genie appears, and the scene returns to the map.
/// A presentation only: it pays nothing itself.
/// </summary>
public sealed class PrizeChanceCircle : Component
{
    public const float WaitBeforeParticles = 8f;
    public const float WaitBeforeLeaving = 6f;
    /// <summary>Path speeds are in world units per second; the interface is 100 pixels to the unit.</summary>
    public const float PixelsPerUnit = 100f;

    public float rotateSpeed = 1.2f;
    public Vector2 centerPoint, genieShowPoint, winParticlePoint;
    public SceneObject[] genieLamp = [];
    public bool canRotate;
    public SceneObject? centerFx, genieLampShow, selectedGenieObj;
    public Template? genieLampDestroyFx, magicBlueFx, winParticle;

    protected override void Start()
    {
        // Taps are refused until this is set, because GenieBtnClick checks the same flag. The
        // genie is built visible by Template and stays hidden from here until RevealGenie.
        canRotate = true;
        genieLampShow?.SetActive(false);
    }

    protected override void Update()
    {
        if (!canRotate) return;
        // Only the offset from centerPoint is rotated, so each lamp keeps its distance from the
        // centre. Both values are local positions, so centerPoint must be in the space of the
        // lamps' parent.
        foreach (var lamp in genieLamp)
            lamp.localPosition = centerPoint + Engine.Core.Mathf.Rotate(lamp.localPosition - centerPoint, rotateSpeed);
    }

    public void GenieBtnClick(int btnNum)
    {
        // Besides the index check, canRotate works as a latch: a second tap during the flight or
        // the reveal finds it false and does nothing.
        if (btnNum < 0 || btnNum >= genieLamp.Length || !canRotate) return;
        // Cleared before the flight starts, since Update would otherwise keep writing the position
        // of the lamp that the tween is moving.
        canRotate = false;
        Sound.Play(Sound.Others.Button);
        for (var i = 0; i < genieLamp.Length; i++)
        {
            if (i == btnNum) continue;
            genieDestroyFx(genieLamp[i]);
            genieLamp[i].SetActive(false);
        }
        if (genieLamp[btnNum].GetComponent<Button>() is { } b) b.interactable = false;
        selectedGenieObj = genieLamp[btnNum];
        if (centerFx != null)
        {
            // The position is saved and put back around SetParent so the lamp stays where it was
            // tapped. As a child of centerFx it is then carried along by the second flight, which
            // moves only centerFx.
            var at = selectedGenieObj.position;
            selectedGenieObj.SetParent(centerFx);
            selectedGenieObj.position = at;
        }
        var centre = centerFx?.position ?? centerPoint;
        // The middle point lies halfway on the straight line, so the path's length equals the
        // direct distance.
        MoveAtSpeed(selectedGenieObj, [selectedGenieObj.position, (selectedGenieObj.position + centre) / 2f, centre], 15f, MoveCentreToShowPoint);
    }

    /// <summary>
    /// With no template set, the whole assignment is skipped and the lamp vanishes without a puff.
    /// </summary>
    private void genieDestroyFx(SceneObject lamp) => genieLampDestroyFx?.Instantiate(Owner).position = lamp.position;

    private void MoveCentreToShowPoint()
    {
        // Without a centre object there is nothing to carry the lamp onward, so the second flight
        // is skipped and the genie is revealed at once.
        if (centerFx == null)
        {
            RevealGenie();
            return;
        }
        var from = centerFx.position;
        MoveAtSpeed(centerFx, [from, (from + genieShowPoint) / 2f, genieShowPoint], 20f, RevealGenie);
    }

    private void RevealGenie()
    {
        magicBlueFx?.Instantiate(Owner).position = genieShowPoint;
        // The lamp goes before the genie is shown in its place; centerFx has finished its work as
        // carrier and is only hidden.
        if (selectedGenieObj != null) SceneManager.Destroy(selectedGenieObj);
        centerFx?.SetActive(false);
        if (genieLampShow != null)
        {
            genieLampShow.position = genieShowPoint;
            genieLampShow.SetActive(true);
        }
        StartCoroutine(Finish());
    }

    private IEnumerator Finish()
    {
        // The two waits add up: the particle appears 8 s after the reveal and the scene is left 6
        // s later, 14 s in total.
        yield return Wait.Seconds(WaitBeforeParticles);
        winParticle?.Instantiate(Owner).position = winParticlePoint;
        yield return Wait.Seconds(WaitBeforeLeaving);
        CUtils.LoadScene(1, true);
    }

    /// <summary>
    /// Turns a speed into the duration Tween.Move takes, by summing the path's segments. A
    /// 330-pixel path at speed 15 lasts 330 / (15 * 100) = 0.22 s. The speed must not be zero; done
    /// runs when the tween completes.
    /// </summary>
    private static void MoveAtSpeed(SceneObject o, Vector2[] path, float speed, Action done)
    {
        var length = 0f;
        for (var i = 1; i < path.Length; i++) length += Vector2.Distance(path[i - 1], path[i]);
        Tween.Move(o, path, length / (speed * PixelsPerUnit)).OnComplete(done);
    }

    /// <summary>The screen: three lamps around a glowing centre, and the genie waiting above.</summary>
    public static Template Template() => new("PrizeChanceCircle", () =>
    {
        var root = new SceneObject("PrizeChanceCircle");
        root.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var circle = root.AddComponent(new PrizeChanceCircle { centerPoint = new Vector2(0, -150), genieShowPoint = new Vector2(0, 420), winParticlePoint = new Vector2(0, 420) });
        UiFactory.Label(root, "Title", "یکی از چراغ‌ها را انتخاب کن!", new Vector2(0, 760), Theme.TitleSize, Theme.Gold);
        var centre = root.CreateChild("CenterFx", circle.centerPoint);
        centre.size = new Vector2(220, 220);
        centre.AddComponent(new Glow { color = Theme.Sky });
        circle.centerFx = centre;
        circle.genieLamp = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy per pass is needed because the lambda captures the variable, not its value.
            // With i itself, every lamp would pass 3 after the loop, and GenieBtnClick would
            // reject it as out of range.
            var n = i;
            // Steps of 120 spread the three lamps evenly, each 330 from the centre.
            var at = circle.centerPoint + Engine.Core.Mathf.Rotate(new Vector2(0, 330), 120f * i);
            var lamp = root.CreateChild("GenieLamp" + (i + 1), at);
            lamp.size = new Vector2(190, 130);
            lamp.AddComponent(new LampShape());
            // The button has no click sound of its own because GenieBtnClick plays one, and only
            // for an accepted tap.
            lamp.AddComponent(new Button { onClick = () => circle.GenieBtnClick(n), clickSound = null });
            circle.genieLamp[i] = lamp;
        }
        var genie = root.CreateChild("GenieLampShow", circle.genieShowPoint);
        genie.size = new Vector2(300, 300);
        genie.AddComponent(new Glow { color = Theme.Turquoise });
        UiFactory.Label(genie, "Text", "آرزویت برآورده شد!", new Vector2(0, -230), 64f, Theme.Cream);
        circle.genieLampShow = genie;
        circle.genieLampDestroyFx = Puff.Template("GenieLampDestroyFx", Theme.Cream);
        circle.magicBlueFx = Puff.Template("MagicBlueFx", Theme.Sky);
        // The celebration lasts until the scene leaves.
        circle.winParticle = Puff.Template("WinParticle", Theme.Gold, PrizeChanceCircle.WaitBeforeLeaving);
        return root;
    });
}

/// <summary>A soft pulsing glow filling the object's circle.</summary>
public sealed class Glow : Component
{
    public Color color = Color.White;

    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        // The factor swings between 0.7 and 1, so the outer circle never exceeds half the width: a
        // width of 220 gives radii from 77 to 110. One pulse takes 2π / 4, about 1.57 s, and all
        // glows share the clock and so beat together.
        var k = 0.85f + 0.15f * MathF.Sin(Time.realtimeSinceStartup * 4f);
        var a = Owner.WorldAlpha;
        drawer.FillCircle(r.Center, r.width / 2f * k, color.WithAlpha(0.35f * a));
        drawer.FillCircle(r.Center, r.width / 3f * k, color.WithAlpha(0.7f * a));
    }
}

/// <summary>A lamp drawn from shapes: a gold body, a spout and a flame.</summary>
public sealed class LampShape : Component
{
    /// <summary>
    /// Reused by each Draw so that no array is allocated per frame.
    /// </summary>
    private readonly Vector2[] spout = new Vector2[3];

    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        var c = r.Center;
        var a = Owner.WorldAlpha;
        // Offsets are fractions of the rectangle, so the lamp scales with its object. The spout is
        // drawn first and the body then covers its inner end.
        spout[0] = c + new Vector2(r.width * 0.2f, -r.height * 0.05f);
        spout[1] = c + new Vector2(r.width * 0.5f, -r.height * 0.3f);
        spout[2] = c + new Vector2(r.width * 0.25f, r.height * 0.2f);
        drawer.FillPolygon(spout, Theme.GoldDark.Faded(a));
        drawer.FillCircle(c + new Vector2(-r.width * 0.05f, r.height * 0.05f), r.height * 0.38f, Theme.Gold.Faded(a));
        drawer.FillRoundedRect(new RectF(c.X - r.width * 0.3f, c.Y + r.height * 0.3f, r.width * 0.5f, r.height * 0.16f), 8f, Theme.GoldDark.Faded(a));
        drawer.FillCircle(c + new Vector2(-r.width * 0.05f, -r.height * 0.42f), r.height * 0.1f, Color.Hex(0xFF8A3D).Faded(a));
    }
}

/// <summary>A burst of dots that spreads, fades and removes itself.</summary>
public sealed class Puff : Component
{
    public float length = 0.8f;
    public Color color = Color.White;
    private float t;

    public static Template Template(string name, Color color, float length = 0.8f) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.size = new Vector2(200, 200);
        o.AddComponent(new Puff { color = color, length = length });
        return o;
    });

    protected override void Update()
    {
        // Age in seconds; the whole object is destroyed once it reaches length.
        t += Time.deltaTime;
        if (t >= length) SceneManager.Destroy(Owner);
    }

    public override void Draw(IDrawer drawer)
    {
        var c = Owner.ScreenRect.Center;
        // Progress from 0 to 1, clamped because t can pass length on the last frame, which would
        // turn the alpha negative. Halfway, at 0.5, the ten dots sit 90 from the centre with
        // radius 9 and half alpha.
        var k = Math.Clamp(t / length, 0f, 1f);
        for (var i = 0; i < 10; i++)
        {
            var ang = i * MathF.Tau / 10f;
            drawer.FillCircle(c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (30f + 120f * k), 14f * (1f - k) + 2f, color.WithAlpha((1f - k) * Owner.WorldAlpha));
        }
    }
}
