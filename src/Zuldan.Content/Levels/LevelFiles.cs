/*
 * Moves level records between memory and a folder of JSON files, and reports what is wrong with a
 * file as text wherever it can. ReadAll takes the level number from each file name and calls Read,
 * which checks the raw bytes, decodes them and passes the text to Parse. Read and Parse add to the
 * same problem list, so a file can come back with a record and complaints together. The record is
 * null when the name, the encoding or the JSON itself is unusable. WriteAll goes the other way and
 * numbers the files by list position.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zuldan.Content.Levels;

/// <summary>A level file as read from disk: its number, path and record, or why it could not be read.</summary>
public sealed record LevelFile(int Index, string Path, LevelRecord? Record, IReadOnlyList<string> Problems);

/// <summary>Reads and writes the level records, one JSON file per level named Level_N.json.</summary>
public static partial class LevelFiles
{
    public const int LevelCount = 520;

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Parse reads these names by hand, so they must match the JSON names on LevelRecord; a new
    /// property has to be added here and in Parse too.
    /// </summary>
    private static readonly string[] Fields = ["word", "answers", "validWords", "mean"];

    /// <summary>
    /// No leading zeros, so a level has one possible name: Level_7.json matches, Level_07.json does
    /// not.
    /// </summary>
    [GeneratedRegex(@"^Level_(0|[1-9][0-9]*)\.json$")]
    private static partial Regex LevelFileName();

    public static string FileName(int index) => $"Level_{index}.json";

    public static string ToJson(LevelRecord record) => JsonSerializer.Serialize(record, WriteOptions) + "\n";

    /// <summary>
    /// The position in the list becomes the level number. Old level files go first, so a shorter
    /// set leaves no stale levels behind.
    /// </summary>
    public static void WriteAll(string dir, IReadOnlyList<LevelRecord> records)
    {
        Directory.CreateDirectory(dir);
        foreach (string old in Directory.GetFiles(dir, "Level_*.json"))
            File.Delete(old);
        // No byte-order mark, since Read reports one as a problem.
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        for (int i = 0; i < records.Count; i++)
            File.WriteAllText(Path.Combine(dir, FileName(i)), ToJson(records[i]), utf8);
    }

    /// <summary>
    /// Every file of the level folder, in level order. Files whose names are not Level_N.json come back
    /// with index -1 and a problem.
    /// </summary>
    public static List<LevelFile> ReadAll(string dir)
    {
        if (!Directory.Exists(dir))
            throw new ContentError(dir, 0, "level folder not found");
        var files = new List<LevelFile>();
        foreach (string path in Directory.GetFiles(dir))
        {
            var m = LevelFileName().Match(System.IO.Path.GetFileName(path));
            // TryParse still matters after the match: a number too large for an int fails here and
            // is reported like a bad name.
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out int index))
            {
                files.Add(new LevelFile(-1, path, null, ["file name is not Level_<number>.json"]));
                continue;
            }
            files.Add(Read(path, index));
        }
        // The folder listing has no promised order. Misnamed files (-1) sort first, and the path
        // breaks ties so that repeated runs report alike.
        return [.. files.OrderBy(f => f.Index).ThenBy(f => f.Path, StringComparer.Ordinal)];
    }

    public static LevelFile Read(string path, int index)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var problems = new List<string>();
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            problems.Add("file starts with a byte-order mark");
        if (Array.IndexOf(bytes, (byte)'\r') >= 0)
            problems.Add("file has CR line ends (use LF)");
        string text;
        try
        {
            // GetString keeps a byte-order mark as U+FEFF, which the JSON parser would reject. It
            // is trimmed, having been reported already, so the rest of the file still gets
            // checked.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            return new LevelFile(index, path, null, [.. problems, "file is not valid UTF-8"]);
        }
        var record = Parse(text, problems);
        return new LevelFile(index, path, record, problems);
    }

    /// <summary>Parses a record, adding a reason with the line number for anything malformed.</summary>
    public static LevelRecord? Parse(string text, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            problems.Add($"line {line}: malformed JSON: {FirstSentence(e.Message)}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("line 1: the record must be a JSON object");
                return null;
            }
            var record = new LevelRecord();
            foreach (var prop in root.EnumerateObject())
            {
                // Names are case-sensitive: "Word" is reported as unknown and "word" as missing.
                if (!Fields.Contains(prop.Name))
                    problems.Add($"unknown field \"{prop.Name}\"");
            }
            record.Word = ReadString(root, "word", problems);
            record.Answers = ReadString(root, "answers", problems);
            record.ValidWords = ReadString(root, "validWords", problems);
            if (!root.TryGetProperty("mean", out var mean))
                problems.Add("field \"mean\" is missing");
            else if (mean.ValueKind != JsonValueKind.Array)
                problems.Add("field \"mean\" must be an array of strings");
            else
            {
                int i = 0;
                foreach (var item in mean.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String)
                        record.Mean.Add(item.GetString()!);
                    else
                    {
                        problems.Add($"mean[{i}] must be a string");
                        // The empty entry holds the place, so later meanings keep the same index
                        // as their answers.
                        record.Mean.Add("");
                    }
                    i++;
                }
            }
            return record;
        }
    }

    private static string ReadString(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            problems.Add($"field \"{name}\" is missing");
            return "";
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"field \"{name}\" must be a string");
            return "";
        }
        return value.GetString()!;
    }

    // System.Text.Json appends its own "Path: $ | LineNumber: …" tail; the line is reported separately.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
