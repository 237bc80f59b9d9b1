using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// One letter cell of an answer line (tagged "Cell"): its letter, whether it is revealed, the flying-letter
/// animation that fills it, and the highlight it takes while the word's meaning is open.
/// </summary>
public sealed class Cell : Component
{
    public Burst? completeParticle;
    /// <summary>The two looks of a cell: not yet revealed, revealed.</summary>
    public Color invisibleSprite = PuzzleLook.CellHidden, visibleSprite = PuzzleLook.CellShown;
    public Panel? cellImage;
    public Label? letterText;
    public string letter = "";
    public bool isShown;
    public Color defultColor = Color.White, HintWordColor = PuzzleLook.CellHighlight;
    public Vector2 originLetterScale, originLeterPos;

    private Color sprite;
    private Color tint = Color.White;
    private Animator? animator;

    protected override void Awake()
    {
        sprite = invisibleSprite;
        animator = Owner.GetComponent<Animator>();
    }

    protected override void Start()
    {
        cellImage ??= Owner.GetComponent<Panel>();
        SetSprite(isShown ? visibleSprite : invisibleSprite);
    }

    public Color Sprite => sprite;
    public Color Tint => tint;

    public void SetSprite(Color look)
    {
        sprite = look;
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (cellImage == null) return;
        cellImage.color = new Color((byte)(sprite.r * tint.r / 255), (byte)(sprite.g * tint.g / 255), (byte)(sprite.b * tint.b / 255), sprite.a);
        cellImage.outline = sprite == visibleSprite ? PuzzleLook.CellShownEdge : PuzzleLook.CellHiddenEdge;
    }

    /// <summary>Shows the letter without animation.</summary>
    public void ShowText()
    {
        if (letterText != null) letterText.Text = letter;
    }

    // The cell's own animation, stepped by its Update: an answer reveals a line a few times a level, and
    // tweens would allocate for every cell each time.
    private enum Motion { None, Waiting, Flying, PopUp, PopDown, HintPop }

    private const float FLIGHT_SECONDS = 0.2f, POP_SECONDS = 0.15f, HINT_POP_SECONDS = 0.25f;

    private Motion motion;
    private float motionTime;
    private Vector2 scaleFrom;
    private readonly Vector2[] flightPath = new Vector2[3];

    /// <summary>Whether the cell's letter is still flying or popping.</summary>
    public bool IsAnimating => motion != Motion.None;

    /// <summary>After <paramref name="delay"/> seconds, flies the letter from the word preview into the cell, then pops it.</summary>
    public void Animate(float delay = 0f)
    {
        if (letterText == null) return;
        if (delay > 0f)
        {
            motion = Motion.Waiting;
            motionTime = delay;
            return;
        }
        BeginFlight();
    }

    private void BeginFlight()
    {
        if (letterText == null) return;
        var textObj = letterText.Owner;
        originLetterScale = textObj.localScale;
        originLeterPos = textObj.localPosition;

        var preview = TextPreview.instance;
        var start = preview != null ? preview.Owner.position : Owner.position;
        var end = Owner.TransformPoint(originLeterPos);
        var middle = CUtils.GetMiddlePoint(start, end, -0.3f * PuzzleLook.FlightBend);

        ShowText();
        var layer = SceneTemplates.instance?.textFlyTransform;
        if (layer != null) textObj.SetParent(layer);
        textObj.position = start;
        textObj.localScale = preview?.text != null ? preview.text.Owner.localScale * PuzzleLook.PreviewToCellFont : originLetterScale;

        flightPath[0] = start;
        flightPath[1] = middle;
        flightPath[2] = end;
        scaleFrom = textObj.localScale;
        motion = Motion.Flying;
        motionTime = 0f;
    }

    protected override void Update()
    {
        if (motion == Motion.None) return;
        if (letterText == null || letterText.Owner.IsDestroyed)
        {
            motion = Motion.None;
            return;
        }
        var textObj = letterText.Owner;
        var dt = Time.deltaTime;
        switch (motion)
        {
            case Motion.Waiting:
                motionTime -= dt;
                if (motionTime <= 0f) BeginFlight();
                return;
            case Motion.Flying:
            {
                var t = Advance(dt, FLIGHT_SECONDS);
                textObj.position = Mathf.CatmullRomPath(flightPath, Easing.Apply(Ease.InOutQuad, t));
                textObj.localScale = Vector2.Lerp(scaleFrom, originLetterScale, t);
                if (t >= 1f) OnMoveToComplete();
                return;
            }
            case Motion.PopUp:
            {
                var t = Advance(dt, POP_SECONDS);
                textObj.localScale = Vector2.Lerp(originLetterScale, originLetterScale * 1.3f, Easing.Apply(Ease.OutQuad, t));
                if (t >= 1f) Begin(Motion.PopDown, textObj.localScale);
                return;
            }
            case Motion.PopDown:
            {
                var t = Advance(dt, POP_SECONDS);
                textObj.localScale = Vector2.Lerp(scaleFrom, originLetterScale, Easing.Apply(Ease.InQuad, t));
                if (t >= 1f) motion = Motion.None;
                return;
            }
            case Motion.HintPop:
            {
                var t = Advance(dt, HINT_POP_SECONDS);
                textObj.localScale = Vector2.Lerp(scaleFrom, originLetterScale, Easing.Apply(Ease.OutBack, t));
                if (t >= 1f) motion = Motion.None;
                return;
            }
        }
    }

    private float Advance(float dt, float seconds)
    {
        motionTime += dt;
        return MathF.Min(motionTime / seconds, 1f);
    }

    private void Begin(Motion next, Vector2 from)
    {
        motion = next;
        motionTime = 0f;
        scaleFrom = from;
    }

    private void OnMoveToComplete()
    {
        motion = Motion.None;
        if (letterText == null || Owner.IsDestroyed) return;
        completeParticle?.Play();
        SetSprite(visibleSprite);
        var textObj = letterText.Owner;
        textObj.SetParent(Owner);
        textObj.localPosition = originLeterPos;
        textObj.localScale = originLetterScale;
        Begin(Motion.PopUp, originLetterScale);
    }

    /// <summary>A hint reveals this cell: the letter appears at once and the lightning strikes it.</summary>
    public void ShowHint()
    {
        isShown = true;
        if (letterText != null) originLetterScale = letterText.Owner.localScale;
        ShowText();
        TunderLightTarget.instance?.SetTargetPossition(Owner.position);
        SetSprite(visibleSprite);
        // No flight for a hint, only a pop where the lightning struck.
        if (letterText != null)
        {
            var textObj = letterText.Owner;
            textObj.localScale = originLetterScale * 1.35f;
            Begin(Motion.HintPop, textObj.localScale);
        }
    }

    /// <summary>The look while the word's meaning is open.</summary>
    public void HintWordChangeCell()
    {
        animator?.SetTrigger("Shake");
        sprite = invisibleSprite;
        tint = HintWordColor;
        ApplyLook();
    }

    /// <summary>Back to the normal look once the meaning closes; an unrevealed cell keeps its empty look.</summary>
    public void WordChangeCellToDefult()
    {
        if (!isShown) return;
        sprite = visibleSprite;
        tint = defultColor;
        ApplyLook();
    }
}
