using Zuldan.Content.Words;

namespace Zuldan.Content.WordStack;

/// <summary>Where the word-stack content lives: hand-written sources in, built level texts and lists out.</summary>
public sealed class WordStackPaths(ContentPaths content)
{
    public ContentPaths Content { get; } = content;
    public string Root => Path.Combine(Content.Root, "wordstack");
    public string Sources => Path.Combine(Root, "source");
    public string Levels => Path.Combine(Root, "levels");
    public string PackList => Path.Combine(Root, "packs.txt");
    public string Dictionary => Path.Combine(Root, "dictionary.txt");
    public string NotExtra => Path.Combine(Root, "not-extra.txt");
}

/// <summary>A pack as written by hand: its folder, its name and its levels (hint and words).</summary>
public sealed record PackSource(string File, string Folder, string DisplayName, List<LevelSource> Levels);

public sealed record LevelSource(int Line, string Hint, List<string> Words);

/// <summary>
/// Reads the pack sources: one file per pack, "NN-folder.txt"; the first entry is the pack's name, every
/// later one a level written as "hint | word word word".
/// </summary>
public static class PackSources
{
    public static List<PackSource> Load(WordStackPaths paths)
    {
        if (!Directory.Exists(paths.Sources)) throw new ContentError(paths.Sources, 0, "folder not found");
        var packs = new List<PackSource>();
        foreach (var file in Directory.GetFiles(paths.Sources, "*.txt").Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            var dash = stem.IndexOf('-');
            if (dash < 1 || dash == stem.Length - 1 || !stem[..dash].All(char.IsAsciiDigit) || !stem[(dash + 1)..].All(c => char.IsAsciiLetterLower(c) || c == '_'))
                throw new ContentError(file, 0, "pack source names look like \"01-fruits.txt\" (number, dash, lower-case folder name)");
            string? name = null;
            var levels = new List<LevelSource>();
            foreach (var (line, text) in LineReader.ReadEntries(file))
            {
                if (name == null)
                {
                    name = text.Trim();
                    continue;
                }
                var bar = text.IndexOf('|');
                if (bar < 0 || text.IndexOf('|', bar + 1) >= 0)
                    throw new ContentError(file, line, "a level is written \"hint | word word word\"");
                var hint = text[..bar].Trim();
                var words = text[(bar + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToList();
                levels.Add(new LevelSource(line, hint, words));
            }
            if (name == null) throw new ContentError(file, 0, "the file is empty: its first line is the pack's name");
            packs.Add(new PackSource(file, stem[(dash + 1)..], name, levels));
        }
        return packs;
    }
}
