using Zuldan.Engine.Text;

namespace Zuldan.Engine.Widgets;

/// <summary>The text step labels use: logical text in, rows of visual text out.</summary>
public static class TextShaping
{
    /// <summary>One row: shape and order for display; the flag asks for Persian digits.</summary>
    public static Func<string, bool, string> Fix = PersianText.Fix;

    /// <summary>Several rows within a width, in reading order, each already shaped.</summary>
    public static Func<string, float, Func<string, float>, IReadOnlyList<string>> Layout =
        static (text, width, measure) => PersianText.Layout(text, width, measure);
}
