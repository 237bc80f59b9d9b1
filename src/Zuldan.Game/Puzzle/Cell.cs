using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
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

    /// <summary>Flies the letter from the word preview into the cell, then pops it.</summary>
    public void Animate()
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

        Tween.Move(textObj, [start, middle, end], 0.2f).SetEase(Ease.InOutQuad).OnComplete(OnMoveToComplete);
        Tween.Scale(textObj, originLetterScale, 0.2f);
    }

    private void OnMoveToComplete()
    {
        if (letterText == null || Owner.IsDestroyed) return;
        completeParticle?.Play();
        SetSprite(visibleSprite);
        var textObj = letterText.Owner;
        textObj.SetParent(Owner);
        textObj.localPosition = originLeterPos;
        textObj.localScale = originLetterScale;
        Tween.Scale(textObj, originLetterScale * 1.3f, 0.15f).SetEase(Ease.OutQuad).OnComplete(OnScaleUpComplete);
    }

    private void OnScaleUpComplete()
    {
        if (letterText == null) return;
        Tween.Scale(letterText.Owner, originLetterScale, 0.15f).SetEase(Ease.InQuad);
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
            Tween.Scale(textObj, originLetterScale, 0.25f).SetEase(Ease.OutBack);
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
