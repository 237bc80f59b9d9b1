using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The word formed so far, shown above the wheel on a pill that takes the answer check's colour, with the
/// matching colour for the drawn line; it fades out after each word.
/// </summary>
public sealed class TextPreview : Component
{
    public const float FontSize = 76f;

    public static TextPreview? instance;

    public SceneObject? content;
    public SceneObject? backgroundRT, textRT;
    /// <summary>The pill's shadow, sized with it.</summary>
    public SceneObject? shadowRT;
    public string word = "";
    public Label? text;
    public string prewTxt = "";
    public Color answerColor = PuzzleLook.PreviewAnswer, wrongColor = PuzzleLook.PreviewWrong,
        existColor = PuzzleLook.PreviewExist, defaultColor = PuzzleLook.PreviewDefault, extraColor = PuzzleLook.PreviewExtra;
    public Color lineDefaultColor = PuzzleLook.LineDefault, lineValidColor = PuzzleLook.LineValid,
        lineWrongColor = PuzzleLook.LineWrong, lineExistColor = PuzzleLook.LineExist, lineExtraColor = PuzzleLook.LineExtra;
    /// <summary>Colour of the drawn line (the line's material).</summary>
    public Color lineMaterial;
    /// <summary>One connect sound per selection length: each added letter sounds a step further.</summary>
    public Sound.Others[] connectClips = [.. Enumerable.Repeat(Sound.Others.tileSelected, 12)];
    public const string y = "ی", y_temp = "ي";
    public Panel? backgroundRTImg;

    // The fade after each word, stepped by Update rather than a tween, so a word submitted allocates nothing.
    private const float FADE_SECONDS = 2.7f;
    private bool fading;
    private float fadeTime;

    protected override void Awake()
    {
        instance = this;
        backgroundRTImg = backgroundRT?.GetComponent<Panel>();
        lineMaterial = lineDefaultColor;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetIndexes(IReadOnlyList<int> indexes)
    {
        prewTxt = WordFor(indexes);
        var count = indexes.Count;
        if (count >= 1 && connectClips.Length > 0) Sound.Play(connectClips[Math.Min(count - 1, connectClips.Length - 1)]);
        if (text != null) text.Text = prewTxt;
    }

    // A drag goes back and forth over the same few selections: each one's text is made once per wheel order.
    // Room for a whole level's selections from the start: growing it mid-drag would allocate.
    private readonly Dictionary<long, string> selectionTexts = new(256);
    private string selectionWord = "";

    private string WordFor(IReadOnlyList<int> indexes)
    {
        if (!ReferenceEquals(selectionWord, word))
        {
            selectionTexts.Clear();
            selectionWord = word;
        }
        var key = 0L;
        var cacheable = indexes.Count <= 15;
        for (var i = 0; i < indexes.Count && cacheable; i++)
        {
            if (indexes[i] < 0 || indexes[i] >= 15) cacheable = false;
            key = key * 16 + indexes[i] + 1;
        }
        if (cacheable && selectionTexts.TryGetValue(key, out var known)) return known;
        Span<char> chars = indexes.Count <= 64 ? stackalloc char[indexes.Count] : new char[indexes.Count];
        for (var i = 0; i < indexes.Count; i++) chars[i] = indexes[i] >= 0 && indexes[i] < word.Length ? word[indexes[i]] : ' ';
        var text = new string(chars);
        if (cacheable) selectionTexts[key] = text;
        return text;
    }

    public void SetActive(bool on) => content?.SetActive(on && text != null && text.Text.Length > 0 && prewTxt.Length > 0);

    public bool IsVisible => content != null && content.ActiveSelf && content.alpha > 0f;

    public void SetDefaultColor() => SetColors(defaultColor, lineDefaultColor);
    public void SetAnswerColor() => SetColors(answerColor, lineValidColor);
    public void SetExistColor() => SetColors(existColor, lineExistColor);
    public void SetExtraColor() => SetColors(extraColor, lineExtraColor);

    public void SetWrongColor()
    {
        SetColors(wrongColor, lineWrongColor);
        if (prewTxt.Length > 0) Sound.Play(Sound.Others.unComplete);
    }

    public Color BackgroundColor => backgroundRTImg?.color ?? defaultColor;

    private void SetColors(Color background, Color line)
    {
        if (backgroundRTImg != null) backgroundRTImg.color = background;
        lineMaterial = line;
    }

    public void FadeOut()
    {
        fading = false;
        if (content == null) { prewTxt = ""; return; }
        fading = true;
        fadeTime = 0f;
    }

    public void FadeIn()
    {
        fading = false;
        SetDefaultColor();
        if (content != null) content.alpha = 1f;
    }

    public bool IsFading => fading;

    protected override void Update()
    {
        if (!fading) return;
        fadeTime += Time.deltaTime;
        var t = MathF.Min(fadeTime / FADE_SECONDS, 1f);
        if (content != null) content.alpha = 1f - t;
        if (t < 1f) return;
        fading = false;
        prewTxt = "";
    }

    // The pill follows the width of the word it shows.
    public override void Draw(IDrawer drawer)
    {
        if (text == null || backgroundRT == null || content == null || !content.ActiveSelf) return;
        text.Relayout(drawer);
        if (text.Rows.Count == 0) return;
        var scale = text.Owner.ScreenScale.Y;
        var widthPx = drawer.MeasureText(text.Rows[0], text.fontSize * scale);
        var local = widthPx / MathF.Max(backgroundRT.ScreenScale.X, 1e-4f) + 50f;
        backgroundRT.size = new Vector2(MathF.Max(local, backgroundRT.size.Y), backgroundRT.size.Y);
        if (shadowRT != null) shadowRT.size = backgroundRT.size;
    }
}
