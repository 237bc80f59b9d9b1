/*
 * Keeps one answer as a row of letter cells and tracks which are revealed. `answer` and `cellSize`
 * must be set before `SetLineWidth` and `Build`, and `Build` must run before progress is restored,
 * since progress is read and written through `cells`. Each cell carries its own shown flag, while
 * the line's `isShown` covers the whole word and decides whether a tap opens the meaning dialog.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>One answer line of the board: a row of cells reading right to left, revealed as the word is found.</summary>
public sealed class LineWord : Component, IPointerTarget
{
    public string answer = "";
    public float cellSize;
    public readonly List<Cell> cells = [];
    public int numLetters;
    public float lineWidth;
    public bool isShown;
    public string wordMeaning = "";
    public DialogType updateMenu = DialogType.meaningWord;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;

    /// <summary>Builds a cell; the scene's template holder supplies it.</summary>
    public Func<SceneObject>? cellFactory;

    public void SetLineWidth()
    {
        lineWidth = BoardLayout.LineWidth(answer.Length, cellSize);
        Owner.size = new Vector2(lineWidth, cellSize);
    }

    /// <summary>
    /// Appends to `cells` without clearing it, so a second call would double the row.
    /// </summary>
    public void Build()
    {
        numLetters = answer.Length;
        var n = numLetters;
        for (var i = 0; i < n; i++)
        {
            var o = cellFactory?.Invoke() ?? SceneTemplates.instance?.cell.Instantiate() ?? throw new InvalidOperationException("No cell template");
            var cell = o.GetComponent<Cell>() ?? throw new InvalidOperationException("Cell template has no Cell");
            // Cells are stored in reverse word order: for a 4-letter answer, cell 3 holds the
            // first letter and cell 0 the last.
            cell.letter = answer[n - 1 - i].ToString();
            if (cell.letterText != null)
            {
                // The letter scales with its cell, with 80 as full size: a cell of 60 gives 0.75.
                cell.letterText.Owner.localScale = new Vector2(cellSize / 80f);
                cell.letterText.fontSize = State.ConfigController.Config.fontSizeInCellMainScene;
            }
            o.SetParent(Owner);
            o.size = new Vector2(cellSize, cellSize);
            o.localScale = Vector2.One;
            o.localPosition = BoardLayout.CellPosition(i, cellSize);
            if (o.GetComponent<Zuldan.Engine.Widgets.Panel>() is { } panel) panel.cornerRadius = cellSize * 0.2f;
            cells.Add(cell);
        }
    }

    /// <summary>Restores revealed cells from a progress string ("1" revealed, "0" hidden, one per cell).</summary>
    public void SetProgress(string progress)
    {
        // Assumed complete until a cell without a '1' disproves it; a string shorter than the row
        // counts its missing cells as hidden.
        isShown = true;
        for (var i = 0; i < cells.Count; i++)
        {
            if (i < progress.Length && progress[i] == '1')
            {
                cells[i].isShown = true;
                cells[i].ShowText();
                cells[i].SetSprite(cells[i].visibleSprite);
            }
            else isShown = false;
        }
    }

    /// <summary>The progress string of this line.</summary>
    public string GetProgress()
    {
        // One character per cell in `cells` order, so the string runs from the word's last letter
        // to its first.
        Span<char> chars = stackalloc char[cells.Count];
        for (var i = 0; i < cells.Count; i++) chars[i] = cells[i].isShown ? '1' : '0';
        return new string(chars);
    }

    public void ShowAnswer()
    {
        isShown = true;
        // Flags are set before the staggered animation, so `GetProgress` reports the full word at
        // once.
        foreach (var c in cells) c.isShown = true;
        // Right to left, one cell every 0.15 s.
        for (var i = cells.Count - 1; i >= 0; i--) cells[i].Animate((cells.Count - 1 - i) * 0.15f);
    }

    /// <summary>Reveals the first hidden letter of the word (its rightmost hidden cell).</summary>
    public void ShowHint()
    {
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            if (cells[i].isShown) continue;
            cells[i].ShowHint();
            // The scan has already passed every higher cell as shown, so a hint on cell 0
            // completes the line.
            if (i == 0) isShown = true;
            return;
        }
    }

    public void ShowMeaningWord()
    {
        if (!isShown) return;
        Sound.Play(Sound.Others.Button);
        if (WordRegion.instance != null) WordRegion.instance.selectedWordMeaning = wordMeaning;
        var dialog = DialogController.instance?.ShowDialog(updateMenu, dialogShow);
        if (dialog?.title != null) dialog.title.Text = "معنی «" + answer + "»";
        // The changed look lasts until `MeaningWord` is disabled, which resets the cells of all
        // lines.
        foreach (var c in cells) c.HintWordChangeCell();
    }

    // ---- taps: the line's rectangle stands on its lower-left corner ----

    public bool HitTest(Vector2 screenPoint)
    {
        if (!isShown) return false;
        var corner = Owner.ScreenPosition;
        var s = Owner.ScreenScale;
        // Screen y grows downwards, so the top edge is the corner minus the height: corner y 500
        // with cells of 80 at scale 1 spans 420 to 500.
        var rect = new RectF(corner.X, corner.Y - cellSize * s.Y, lineWidth * s.X, cellSize * s.Y);
        return rect.Contains(screenPoint);
    }

    public void OnPointerDown() { }

    public void OnPointerUp(bool inside)
    {
        if (inside && DialogController.instance?.IsDialogShowing() != true) ShowMeaningWord();
    }
}
