using Raylib_cs;

namespace Zuldan.Desktop.Graphics;

/// <summary>The window's icon, drawn at start-up: a letter wheel (five tiles round a gold ring) on the night colour.</summary>
public static unsafe class WindowIcon
{
    public static void Apply()
    {
        var image = Make();
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Writes the icon as a PNG (the notifications' large icon); false when it could not.</summary>
    public static bool Export(string path)
    {
        var image = Make();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    private static Image Make()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(&image, size / 2, size / 2, 31, new Color(43, 27, 79, 255));
        Raylib.ImageDrawCircle(&image, size / 2, size / 2, 24, new Color(255, 213, 79, 255));
        Raylib.ImageDrawCircle(&image, size / 2, size / 2, 20, new Color(43, 27, 79, 255));
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            Raylib.ImageDrawCircle(&image, size / 2 + (int)MathF.Round(MathF.Cos(a) * 20f), size / 2 + (int)MathF.Round(MathF.Sin(a) * 20f), 7,
                new Color(255, 248, 230, 255));
        }
        return image;
    }
}
