using Zuldan.Engine.Audio;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class AnswerCheckTests : PuzzleSceneTest
{
    [Fact]
    public void Dragging_an_answer_fills_its_line_letter_by_letter()
    {
        var f = Open(0);
        f.Spell("بر");
        var line = f.Line("بر");
        Assert.True(line.isShown);
        Assert.Equal(PuzzleLook.PreviewAnswer, f.Preview.BackgroundColor);
        Assert.Contains(Sound.Others.Match, f.host.audio.effects);
        f.host.RunSeconds(1f);
        Assert.All(line.cells, c => Assert.Equal(c.letter, c.letterText!.Text));
        Assert.All(line.cells, c => Assert.Equal(c.visibleSprite, c.Sprite));
        Assert.False(f.Line("ابر").isShown);
    }
}
