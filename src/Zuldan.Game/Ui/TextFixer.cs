using System.Text;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Ui;

/// <summary>
/// Multi-line Persian text such as a word's meaning: cuts every paragraph into the rows the label will
/// show (at most 30 per paragraph) and hands the label the rows one per line. The label's own layout keeps
/// rows in reading order, so the rows go in as they come.
/// </summary>
public sealed class TextFixer : Component
{
    public const int MaxRows = 30;

    public Label? myText;
    public int startIndex, endIndex, length;
    public int j;
    public string EnterText = "";
    public readonly string[] FixedText = new string[MaxRows];
    public string[] Holder = ["", "", "", "", ""];
    public string TextHolder = "";
    public const string y = "ی", y_temp = "ي";

    /// <summary>Take the text from the board's selected meaning when shown (the word-connect mode does).</summary>
    public bool readBoardMeaning = true;

    private bool pending;

    protected override void Awake() => myText ??= Owner.GetComponent<Label>();

    protected override void OnEnable()
    {
        if (!readBoardMeaning) return;
        EnterText = Puzzle.WordRegion.instance?.selectedWordMeaning ?? "";
        Holder = EnterText.Split('\n');
        TextHolder = "";
        pending = true;
    }

    /// <summary>Fixes <see cref="EnterText"/> set by the caller.</summary>
    public void StartFix()
    {
        TextHolder = "";
        Holder = EnterText.Split('\n');
        pending = true;
    }

    public bool IsPending => pending;

    // Row cutting needs the drawer's text measure, so the step runs at the first draw after a request.
    public override void Draw(IDrawer drawer)
    {
        if (!pending || myText == null) return;
        pending = false;
        Fix(drawer);
    }

    /// <summary>Cuts every paragraph into rows that fit the label's width and assembles them.</summary>
    public void Fix(IDrawer drawer)
    {
        if (myText == null) return;
        var scale = myText.Owner.ScreenScale;
        var sizePx = myText.fontSize * scale.Y;
        var widthPx = myText.maxWidth * scale.X;
        var output = new StringBuilder();
        foreach (var paragraph in Holder)
        {
            Array.Clear(FixedText);
            var text = paragraph;
            j = 0;
            startIndex = 0;
            while (startIndex < text.Length && j < MaxRows)
            {
                endIndex = RowEnd(text, startIndex, widthPx, sizePx, drawer);
                length = endIndex - startIndex;
                FixedText[j++] = text.Substring(startIndex, length).Trim();
                startIndex = endIndex;
            }
            for (var r = 0; r < MaxRows; r++)
            {
                var row = FixedText[r];
                if (string.IsNullOrEmpty(row) || row == "\n") continue;
                output.Append(row).Append('\n');
            }
        }
        TextHolder = output.ToString();
        myText.Text = TextHolder.TrimEnd('\n');
    }

    // The longest run of whole words from start that fits the width; a single word too long for a row
    // takes the row alone.
    private static int RowEnd(string text, int start, float widthPx, float sizePx, IDrawer drawer)
    {
        if (widthPx <= 0f) return text.Length;
        var end = start;
        var i = start;
        while (i < text.Length)
        {
            var next = text.IndexOf(' ', i + 1);
            var candidate = next < 0 ? text.Length : next;
            var piece = text.AsSpan(start, candidate - start).Trim().ToString();
            if (end > start && drawer.MeasureText(TextShaping.Fix(piece, true), sizePx) > widthPx) break;
            end = candidate;
            i = candidate;
            if (next < 0) break;
        }
        return end == start ? text.Length : end;
    }
}
