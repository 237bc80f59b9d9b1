namespace Zuldan.Content;

/// <summary>Where the tool finds its inputs and writes the levels, all under one content folder.</summary>
public sealed class ContentPaths(string root)
{
    public string Root { get; } = root;
    public string Words => Path.Combine(Root, "words");
    public string Dictionary => Path.Combine(Words, "dictionary.txt");
    public string Frequency => Path.Combine(Words, "fa_50k.txt");
    public string Blocklist => Path.Combine(Words, "blocklist.txt");
    public string Unfit => Path.Combine(Words, "unfit.txt");
    public string Names => Path.Combine(Words, "names.txt");
    public string NotExtra => Path.Combine(Words, "not-extra.txt");
    public string Allow => Path.Combine(Words, "allow.txt");
    public string Spelling => Path.Combine(Words, "spelling.tsv");
    public string Keep => Path.Combine(Words, "keep.txt");
    public string Pool => Path.Combine(Words, "answer-pool.txt");
    public string Answers => Path.Combine(Words, "answers.txt");
    public string Meanings => Path.Combine(Words, "meanings.tsv");
    public string Levels => Path.Combine(Root, "levels", "World_0", "SubWorld_0");

    /// <summary>The content folder of the repository around the working directory, or "content" when none is found.</summary>
    public static ContentPaths Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuldan.sln")))
                return new ContentPaths(Path.Combine(dir.FullName, "content"));
        return new ContentPaths("content");
    }
}
