using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.WordStack;

/// <summary>One word-stack level, read from its text on first use: the hint on line 1, then one word a line.</summary>
public sealed class LevelData
{
    public string levelFile = "";
    public int levelNumber;
    public bool isLevelFileLoaded;
    private int numLetters = -1, maxLength = -1;
    private string hintText = "";
    private List<string> wordList = [];

    /// <summary>Reads the level text; a missing resource is a level with no words.</summary>
    public Func<string, string?> readText = WordStackContent.ReadLevelText;

    public string hint
    {
        get { Load(); return hintText; }
    }

    public List<string> words
    {
        get { Load(); return wordList; }
    }

    public int numLettersInLevel
    {
        get
        {
            if (numLetters < 0) numLetters = words.Sum(w => w.Length);
            return numLetters;
        }
    }

    public int maxWordLength
    {
        get
        {
            if (maxLength < 0) maxLength = words.Count == 0 ? 0 : words.Max(w => w.Length);
            return maxLength;
        }
    }

    private void Load()
    {
        if (isLevelFileLoaded) return;
        isLevelFileLoaded = true;
        var text = readText(levelFile);
        if (text == null)
        {
            Log.Error($"[LevelData] The level file \"{levelFile}\" is missing");
            return;
        }
        Parse(text, levelFile, out hintText, out wordList);
    }

    /// <summary>Line 1 is the hint; every later non-empty line a word; a repeated word is dropped with a warning.</summary>
    public static void Parse(string text, string resourceName, out string hint, out List<string> words)
    {
        var lines = text.Split('\n');
        hint = lines.Length > 0 ? lines[0].Replace("\r", "").Trim() : "";
        words = [];
        for (var i = 1; i < lines.Length; i++)
        {
            var word = lines[i].Replace("\r", "").Trim();
            if (word.Length == 0) continue;
            if (words.Contains(word))
            {
                Log.Warning($"[LevelData] The word \"{word}\" is duplicated in level \"{resourceName}\", removing one of the duplicates.");
                continue;
            }
            words.Add(word);
        }
    }
}

/// <summary>A pack of levels with its name; level numbers run on from pack to pack.</summary>
public sealed class PackInfo
{
    public string displayName = "";
    public List<string> levelFiles = [];
    public int FromLevelNumber;
    public int ToLevelNumber;
    public List<LevelData> LevelDatas = [];
}

public sealed class HintInfo
{
    public string id = "";
    public int startAmount;
    /// <summary>Kept with the hint but not charged: prices come from the hint coin value.</summary>
    public int cost;
}

/// <summary>What the player has done in a level that is under way.</summary>
public sealed class LevelSaveData
{
    public HashSet<string> foundLevelWords = [];
    public HashSet<string> foundExtraWords = [];
    public Dictionary<string, int> letterHints = [];
    public Dictionary<string, int> tileHints = [];
    public BoardData? boardData;
}

/// <summary>A cell of the grid on screen.</summary>
public sealed class GridCell
{
    public int row, col;
    public char letter;
    public bool isBlank;
    public Engine.Scenes.SceneObject? tile;
}
