using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// Matches typed characters to wheel letters: Arabic forms of yeh and kaf count as the Persian ones, and a
/// Latin keyboard types through the standard Persian layout (the key under "d" is "ی", under "h" is "ا").
/// </summary>
public static class KeyboardLetters
{
    private const string Latin = "qwertyuiop[]asdfghjkl;'zxcvbnm,CH";
    private const string Persian = "ضصثقفغعهخحجچشسیبلاتنمکگظطزرذدپوژآ";

    public static char Normalize(char c)
    {
        switch (c)
        {
            case 'ي': case 'ى': return 'ی';
            case 'ك': return 'ک';
            case 'ة': return 'ه';
            case 'أ': case 'إ': return 'ا';
        }
        var i = Latin.IndexOf(c);
        if (i >= 0) return Persian[i];
        if (c is >= 'A' and <= 'Z')
        {
            i = Latin.IndexOf(char.ToLowerInvariant(c));
            if (i >= 0) return Persian[i];
        }
        return char.ToUpperInvariant(c);
    }
}

/// <summary>Desktop play: typed letters select wheel letters in order, Backspace takes one off, Enter submits, Space shuffles.</summary>
public sealed class WheelKeyboard : Component
{
    protected override void Update()
    {
        var drawer = LineDrawer.instance;
        if (drawer == null || Ui.DialogController.instance?.IsDialogShowing() == true) return;
        foreach (var c in Input.typedChars)
        {
            if (c == ' ' || char.IsControl(c)) continue;
            drawer.TypeLetter(c);
        }
        if (Input.GetKeyDown(Key.Backspace)) drawer.RemoveLast();
        if (Input.GetKeyDown(Key.Enter)) drawer.SubmitTyped();
        if (Input.GetKeyDown(Key.Space) && !drawer.IsSelecting) Pan.instance?.Shuffle();
    }
}
