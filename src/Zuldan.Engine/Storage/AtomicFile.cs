namespace Zuldan.Engine.Storage;

/// <summary>
/// Replaces a file whole: the bytes go to "&lt;path&gt;.tmp" beside it, are flushed to the disk, and the temporary
/// file is renamed over the old one, then the folder entry is flushed too. A reader (or the next run after a crash
/// or power loss) finds either the old file or the new one, never a part of either.
/// </summary>
public static class AtomicFile
{
    public static string TempPathFor(string path) => Path.GetFullPath(path) + ".tmp";

    /// <summary>Writes the file as above; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure, leaving the old file as it was.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = TempPathFor(full);
        Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Flush(folder);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
