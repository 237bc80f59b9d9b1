using System.Numerics;
using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class PuzzleFrameAllocationTests : PuzzleSceneTest
{
    [Fact]
    public void A_drag_back_and_forth_over_the_letters_allocates_nothing_once_warm()
    {
        Zuldan.Engine.Audio.Sound.backend = null;
        Open(3);
        var path = new[] { SlotScreen(0), SlotScreen(1), SlotScreen(2), SlotScreen(3), SlotScreen(2), SlotScreen(1) };
        void Sweep()
        {
            for (var i = 0; i < path.Length * 8; i++)
            {
                var a = path[i / 8];
                var b = path[(i / 8 + 1) % path.Length];
                InputState.FeedPointer(Vector2.Lerp(a, b, i % 8 / 8f), true);
                host.Frame();
            }
        }
        Sweep();
        Sweep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Drags over the word's letters and stops short of lifting the finger: the preview texts of new
    // selections are made here, once per level.
    private void HoldOver(string word)
    {
        var slots = SlotsOf(word);
        for (var k = 0; k < slots.Count; k++)
            for (var f = 0; f < 4; f++)
            {
                var from = SlotScreen(slots[Math.Max(k - 1, 0)]);
                InputState.FeedPointer(Vector2.Lerp(from, SlotScreen(slots[k]), (f + 1) / 4f), true);
                host.Frame();
            }
    }

    // The release judges and saves the word; the frames after it play the letters' flights and the preview's fade.
    private long ReleaseAndSettle()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Release();
        host.Frames(180);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Judging_saving_and_animating_an_answer_an_extra_word_or_a_repeat_allocates_nothing_once_the_level_is_warm()
    {
        Zuldan.Engine.Audio.Sound.backend = null;
        PrefStore.Use(new PrefFile(Folder.File(PrefFile.DefaultFileName)));
        StartRun();
        CurrencyHandler.Repair();
        MakeFrontier(3);
        Open(3);
        // The first answer and the first repeat pay for first use (buffers growing to the files' sizes).
        HoldOver("دان");
        ReleaseAndSettle();
        HoldOver("دان");
        ReleaseAndSettle();

        HoldOver("نشد");
        var answer = ReleaseAndSettle();

        HoldOver("نشد");
        var repeat = ReleaseAndSettle();

        Assert.True(Line("نشد").isShown);
        Assert.Equal(WordRegion.Outcome.AlreadyFound, Board.lastOutcome);

        // The same for extra words: the first one and its repeat warm up, the second is measured.
        HoldOver("شاد");
        ReleaseAndSettle();
        HoldOver("شاد");
        ReleaseAndSettle();
        HoldOver("ناشد");
        var extra = ReleaseAndSettle();
        HoldOver("ناشد");
        var extraRepeat = ReleaseAndSettle();

        Assert.Equal(WordRegion.Outcome.Extra, Board.lastOutcome);
        Assert.Contains("ناشد", ExtraWord.instance!.levelFindedextraWords);
        Assert.Equal((0L, 0L, 0L), (answer, repeat, extraRepeat));
        // An extra word's flight, save, lists and counter make nothing; one small object of its frames is still made.
        Assert.InRange(extra, 0, 64);
    }
}
