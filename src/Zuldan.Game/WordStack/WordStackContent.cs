using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.WordStack;

/// <summary>
/// The shipped word-stack content: "wordstack/packs.txt" lists the packs (folder, name, level count, tab
/// separated), each level is "wordstack/levels/&lt;folder&gt;/&lt;n&gt;.txt", and "wordstack/dictionary.txt" holds the
/// extra words, one a line.
/// </summary>
public static class WordStackContent
{
    public const string Folder = "wordstack";
    public const string PackList = Folder + "/packs.txt";
    public const string Dictionary = Folder + "/dictionary.txt";

    public static string LevelPath(string folder, int number) => $"{Folder}/levels/{folder}/{number}.txt";

    public static string? ReadLevelText(string path) => GameContent.Source.TryReadText(path, out var text) ? text : null;

    /// <summary>The packs in order, numbered from level 1; lines that do not read are logged and skipped.</summary>
    public static List<PackInfo> LoadPacks()
    {
        var packs = new List<PackInfo>();
        if (!GameContent.Source.TryReadText(PackList, out var text))
        {
            Log.Error($"[WordStack] {PackList} is missing");
            return packs;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Replace("\r", "").Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split('\t');
            if (parts.Length != 3 || !int.TryParse(parts[2], out var count) || count < 1)
            {
                Log.Error($"[WordStack] Unreadable pack line in {PackList}: {line}");
                continue;
            }
            var pack = new PackInfo { displayName = parts[1].Trim() };
            for (var n = 1; n <= count; n++) pack.levelFiles.Add(LevelPath(parts[0].Trim(), n));
            packs.Add(pack);
        }
        NumberPacks(packs);
        return packs;
    }

    /// <summary>The first pack starts at 1; each pack ends at its start plus its level count minus one.</summary>
    public static void NumberPacks(List<PackInfo> packs)
    {
        var next = 1;
        foreach (var pack in packs)
        {
            pack.FromLevelNumber = next;
            pack.ToLevelNumber = pack.FromLevelNumber + pack.levelFiles.Count - 1;
            pack.LevelDatas.Clear();
            for (var i = 0; i < pack.levelFiles.Count; i++)
                pack.LevelDatas.Add(new LevelData { levelFile = pack.levelFiles[i], levelNumber = pack.FromLevelNumber + i });
            next = pack.ToLevelNumber + 1;
        }
    }

    private static HashSet<string>? dictionary;

    /// <summary>The extra-word dictionary, read once per run.</summary>
    public static HashSet<string> LoadDictionary()
    {
        if (dictionary != null) return dictionary;
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (GameContent.Source.TryReadText(Dictionary, out var text))
        {
            foreach (var raw in text.Split('\n'))
            {
                var word = raw.Replace("\r", "").Trim();
                if (word.Length > 0) set.Add(word);
            }
        }
        else Log.Error($"[WordStack] {Dictionary} is missing");
        return dictionary = set;
    }

    /// <summary>Forgets what was read (tests switch content sources).</summary>
    public static void Reset() => dictionary = null;
}
