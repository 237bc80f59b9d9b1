using System.Numerics;
using Zuldan.Content.Quiz;

namespace Zuldan.Content.Ads;

/// <summary>
/// The pictures of our own house advert on the map's TV panel, drawn from shapes in the game's colours:
/// a gold coin with a star (the icon), and the coin rising over the hills of the map (landscape, portrait).
/// </summary>
public static class AdPictures
{
    private static readonly Rgba Night = Rgba.Hex(0x1E1442), NightLight = Rgba.Hex(0x33256B), Gold = Rgba.Hex(0xFFC940),
        GoldDark = Rgba.Hex(0xC7901A), Hill = Rgba.Hex(0x468A2C), HillLight = Rgba.Hex(0x6CC04A), Star = Rgba.Hex(0xFFF6E3);

    public static IReadOnlyDictionary<string, Func<Raster>> All { get; } = new Dictionary<string, Func<Raster>>(StringComparer.Ordinal)
    {
        ["house_icon"] = () =>
        {
            var p = new Raster(256, 256, Night);
            Coin(p, 128, 128, 92);
            return p;
        },
        ["house_landscape"] = () => Scene(1000, 500),
        ["house_portrait"] = () => Scene(500, 800),
    };

    private static void Coin(Raster p, float cx, float cy, float r)
    {
        p.Circle(cx, cy, r, GoldDark);
        p.Circle(cx, cy, r * 0.88f, Gold);
        p.Ring(cx, cy, r * 0.66f, r * 0.6f, GoldDark);
        p.Polygon(Raster.Star(cx, cy + r * 0.04f, r * 0.42f, Raster.FivePointInner(r * 0.42f)), GoldDark);
    }

    private static Raster Scene(int w, int h)
    {
        var p = new Raster(w, h, Night);
        p.Circle(w * 0.5f, h * 1.6f, h * 1.25f, NightLight);
        var random = new Random(7);
        for (var i = 0; i < 40; i++) p.Circle(random.Next(w), random.Next((int)(h * 0.6f)), 1.5f + random.Next(3), Star);
        Coin(p, w * 0.5f, h * 0.42f, Math.Min(w, h) * 0.2f);
        p.Circle(w * 0.15f, h * 1.05f, h * 0.42f, Hill);
        p.Circle(w * 0.85f, h * 1.1f, h * 0.45f, Hill);
        p.Circle(w * 0.5f, h * 1.25f, h * 0.5f, HillLight);
        return p;
    }

    /// <summary>Writes every picture into <paramref name="folder"/>; returns how many were written.</summary>
    public static int WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, draw) in All) File.WriteAllBytes(Path.Combine(folder, name + ".png"), draw().ToPng());
        return All.Count;
    }
}
