/*
 * Checks that a baked font atlas is stored in a cache folder and read back, and that a bad or
 * unwritable cache costs only another bake. The tests go through one helper that bakes a font at a
 * fixed size, waits for the cache write, reads the contents and discards the atlas. They compare
 * those contents between runs and use the fromCache flag to tell a load from a fresh bake. Each
 * case has its own temporary folder, so its first bake finds no cache.
 */
using Zuldan.Desktop.Graphics;

namespace Zuldan.Desktop.Tests;

public class FontCacheTests
{
    private static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);
    private const int Size = 32;

    private static (int[] metrics, float[] rects, byte[] pixels, bool fromCache) Bake(string cache, string font = "Vazirmatn-Regular.ttf")
    {
        var baked = FontAtlas.Bake(FontPath(font), Size, cache)!;
        // Without this wait the next bake, or a test that opens the cache file, would race with
        // the write.
        baked.CacheWritten.Wait();
        var (metrics, rects, pixels) = baked.Contents();
        var fromCache = baked.FromCache;
        baked.Discard();
        return (metrics, rects, pixels, fromCache);
    }

    private static string CacheFile(string cache, string font = "Vazirmatn-Regular") => Path.Combine(cache, $"{font}-{Size}.atlas");

    [Fact]
    public void A_second_start_reads_the_same_atlas_from_the_cache()
    {
        using var dir = new TempDir();
        var fresh = Bake(dir.path);
        var cached = Bake(dir.path);

        Assert.False(fresh.fromCache);
        Assert.True(cached.fromCache);
        Assert.Equal(fresh.metrics, cached.metrics);
        Assert.Equal(fresh.rects, cached.rects);
        Assert.Equal(fresh.pixels, cached.pixels);
        Assert.False(File.Exists(CacheFile(dir.path) + ".tmp"));
    }

    public static TheoryData<string> Damage() => ["truncated", "a pixel changed", "not a cache", "another font's atlas", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_cache_is_ignored_baked_again_and_replaced(string damage)
    {
        using var dir = new TempDir();
        var fresh = Bake(dir.path);
        var file = CacheFile(dir.path);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Flips a single bit and keeps the length, so only a check of the content can notice
            // the damage.
            case "a pixel changed": bytes[bytes.Length - 5000] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "not a cache": File.WriteAllText(file, "hello"); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "another font's atlas":
                // The bold font's file is a well-formed cache, so it must be refused for belonging
                // to another font.
                Bake(dir.path, "Vazirmatn-Bold.ttf");
                File.Copy(CacheFile(dir.path, "Vazirmatn-Bold"), file, overwrite: true);
                break;
        }

        var again = Bake(dir.path);
        // This bake must load from the cache, which shows that the one before it replaced the
        // damaged file.
        var after = Bake(dir.path);

        Assert.False(again.fromCache);
        Assert.Equal(fresh.pixels, again.pixels);
        Assert.Equal(fresh.metrics, again.metrics);
        Assert.True(after.fromCache, "the rebuilt atlas was not stored again");
        Assert.Equal(fresh.pixels, after.pixels);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_only_costs_the_bake()
    {
        using var dir = new TempDir();
        // A plain file stands at the folder's path, so nothing can be created beneath it.
        var blocked = dir.File("not-a-folder", "a file where the cache folder would be");

        var first = Bake(blocked);
        var second = Bake(blocked);

        Assert.False(second.fromCache);
        Assert.Equal(first.pixels, second.pixels);
    }
}
