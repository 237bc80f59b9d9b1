using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.Quiz;

/// <summary>
/// Downloads the pictures of the questions into a cache folder, one link after the other, while the
/// player answers. Each file is named by the MD5 of its URL, so a picture used twice is fetched once. A
/// link that fails, or gives the 8 × 8 placeholder picture a broken link returns, is tried three times,
/// then listed as faulty (its question is skipped).
/// </summary>
public sealed class PictureCache(string folder, Func<string, TimeSpan, Task<byte[]?>> fetch)
{
    public const int MaxTries = 3;

    public readonly List<string> ImageLinks = [];
    public readonly List<string> FaultyLinks = [];
    public TimeSpan downloadTimeout = TimeSpan.FromSeconds(15);
    public TimeSpan retryDelay = TimeSpan.FromSeconds(1);
    /// <summary>True once the game is over: the cache stops after the link in hand.</summary>
    public volatile bool stopped;

    public string PathOf(string link) => Path.Combine(folder, QuizHash.CalculateMD5Hash(link));

    public bool IsCached(string link) => File.Exists(PathOf(link));

    /// <summary>Works through <see cref="ImageLinks"/> until it is empty or the game is over.</summary>
    public async Task RunAsync()
    {
        Directory.CreateDirectory(folder);
        while (!stopped)
        {
            string link;
            lock (ImageLinks)
            {
                if (ImageLinks.Count == 0) return;
                link = ImageLinks[0];
            }
            var path = PathOf(link);
            if (!File.Exists(path)) await FetchAsync(link, path);
            lock (ImageLinks)
                if (ImageLinks.Count > 0 && ImageLinks[0] == link) ImageLinks.RemoveAt(0);
        }
    }

    private async Task FetchAsync(string link, string path)
    {
        for (var tries = 0; ; tries++)
        {
            byte[]? bytes;
            try { bytes = await fetch(link, downloadTimeout); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { bytes = null; }

            if (bytes != null && PictureSize.Of(bytes) is { } size && !(size.Width == 8 && size.Height == 8))
            {
                try
                {
                    await File.WriteAllBytesAsync(path + ".part", bytes);
                    File.Move(path + ".part", path, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Quiz: a picture could not be cached: " + e.Message);
                }
                return;
            }
            // The placeholder of a broken link, or bytes that are no picture at all: never left in the cache.
            if (bytes != null && File.Exists(path)) File.Delete(path);
            if (tries + 1 >= MaxTries)
            {
                lock (FaultyLinks) FaultyLinks.Add(link);
                return;
            }
            await Task.Delay(retryDelay);
        }
    }

    /// <summary>Deletes every file directly in the cache folder.</summary>
    public static void DeleteAll(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Quiz: cache file not deleted: " + e.Message); }
        }
    }
}

/// <summary>Reads the pixel size from a picture's header (PNG, JPEG, GIF, BMP); null when the bytes are no such picture.</summary>
public static class PictureSize
{
    public static (int Width, int Height)? Of(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return (BigEndian(b, 16), BigEndian(b, 20));
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return (b[6] | b[7] << 8, b[8] | b[9] << 8);
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
            return (Math.Abs(BitConverter.ToInt32(b[18..])), Math.Abs(BitConverter.ToInt32(b[22..])));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return null;
                var marker = b[i + 1];
                var length = b[i + 2] << 8 | b[i + 3];
                // Start-of-frame markers carry the size; others are skipped by their length.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
                if (length < 2) return null;
                i += 2 + length;
            }
        }
        return null;
    }

    private static int BigEndian(ReadOnlySpan<byte> b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
}
