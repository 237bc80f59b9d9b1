namespace Zuldan.Engine.Storage;

/// <summary>Read-only access to the content the game ships (levels, fonts, sounds), by relative path.</summary>
public interface IContentSource
{
    /// <summary>Reads a UTF-8 text file; false when nothing is stored under the path.</summary>
    bool TryReadText(string relativePath, out string text);

    /// <summary>Reads a binary file; false when nothing is stored under the path.</summary>
    bool TryReadBytes(string relativePath, out byte[] bytes);
}

/// <summary>Content read from a folder on disk (the game's content folder, or a test fixture folder).</summary>
public sealed class FolderContentSource(string root) : IContentSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public bool TryReadText(string relativePath, out string text)
    {
        text = "";
        var path = Resolve(relativePath);
        if (path == null || !File.Exists(path)) return false;
        try { text = File.ReadAllText(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public bool TryReadBytes(string relativePath, out byte[] bytes)
    {
        bytes = [];
        var path = Resolve(relativePath);
        if (path == null || !File.Exists(path)) return false;
        try { bytes = File.ReadAllBytes(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    // Paths stay inside the root: "../" or an absolute path never escapes it.
    private string? Resolve(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The content folder shipped beside the program, or found above it while developing.</summary>
    public static FolderContentSource FindDefault()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")) || Directory.Exists(Path.Combine(candidate, "fonts")))
                return new FolderContentSource(candidate);
        }
        return new FolderContentSource(Path.Combine(dir, "content"));
    }
}
