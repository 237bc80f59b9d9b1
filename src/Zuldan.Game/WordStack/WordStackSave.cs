/*
 * Turns the manager's progress into JSON text and back, and stores unreadable text under a
 * separate key. Write and Read share the property names and the key/value list form, so a change
 * to one needs the same change in the other. Read parses everything into locals through the small
 * Read helpers and touches the manager only at the end. The helpers treat missing data as empty
 * but throw on wrong kinds, while ReadBoard mostly answers null, so that a bad board costs only
 * the board.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Game.State;

namespace Zuldan.Game.WordStack;

/// <summary>
/// The mode's saved text: one JSON object with an object per saving part under its save id; the game
/// manager's holds the coins, the newest completed level, hint counts, the extra-word count and every
/// level under way with its board.
/// </summary>
public static class WordStackSave
{
    public const string DamagedKey = "WordStackLevel_damaged";

    public static string Write(GameManager_ m)
    {
        var levels = new JsonArray();
        // Sorting by level number keeps the order of levels in the text independent of dictionary
        // order.
        foreach (var (number, save) in m.levelSaveDatas.OrderBy(p => p.Key))
        {
            var level = new JsonObject
            {
                ["level_number"] = number,
                ["found_words"] = Strings(save.foundLevelWords),
                ["found_extra_words"] = Strings(save.foundExtraWords),
                ["letter_hints"] = Pairs(save.letterHints),
                ["tile_hints"] = Pairs(save.tileHints),
            };
            // A level without a board gets no "board_data" property, which ReadBoard reads back as
            // null.
            if (save.boardData is { } b)
            {
                var rows = new JsonArray();
                foreach (var row in b.board)
                {
                    var cells = new JsonArray();
                    // An empty cell is written as "" and any other as a one-character string;
                    // ReadBoard relies on this to tell them apart.
                    foreach (var c in row) cells.Add(c == BoardData.Empty ? "" : c.ToString());
                    rows.Add(cells);
                }
                level["board_data"] = new JsonObject { ["rows"] = b.rows, ["cols"] = b.cols, ["board"] = rows };
            }
            levels.Add(level);
        }
        var manager = new JsonObject
        {
            ["num_coins"] = m.NumCoins,
            ["last_level_completed"] = m.LastCompletedLevel,
            ["hint_amounts"] = Pairs(m.HintAmounts),
            ["extra_letters"] = m.NumExtraWordLettersFound,
            ["level_save_data"] = levels,
        };
        var root = new JsonObject { [GameManager_.SaveId] = manager };
        return root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static JsonArray Strings(IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v);
        return a;
    }

    private static JsonArray Pairs(Dictionary<string, int> values)
    {
        var a = new JsonArray();
        foreach (var (k, v) in values) a.Add(new JsonObject { ["key"] = k, ["value"] = v });
        return a;
    }

    /// <summary>
    /// Reads a saved text into the manager; false with the reason when it is not the mode's JSON, leaving
    /// the manager untouched. A level whose board has the wrong shape keeps its words and gets a new board.
    /// </summary>
    public static bool Read(string text, GameManager_ m, out string why)
    {
        why = "";
        try
        {
            // Parse returns null for the text "null", so that case ends in the same exception as
            // an array or a bare number.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            if (root[GameManager_.SaveId] is not JsonObject gm) throw new FormatException("no \"game_manager\" object");
            var last = gm["last_level_completed"]?.GetValue<int>() ?? 0;
            var extra = gm["extra_letters"]?.GetValue<int>() ?? 0;
            var hints = ReadPairs(gm["hint_amounts"]);
            var levels = new Dictionary<int, LevelSaveData>();
            if (gm["level_save_data"] is JsonArray list)
            {
                foreach (var node in list)
                {
                    if (node is not JsonObject lo) throw new FormatException("a level entry is not an object");
                    // The number is the level's key, so an entry without one fails the whole read
                    // instead of being skipped.
                    var number = lo["level_number"]?.GetValue<int>() ?? throw new FormatException("a level entry has no number");
                    var save = new LevelSaveData
                    {
                        foundLevelWords = [.. ReadStrings(lo["found_words"])],
                        foundExtraWords = [.. ReadStrings(lo["found_extra_words"])],
                        letterHints = ReadPairs(lo["letter_hints"]),
                        tileHints = ReadPairs(lo["tile_hints"]),
                        boardData = ReadBoard(lo["board_data"]),
                    };
                    // If a level number occurs twice, the later entry wins.
                    levels[number] = save;
                }
            }
            else if (gm["level_save_data"] != null) throw new FormatException("\"level_save_data\" is not a list");

            // Nothing below parses any more, so a failure above leaves the manager as it was.
            // Negative counts become 0.
            m.LastCompletedLevel = Math.Max(0, last);
            m.NumExtraWordLettersFound = Math.Max(0, extra);
            // Hint amounts are merged: a key absent from the text keeps the manager's present
            // amount. The level data on the next line is replaced as a whole.
            foreach (var (k, v) in hints) m.HintAmounts[k] = Math.Max(0, v);
            m.levelSaveDatas = levels;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Besides the exceptions thrown here, this covers malformed JSON and GetValue meeting
            // a value of the wrong type, such as a string where a number belongs.
            why = e.Message;
            return false;
        }
    }

    private static List<string> ReadStrings(JsonNode? node)
    {
        if (node == null) return [];
        if (node is not JsonArray a) throw new FormatException("a word list is not a list");
        // A null entry throws, as dropping it would silently lose a found word.
        return [.. a.Select(n => n?.GetValue<string>() ?? throw new FormatException("a word is null"))];
    }

    private static Dictionary<string, int> ReadPairs(JsonNode? node)
    {
        var d = new Dictionary<string, int>();
        if (node == null) return d;
        if (node is not JsonArray a) throw new FormatException("a key/value list is not a list");
        foreach (var n in a)
        {
            var key = n?["key"]?.GetValue<string>() ?? throw new FormatException("a pair has no key");
            // A missing value counts as 0, and a repeated key keeps its last value.
            d[key] = n["value"]?.GetValue<int>() ?? 0;
        }
        return d;
    }

    private static BoardData? ReadBoard(JsonNode? node)
    {
        // Null here means "no usable board" and lets the level's words survive. A cell or size of
        // the wrong JSON type still throws from GetValue and fails the whole read.
        if (node is not JsonObject o) return null;
        var b = new BoardData { rows = o["rows"]?.GetValue<int>() ?? 0, cols = o["cols"]?.GetValue<int>() ?? 0 };
        if (o["board"] is not JsonArray rows) return null;
        foreach (var rn in rows)
        {
            if (rn is not JsonArray cells) return null;
            var row = new List<char>();
            foreach (var cn in cells)
            {
                var s = cn?.GetValue<string>() ?? "";
                // A cell holds one char, so "ab" rejects the board; "" and null both become the
                // empty cell.
                if (s.Length > 1) return null;
                row.Add(s.Length == 0 ? BoardData.Empty : s[0]);
            }
            b.board.Add(row);
        }
        // The declared rows and cols are checked against the cells only here, once the board is
        // filled.
        return b.IsWellFormed() ? b : null;
    }

    /// <summary>Stores a text that does not read under a key of its own, never over an earlier one.</summary>
    public static string KeepAside(string text)
    {
        var key = DamagedKey;
        // The first text takes the plain key, the next ones "_2", "_3" and so on, up to the first
        // free key, which is returned.
        for (var n = 2; PrefStore.HasKey(key); n++) key = DamagedKey + "_" + n;
        PrefStore.SetString(key, text);
        PrefStore.Save();
        return key;
    }
}
