/*
 * Checks how a meaning text becomes rows on a label, using a drawer with known character widths so
 * that the breaks can be counted by hand. The Fixer helper builds the label and the fixer, then
 * calls StartFix before Fix. TextHolder is compared with the plain text, while the label's rows
 * are compared with the output of TextShaping.Fix, since they are held ready for display.
 */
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
        // With readBoardMeaning off the text comes from EnterText, so no puzzle board is needed.
        var fixer = o.AddComponent(new TextFixer { myText = label, readBoardMeaning = false, EnterText = text });
        fixer.StartFix();
        fixer.Fix(new RecordingDrawer());
        return fixer;
    }

    [Fact]
    public void A_one_row_paragraph_comes_out_as_it_went_in()
    {
        var f = Fixer("ابر سفید");
        // TextHolder ends each paragraph with a newline, even the last; the label's text does not.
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
    public void Paragraphs_are_laid_out_once_by_the_label_into_rows_that_fit_and_keep_their_order()
    {
        var f = Fixer("یک دو سه چهار پنج شش\nهفت");
        Assert.Equal("یک دو سه چهار پنج شش\nهفت\n", f.TextHolder);
        var rows = f.myText!.Rows;
        // "یک دو سه" takes 8 of the 10 characters and the next word would make 13. "چهار پنج" also
        // takes 8, and "شش" would make 11.
        Assert.Equal(new[] { "یک دو سه", "چهار پنج", "شش", "هفت" }.Select(r => TextShaping.Fix(r, true)), rows);
        Assert.All(rows, r => Assert.True(r.Length <= 10));
    }

    [Fact]
    public void A_row_that_starts_with_a_latin_word_or_a_number_stays_in_the_paragraphs_direction()
    {
        // The second row begins with a Latin word: it is still part of a right-to-left paragraph.
        var f = Fixer("این بازی Zuldan است");
        var rows = f.myText!.Rows;
        Assert.Equal(2, rows.Count);
        Assert.Equal(TextShaping.Fix("این بازی", true), rows[0]);
        // Rows are in display order, left to right, so the Latin word that is read first stands at
        // the right end.
        Assert.Equal(TextShaping.Fix("است", true) + " Zuldan", rows[1]);
    }

    [Fact]
    public void A_paragraph_of_more_than_thirty_rows_keeps_all_of_its_text()
    {
        var words = Enumerable.Range(1, 50).Select(i => "کلمه" + i).ToArray();
        var f = Fixer(string.Join(" ", words) + "\nپایان");
        var rows = f.myText!.Rows;
        // Two of these words with a space need at least 11 characters, so each takes its own row:
        // 51 rows with the last paragraph.
        Assert.True(rows.Count > TextFixer.MaxRows, $"{rows.Count} rows");
        Assert.Equal(TextShaping.Fix("پایان", true), rows[^1]);
        Assert.Contains(rows, r => r.Contains(TextShaping.Fix("کلمه50", true), StringComparison.Ordinal));
    }
}
