/*
 * Draws labels into a RecordingDrawer and checks the alignment and anchor of the text rows. Draw
 * builds a screen-space label without a scene or host and returns just its text commands.
 */
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Engine.Tests.Text;

public sealed class LabelParagraphTests
{
    // The recording drawer measures half the font size per character: 40 px per character at size 80,
    // so a 400 px wide label takes ten characters a row.
    private static List<DrawCommand> Draw(string text, bool paragraph)
    {
        var o = new SceneObject("Message") { screenSpace = true };
        var label = o.AddComponent(new Label { Text = text, fontSize = 80f, maxWidth = 400f, paragraph = paragraph });
        var drawer = new RecordingDrawer();
        label.Draw(drawer);
        return [.. drawer.Commands.ToArray().Where(c => c.kind == DrawKind.Text)];
    }

    /// <summary>
    /// Eight characters take 320 px and fit one row, while twenty take 800 px and wrap. Right
    /// alignment needs both the paragraph flag and more than one row.
    /// </summary>
    [Theory]
    [InlineData("ابر سفید", false, TextAlign.Center)]
    [InlineData("ابر سفید", true, TextAlign.Center)]
    [InlineData("یک دو سه چهار پنج شش", false, TextAlign.Center)]
    [InlineData("یک دو سه چهار پنج شش", true, TextAlign.Right)]
    public void A_wrapped_paragraph_lines_up_on_the_right_and_a_single_row_stays_centred(string text, bool paragraph, TextAlign expected)
    {
        var rows = Draw(text, paragraph);
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(expected, r.align));
    }

    [Fact]
    public void A_wrapped_paragraph_keeps_its_block_centred_on_the_label()
    {
        var rows = Draw("یک دو سه چهار پنج شش", paragraph: true);
        // The longest row sets the block's width. Right-aligned rows share the block's right edge,
        // half that width past the label's centre.
        var widest = rows.Max(r => r.text!.Length * 40f);
        var centre = new SceneObject("Probe") { screenSpace = true }.ScreenPosition.X;
        Assert.All(rows, r => Assert.Equal(centre + widest / 2f, r.a.X, 3));
    }
}
