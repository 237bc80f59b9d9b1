/*
 * Gives the tests their two kinds of folder: the real content of the repository, which they read,
 * and throwaway folders, which they may write to.
 */
namespace Zuldan.Content.Tests;

/// <summary>The repository's own content folder, found from the test's working directory.</summary>
internal static class RepoContent
{
    /// <summary>
    /// Looked up once, on first use; a failed search therefore reaches the test wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static ContentPaths Paths { get; } = Find();

    private static ContentPaths Find()
    {
        // Climbs from the test's output folder until a parent holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuldan.sln")))
                return new ContentPaths(Path.Combine(dir.FullName, "content"));
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A scratch folder deleted after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zuldan-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string name, string text)
    {
        string file = System.IO.Path.Combine(Path, name);
        // Names may contain subfolders, such as "words/unfit.txt", which must exist before the
        // file is written.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // An IOException, for instance from a file still open, must not fail a test that has
        // otherwise passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
