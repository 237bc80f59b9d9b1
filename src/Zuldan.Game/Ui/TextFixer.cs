using System.Text;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Ui;

/// <summary>
/// Multi-line Persian text such as a word's meaning. The label lays out each paragraph itself, once, in the
/// paragraph's direction (right to left for Persian, whatever its first word), so this hands it the
/// paragraphs whole: cutting them into rows first would wrap them twice, turn a row that starts with a
/// Latin word or a number into a left-to-right paragraph of its own, and lose what came after 30 rows.
/// <see cref="FixedText"/> holds the first 30 rows as the label laid them out, for whoever looks.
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

    /// <summary>Assembles the paragraphs, each followed by a line feed, and gives them to the label to lay out.</summary>
    public void Fix(IDrawer drawer)
    {
        if (myText == null) return;
        var output = new StringBuilder();
        foreach (var paragraph in Holder)
        {
            var text = paragraph.TrimEnd('\r');
            if (text.Trim().Length == 0) continue;
            output.Append(text).Append('\n');
        }
        TextHolder = output.ToString();
        myText.Text = TextHolder.TrimEnd('\n');
        myText.Relayout(drawer);
        Array.Clear(FixedText);
        var rows = myText.Rows;
        for (j = 0; j < rows.Count && j < MaxRows; j++) FixedText[j] = rows[j];
        length = TextHolder.Length;
    }
}
