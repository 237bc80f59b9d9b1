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

    // A drag goes back and forth over the same few selections: each text is made once per level, and looked
    // up by its letters, so a shuffle keeps them. The level's load makes the text of every start of every word
    // it accepts (Warm): a drag towards any of them allocates nothing; only a selection no word starts with
    // makes its text on the frame it is first made (and is kept while the level holds fewer than MaxKept).
    private const int MaxKept = 4096;
    private readonly HashSet<string> selectionTexts = new(512, StringComparer.Ordinal);

    /// <summary>Makes (and shapes) the selection texts of every start of <paramref name="words"/>, as the wheel spells them, before play.</summary>
    public void Warm(IEnumerable<string> words)
    {
        foreach (var w in words)
        {
            if (string.IsNullOrEmpty(w)) continue;
            var upper = w.ToUpperInvariant();
            for (var k = 1; k <= upper.Length; k++)
            {
                var start = k == upper.Length ? upper : upper[..k];
                // Shaped as the pill's label will draw it.
                if (selectionTexts.Add(start)) text?.PrepareText(start);
            }
        }
    }

    private string WordFor(IReadOnlyList<int> indexes)
    {
        var count = indexes.Count;
        Span<char> chars = count <= 64 ? stackalloc char[count] : new char[count];
        for (var i = 0; i < count; i++) chars[i] = indexes[i] >= 0 && indexes[i] < word.Length ? word[indexes[i]] : ' ';
        var lookup = selectionTexts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var known)) return known;
        var text = new string(chars);
        if (selectionTexts.Count < MaxKept) selectionTexts.Add(text);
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
