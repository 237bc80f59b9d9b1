using System.Globalization;
using System.Numerics;
using System.Text;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;

namespace Zuldan.Engine.Widgets;

/// <summary>
/// A one-line text input: a tap focuses it; typed characters (Persian or Latin), pasted text and
/// Backspace edit it at its end, where a caret blinks; Enter submits. A password field shows dots.
/// The text is shown through a child label, so it is shaped right to left like every other text.
/// </summary>
public sealed class TextField : Component, IPointerTarget
{
    /// <summary>The field that takes the keyboard now.</summary>
    public static TextField? focused;

    private string text = "";
    public Label? label;
    public string placeholder = "";
    public bool password;
    public int maxLength = 64;
    public bool autoFocus;
    public Color textColor = new(59, 42, 26, 255), placeholderColor = new(122, 102, 80, 160);
    public Color back = Color.White, border = new(122, 102, 80, 255), focusBorder = new(46, 196, 182, 255);
    public Action<string>? onChanged;
    public Action<string>? onSubmit;

    public const char Mask = '•';

    public string Text
    {
        get => text;
        set
        {
            var v = Clip(value ?? "");
            if (v == text) return;
            text = v;
            Refresh();
        }
    }

    public bool IsFocused => focused == this;

    public void Focus() => focused = this;

    protected override void Awake() => label ??= Owner.GetComponentInChildren<Label>();

    protected override void OnEnable()
    {
        if (autoFocus && (focused == null || !focused.isActiveAndEnabled)) focused = this;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (focused == this) focused = null;
    }

    public bool HitTest(Vector2 screenPoint) => Owner.ScreenRect.Contains(screenPoint);
    public void OnPointerDown() => focused = this;
    public void OnPointerUp(bool inside) { }

    protected override void Update()
    {
        if (!IsFocused) return;
        var changed = false;
        var s = text;
        if (Input.Input.pastedText.Length > 0)
        {
            // One line only: breaks and tabs in pasted text become spaces.
            var pasted = Input.Input.pastedText.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
            s += pasted;
            changed = true;
        }
        foreach (var c in Input.Input.typedChars)
        {
            s += c;
            changed = true;
        }
        if (Input.Input.GetKeyDown(Input.Key.Backspace) && s.Length > 0)
        {
            s = RemoveLast(s);
            Input.Input.UseKey(Input.Key.Backspace);
            changed = true;
        }
        if (changed)
        {
            var before = text;
            Text = s;
            if (text != before) onChanged?.Invoke(text);
        }
        if (Input.Input.GetKeyDown(Input.Key.Enter))
        {
            Input.Input.UseKey(Input.Key.Enter);
            onSubmit?.Invoke(text);
        }
    }

    /// <summary>Removes the last character as the reader sees it (a surrogate pair or a letter with its marks).</summary>
    public static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        var info = StringInfo.ParseCombiningCharacters(s);
        return s[..info[^1]];
    }

    private string Clip(string s)
    {
        if (maxLength <= 0) return s;
        var info = new StringInfo(s);
        return info.LengthInTextElements <= maxLength ? s : info.SubstringByTextElements(0, maxLength);
    }

    private void Refresh()
    {
        if (label == null) return;
        if (text.Length == 0)
        {
            label.Text = placeholder;
            label.color = placeholderColor;
            return;
        }
        label.color = textColor;
        label.latinDigits = password || !ContainsArabic(text);
        label.Text = password ? new string(Mask, new StringInfo(text).LengthInTextElements) : text;
    }

    private static bool ContainsArabic(string s)
    {
        foreach (var c in s) if (c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF') return true;
        return false;
    }

    // A right-to-left text ends at its left edge, a left-to-right one at its right edge.
    private bool EndsLeft()
    {
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF') return !password;
            if (char.IsAsciiLetter(c)) return false;
        }
        return false;
    }

    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var radius = r.height * 0.3f;
        drawer.FillRoundedRect(r, radius, back.Faded(a));
        drawer.StrokeRoundedRect(r, radius, IsFocused ? 5f : 3f, (IsFocused ? focusBorder : border).Faded(a));
        if (!IsFocused || label == null || (Time.realtimeSinceStartup % 1.0f) > 0.55f) return;
        label.Relayout(drawer);
        var sizePx = label.fontSize * label.Owner.ScreenScale.Y;
        var width = text.Length == 0 || label.Rows.Count == 0 ? 0f : drawer.MeasureText(label.Rows[0], sizePx);
        var c = label.Owner.ScreenPosition;
        var x = text.Length == 0 ? r.Right - 36f : EndsLeft() ? c.X - width / 2f - 6f : c.X + width / 2f + 6f;
        var h = sizePx * 0.62f;
        drawer.Line(new Vector2(x, c.Y - h), new Vector2(x, c.Y + h), 4f, textColor.Faded(a));
    }
}
