/*
 * Checks the letter wheel from its geometry up to a played drag. The first tests call the static
 * radius, slot and seeded-order functions without opening a level. The others open one and feed
 * the pointer slot by slot: Pan supplies the letter positions, LineDrawer keeps the picked slots
 * and the line, and TextPreview shows the word. Two numberings meet here, letters by their place
 * in the level's word and slots by their place on the wheel; Wheel.indexes maps slot to letter and
 * SlotOf maps back.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class WheelTests : PuzzleSceneTest
{
    /// <summary>
    /// The radius grows by 2.5 a letter from 110 at three, so five letters give 110 + 2 * 2.5 =
    /// 115. Below three and above seven it is clamped.
    /// </summary>
    [Theory]
    [InlineData(2, 110f)]
    [InlineData(3, 110f)]
    [InlineData(4, 112.5f)]
    [InlineData(5, 115f)]
    [InlineData(7, 120f)]
    [InlineData(9, 120f)]
    public void The_radius_grows_from_three_to_seven_letters(int letters, float radius) =>
        Assert.Equal(radius, Pan.RadiusFor(letters), 4);

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void Every_letter_stays_inside_the_rim_and_small_wheels_keep_the_usual_size(int letters)
    {
        var radius = Pan.RadiusFor(letters);
        var scale = PuzzleLook.WheelScaleFor(radius);
        // A letter's outer edge lies half a diameter beyond the slot radius, and both shrink with
        // the wheel's scale. The 1e-3 absorbs float rounding.
        Assert.True((radius + PuzzleLook.LetterDiameter / 2f) * scale <= PuzzleLook.WheelInnerReach + 1e-3f);
        if (letters == 3) Assert.Equal(PuzzleLook.WheelScale, scale);
    }

    [Fact]
    public void Four_slots_sit_top_left_bottom_right()
    {
        var r = Pan.RadiusFor(4);
        // Slots run counter-clockwise from the top, with y pointing up.
        var expected = new[] { new Vector2(0, r), new Vector2(-r, 0), new Vector2(0, -r), new Vector2(r, 0) };
        for (var j = 0; j < 4; j++)
        {
            var p = Pan.SlotPosition(j, 4, r);
            Assert.Equal(expected[j].X, p.X, 3);
            Assert.Equal(expected[j].Y, p.Y, 3);
        }
    }

    [Fact]
    public void The_seeded_order_is_a_fixed_permutation_of_the_level()
    {
        // Pinned: the same seed must give the same wheel on every machine, and the map's small wheel reuses it.
        Assert.Equal([6, 0, 1, 2, 5, 3, 4], CUtils.SeededPanOrder(7, 12));
        Assert.Equal(CUtils.SeededPanOrder(5, 3), CUtils.SeededPanOrder(5, 3));
        // Sorting must give 0 to 4 exactly, which rules out a repeated or missing letter.
        Assert.Equal([0, 1, 2, 3, 4], CUtils.SeededPanOrder(5, 3).Order());
    }

    [Fact]
    public void The_first_level_shows_its_stored_order_and_later_levels_a_fresh_one()
    {
        Open(0);
        Assert.Equal(CUtils.SeededPanOrder(3, 0), Wheel.indexes);
        Assert.Equal(Wheel.indexes, Prefs.GetPanWordIndexes(0, 0, 0));

        Open(2);
        var stored = Prefs.GetPanWordIndexes(0, 0, 2);
        // The stored order is still the seeded one for four letters and level 2, so the fresh
        // order on the wheel was not saved.
        Assert.Equal(CUtils.SeededPanOrder(4, 2), stored);
        Assert.NotEqual(stored, Wheel.indexes);
        Assert.Equal(string.Concat(Wheel.indexes.Select(i => "سبزه"[i])), Wheel.panWord);
    }

    /// <summary>
    /// The rows are a repeated index, an index out of range for three letters, and an order that is
    /// too short.
    /// </summary>
    [Theory]
    [InlineData("0|0|1")]
    [InlineData("0|1|7")]
    [InlineData("2|1")]
    public void A_damaged_stored_order_is_replaced_by_the_seeded_one(string stored)
    {
        // Must be written before Open, because the wheel takes its order while the scene loads.
        PrefStore.SetString("pan_word_indexes_v2_0_0_0", stored);
        Open(0);
        Assert.Equal(CUtils.SeededPanOrder(3, 0), Wheel.indexes);
        Assert.Equal(Wheel.indexes, Prefs.GetPanWordIndexes(0, 0, 0));
        // A repeated index would put two letters on one spot, so three distinct positions are
        // required.
        Assert.Equal(3, Wheel.ImageLetters.Select(l => l.localPosition).Distinct().Count());
    }

    [Fact]
    public void Shuffling_stores_the_order_and_the_letters_glide_in_a_third_of_a_second()
    {
        Open(2);
        // Copied, so that a shuffle which reorders the list in place cannot change the value
        // compared against.
        var before = Wheel.indexes.ToArray();
        Wheel.Shuffle();
        Assert.NotEqual(before, Wheel.indexes);
        Assert.Equal(Wheel.indexes, Prefs.GetPanWordIndexes(0, 0, 2));
        Assert.Contains(Sound.Others.vortex, host.audio.effects);

        host.RunSeconds(0.35f);
        // ImageLetters is indexed by letter and the positions by slot, hence the step through
        // SlotOf.
        for (var i = 0; i < 4; i++)
            Assert.Equal(Wheel.letterLocalPositions[Wheel.SlotOf(i)], Wheel.ImageLetters[i].localPosition);
    }

    /// <summary>
    /// Only the letter just before the last one undoes a pick: 0,1,2,1 drops 2, but 0,1,2,0 changes
    /// nothing because 0 is two steps back. Staying on the last letter, as in 2,2,3, adds nothing
    /// either.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 0 }, new[] { 0 })]
    [InlineData(new[] { 0, 1, 2, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 3, 2, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 2, 2, 3 }, new[] { 2, 3 })]
    public void Going_back_onto_the_previous_letter_takes_the_last_one_off(int[] path, int[] selected)
    {
        Open(2);
        foreach (var slot in path) Hold(SlotScreen(slot));
        Assert.Equal(selected, LineDrawer.instance!.currentIndexes);
        Release();
    }

    [Fact]
    public void Between_letters_nothing_is_picked_but_the_line_follows_the_pointer()
    {
        Open(2);
        Hold(SlotScreen(0));
        var between = (SlotScreen(0) + SlotScreen(1)) / 2f;
        Hold(between);
        var drawer = LineDrawer.instance!;
        Assert.Equal([0], drawer.currentIndexes);
        // One point is the picked letter, the other the pointer's own end of the line.
        Assert.Equal(2, drawer.points.Count);
        Assert.Equal(Camera.ScreenToWorld(between), drawer.points[1]);
        // The pick radius is 0.37 world units: just inside picks, just outside does not.
        var toward = Vector2.Normalize(Wheel.letterPositions[2] - Wheel.letterPositions[1]);
        // Moving off slot 1 towards slot 2 leads away from slot 0, so the letter already picked
        // does not interfere.
        Hold(Camera.WorldToScreen(Wheel.letterPositions[1] + toward * 0.39f));
        Assert.Equal([0], drawer.currentIndexes);
        Hold(Camera.WorldToScreen(Wheel.letterPositions[1] + toward * 0.35f));
        Assert.Equal([0, 1], drawer.currentIndexes);
        Release();
    }

    [Fact]
    public void Each_picked_letter_sounds_and_the_preview_shows_the_word()
    {
        Open(2);
        Hold(SlotScreen(0));
        Hold(SlotScreen(1));
        Hold(SlotScreen(2));
        Assert.Equal(3, Count(Sound.Others.tileSelected));
        // Slots 0 to 2 were held in order, and panWord lists the letters by slot, so its first
        // three are the word.
        Assert.Equal(Wheel.panWord[..3], Preview.prewTxt);
        Assert.True(Preview.content!.ActiveSelf);
        // The pill's shadow grows with the pill.
        host.Frame();
        Assert.True(Preview.backgroundRT!.size.X > Preview.backgroundRT.size.Y);
        Assert.Equal(Preview.backgroundRT.size, Preview.shadowRT!.size);
        Release();
    }

    [Fact]
    public void The_preview_fades_out_over_2_7_seconds_and_a_press_stops_the_fade()
    {
        Open(2);
        Spell("سبز");
        host.RunSeconds(1.35f);
        // Half of 2.7 s should leave about half the alpha; the range allows for the frames Spell
        // runs.
        Assert.InRange(Preview.content!.alpha, 0.4f, 0.6f);
        Hold(SlotScreen(3));
        Assert.Equal(1f, Preview.content.alpha);
        Assert.Equal(PuzzleLook.PreviewDefault, Preview.BackgroundColor);
        Release();
        // The release starts a new fade from full alpha, so the whole 2.7 s is needed again.
        host.RunSeconds(2.8f);
        Assert.Equal(0f, Preview.content.alpha, 3);
        Assert.Equal("", Preview.prewTxt);
    }

    [Fact]
    public void The_released_line_lingers_twenty_frames()
    {
        Open(2);
        Hold(SlotScreen(0));
        Hold(SlotScreen(1));
        Release();
        var drawer = LineDrawer.instance!;
        Assert.NotEmpty(drawer.positions);
        // Release has run one frame already, so this makes 19 and the line must remain; two more
        // pass the twentieth.
        host.Frames(18);
        Assert.NotEmpty(drawer.positions);
        host.Frames(2);
        Assert.Empty(drawer.positions);
    }

    [Fact]
    public void While_a_dialog_shows_the_wheel_ignores_the_pointer()
    {
        Open(2);
        Hold(SlotScreen(0));
        Zuldan.Game.Ui.DialogController.instance!.ShowDialog(Zuldan.Game.Ui.DialogType.Pause);
        Hold(SlotScreen(1));
        Release();
        Assert.Equal([0], LineDrawer.instance!.currentIndexes);
        // The release is not judged either: a lone letter sent to the board could have counted as
        // a wrong try.
        Assert.Equal(0, Board.userWrongTry);
    }
}
