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

    // Drags over the word's letters and stops short of lifting the finger.
    private void HoldOver(List<int> slots)
    {
        for (var k = 0; k < slots.Count; k++)
            for (var f = 0; f < 4; f++)
            {
                var from = SlotScreen(slots[Math.Max(k - 1, 0)]);
                InputState.FeedPointer(Vector2.Lerp(from, SlotScreen(slots[k]), (f + 1) / 4f), true);
                host.Frame();
            }
    }

    // A drag towards a word and its release: the preview, the judging, the save, the flights and the fade.
    private long Play(string word)
    {
        var slots = SlotsOf(word);
        var before = GC.GetAllocatedBytesForCurrentThread();
        HoldOver(slots);
        Release();
        host.Frames(180);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_level_loaded_again_allocates_nothing_from_its_first_drag_on_answers_extra_words_and_repeats_included()
    {
        Zuldan.Engine.Audio.Sound.backend = null;
        PrefStore.Use(new PrefFile(Folder.File(PrefFile.DefaultFileName)));
        StartRun();
        CurrencyHandler.Repair();
        MakeFrontier(3);
        Open(3);
        // The first opening pays for the code's first use: an answer, an extra word and their repeats.
        Play("دان");
        Play("دان");
        Play("شاد");
        Play("شاد");

        // A fresh load of the same level makes the texts and the room its words need before play.
        Reopen();
        var answer = Play("نشد");
        var repeat = Play("نشد");
        Assert.True(Line("نشد").isShown);
        Assert.Equal(WordRegion.Outcome.AlreadyFound, Board.lastOutcome);
        var extra = Play("ناشد");
        var extraRepeat = Play("ناشد");

        Assert.Equal(WordRegion.Outcome.Extra, Board.lastOutcome);
        Assert.Contains("ناشد", ExtraWord.instance!.levelFindedextraWords);
        Assert.Equal((0L, 0L, 0L, 0L), (answer, repeat, extra, extraRepeat));
    }
}
