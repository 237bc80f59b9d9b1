using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class TextFixerTests
{
    // The recording drawer measures half the font size per character: 40 px per character at size 80,
    // so a 400 px wide text takes ten characters a row.
    private static TextFixer Fixer(string text)
    {
        var o = new SceneObject("Meaning");
        var label = o.AddComponent(new Label { fontSize = 80f, maxWidth = 400f });
        var fixer = o.AddComponent(new TextFixer { myText = label, readBoardMeaning = false, EnterText = text });
        fixer.StartFix();
        fixer.Fix(new RecordingDrawer());
        return fixer;
    }

    [Fact]
    public void A_one_row_paragraph_comes_out_as_it_went_in()
    {
        var f = Fixer("ابر سفید");
        Assert.Equal("ابر سفید\n", f.TextHolder);
        Assert.Equal("ابر سفید", f.myText!.Text);
    }

    [Fact]
    public void An_empty_text_stays_empty()
    {
        var f = Fixer("");
        Assert.Equal("", f.TextHolder);
        Assert.Equal("", f.myText!.Text);
    }

    [Fact]
    public void Paragraphs_wrap_into_rows_that_fit_and_keep_their_order()
    {
        var f = Fixer("یک دو سه چهار پنج شش\nهفت");
        var rows = f.TextHolder.TrimEnd('\n').Split('\n');
        Assert.Equal(["یک دو سه", "چهار پنج", "شش", "هفت"], rows);
        Assert.All(rows, r => Assert.True(r.Length <= 10));
    }

    [Fact]
    public void A_paragraph_stops_at_thirty_rows()
    {
        var f = Fixer(string.Join(" ", Enumerable.Repeat("کلمه‌ای‌بلند", 50)) + "\nپایان");
        var rows = f.TextHolder.TrimEnd('\n').Split('\n');
        Assert.Equal(TextFixer.MaxRows + 1, rows.Length);
        Assert.Equal("پایان", rows[^1]);
    }
}
