/*
 * Lays out a level's words as rows of letter slots and fills them in as words are found or hinted.
 * Setup clears the earlier rows, sizes the slots to the area, then replays saved finds and hints
 * through ShowWord and ShowLetter, which also serve later changes. The three lists run in
 * parallel: a word's index in one picks its slots and labels in the others, so lookups find
 * nothing until Setup has run.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.WordStack;

/// <summary>
/// The level's words as rows of empty slots, one row per word, first letter on the right. Found words fill
/// in; letter hints show single letters faintly.
/// </summary>
public sealed class WordListView : Component
{
    public static readonly Color SlotEmpty = new(255, 255, 255, 40);
    public static readonly Color SlotFound = Theme.Leaf;
    public static readonly Color HintLetter = new(255, 246, 227, 150);
    public Vector2 areaSize = new(1000, 330);

    private readonly List<string> words = [];
    private readonly List<SceneObject[]> slots = [];
    private readonly List<Label[]> letters = [];

    public IReadOnlyList<string> Words => words;

    public void Setup(IReadOnlyList<string> levelWords, LevelSaveData save)
    {
        foreach (var row in slots)
            foreach (var s in row) SceneManager.Destroy(s);
        slots.Clear();
        letters.Clear();
        words.Clear();
        words.AddRange(levelWords);
        // Max further down would throw on an empty list.
        if (words.Count == 0) return;

        var columns = words.Count > 4 ? 2 : 1;
        // Rounds up, so the first column takes the odd word: 5 words in 2 columns give (5 + 1) / 2
        // = 3, leaving 2 for the second.
        var perColumn = (words.Count + columns - 1) / columns;
        var rowHeight = MathF.Min(84f, areaSize.Y / perColumn);
        var columnWidth = areaSize.X / columns;
        var longest = words.Max(w => w.Length);
        // One box size serves all rows, so the longest word has to fit its column. With the
        // default area, 5 words and a longest of 8 letters, this is min(84 * 0.86, 460 / 8) =
        // 57.5.
        var box = MathF.Min(rowHeight * 0.86f, (columnWidth - 40f) / longest);
        for (var i = 0; i < words.Count; i++)
        {
            // The first words go in the right-hand column, as a Persian reader starts there.
            var column = i / perColumn;
            var centreX = areaSize.X / 2f - columnWidth * (column + 0.5f);
            var y = areaSize.Y / 2f - rowHeight * (i % perColumn + 0.5f);
            var word = words[i];
            var rowSlots = new SceneObject[word.Length];
            var rowLetters = new Label[word.Length];
            var width = word.Length * box;
            for (var k = 0; k < word.Length; k++)
            {
                var x = centreX + width / 2f - box * (k + 0.5f);
                var slot = UiFactory.Panel(Owner, "Slot", new Vector2(x, y), new Vector2(box * 0.9f, box * 0.9f), SlotEmpty, box * 0.18f);
                rowSlots[k] = slot;
                rowLetters[k] = UiFactory.Label(slot, "Letter", "", new Vector2(0, box * 0.03f), box * 0.56f, Color.White);
            }
            // The row must be in both lists before saved state is shown, as ShowWord and
            // ShowLetter look it up there.
            slots.Add(rowSlots);
            letters.Add(rowLetters);
            // A find wins over hints. A hint count of 2 uncovers letters 0 and 1; a count beyond
            // the word's length stops at its end.
            if (save.foundLevelWords.Contains(word)) ShowWord(word, animate: false);
            else if (save.letterHints.TryGetValue(word, out var n))
                for (var k = 0; k < n && k < word.Length; k++) ShowLetter(word, k);
        }
    }

    private int IndexOf(string word) => words.IndexOf(word);

    /// <summary>Screen points of the word's slots, in letter order, where its tiles fly to.</summary>
    public List<Vector2> SlotScreenPositions(string word)
    {
        var list = new List<Vector2>();
        var i = IndexOf(word);
        if (i < 0) return list;
        foreach (var s in slots[i]) list.Add(s.ScreenPosition);
        return list;
    }

    public void ShowWord(string word, bool animate = true)
    {
        var i = IndexOf(word);
        if (i < 0) return;
        for (var k = 0; k < word.Length; k++)
        {
            var slot = slots[i][k];
            if (slot.GetComponent<Panel>() is { } p) p.color = SlotFound;
            // Overrides the faint colour a hint may have left.
            letters[i][k].color = Color.White;
            letters[i][k].Text = word[k].ToString();
            if (animate)
            {
                // Shrinks at once but grows back only after the delay, which rises by 0.04 s per
                // letter: letter 3 starts 0.12 s after letter 0.
                slot.localScale = new Vector2(0.6f);
                Tween.Scale(slot, 1f, 0.3f).SetEase(Ease.OutBack).SetDelay(GridHandler.FlySeconds * 0.8f + k * 0.04f);
            }
        }
    }

    /// <summary>Shows one letter of a word not yet found.</summary>
    public void ShowLetter(string word, int index)
    {
        var i = IndexOf(word);
        if (i < 0 || index < 0 || index >= word.Length) return;
        letters[i][index].color = HintLetter;
        letters[i][index].Text = word[index].ToString();
    }

    public string ShownLetters(string word)
    {
        // A three-letter word with only its first letter uncovered gives that letter followed by
        // "__".
        var i = IndexOf(word);
        return i < 0 ? "" : string.Concat(letters[i].Select(l => l.Text.Length == 0 ? "_" : l.Text));
    }
}
