/*
 * Draws shapes, text and pictures through the raylib drawer into an off-screen target and checks
 * the pixels that come back. One fixture opens the window, loads the fonts and creates the target,
 * and xUnit shares it among the tests of the class. Each test hands Render a drawing callback and
 * gets an array indexed by x, then y. Without a DISPLAY variable the fixture opens nothing and its
 * drawer stays null, so Render must not be called then.
 */
using System.Numerics;
using Raylib_cs;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Drawing;
using RlColor = Raylib_cs.Color;
using ZColor = Zuldan.Engine.Core.Color;

namespace Zuldan.Desktop.Tests;

/// <summary>A hidden raylib window with the game's fonts and a small render target, shared by the renderer tests.</summary>
public sealed class RendererFixture : IDisposable
{
    public const int W = 400, H = 300;
    public readonly RaylibDrawer? drawer;
    private RenderTexture2D target;

    public RendererFixture()
    {
        // Leaving here keeps the drawer null, which Dispose takes to mean that there is no window
        // to close.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // The window brings the graphics context, so it has to exist before the render target is
        // created. Its own size does not matter, because the tests draw into the target.
        Raylib.InitWindow(64, 64, "renderer tests");
        var fonts = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        drawer = new RaylibDrawer(FontAtlas.Load(Path.Combine(fonts, "Vazirmatn-Regular.ttf"), 96)!,
            FontAtlas.Load(Path.Combine(fonts, "Vazirmatn-Bold.ttf"), 128), Path.Combine(AppContext.BaseDirectory, "content"));
        target = Raylib.LoadRenderTexture(W, H);
    }

    /// <summary>Draws on a black frame the way the host does and reads the pixels back (top row first).</summary>
    public unsafe RlColor[,] Render(Action<IDrawer> draw)
    {
        // EndFrame runs while the target and the blend mode are still active, so whatever the
        // drawer still puts out there lands in the picture that is read back.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        RaylibDrawer.BeginStraightAlphaBlend();
        draw(drawer!);
        drawer!.EndFrame();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL keeps the bottom row of a render texture first; without the flip, y would count
        // upwards in the result.
        Raylib.ImageFlipVertical(&image);
        // The colours and the image live in native memory that the garbage collector does not see.
        // They are copied into a managed array and then both released by hand, or each call would
        // leak a frame.
        var colours = Raylib.LoadImageColors(image);
        var result = new RlColor[W, H];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
            result[x, y] = colours[y * W + x];
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(image);
        return result;
    }

    public void Dispose()
    {
        if (drawer == null) return;
        // The drawer and the target go before the window, because closing it takes away the
        // graphics context their textures belong to.
        drawer.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}

/// <summary>What the raylib renderer puts into the frame, read back pixel by pixel.</summary>
public class RendererTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    private static readonly ZColor Red = ZColor.Hex(0xFF0000);
    /// <summary>
    /// Values up to 7 still pass as black, which allows for slight rounding or a trace of edge
    /// smoothing.
    /// </summary>
    private static bool IsBlack(RlColor c) => c.R < 8 && c.G < 8 && c.B < 8;

    [WindowFact]
    public void Polygons_fill_whichever_way_their_points_turn()
    {
        // raylib culls back faces by default, so triangles sent to it in the order given would
        // show for only one of the two windings. Each triangle is sampled well inside, and the
        // last check looks below the tip of the first one at y = 120.
        var px = fx.Render(d =>
        {
            d.FillPolygon([new(20, 20), new(120, 20), new(70, 120)], Red);   // clockwise on screen
            d.FillPolygon([new(220, 20), new(270, 120), new(320, 20)], Red); // counter-clockwise
        });

        Assert.Equal(255, px[70, 50].R);
        Assert.Equal(255, px[270, 50].R);
        Assert.True(IsBlack(px[70, 150]));
    }

    [WindowFact]
    public void Clips_nest_by_intersection_in_frame_coordinates()
    {
        var px = fx.Render(d =>
        {
            // The first clip spans x 50 to 150 and y 200 to 260, the second x 100 to 400 and the
            // full height, so only x 100 to 150 and y 200 to 260 may turn red. Of the points
            // checked, (120, 230) lies in both, (70, 230) only in the first and (120, 100) only in
            // the second.
            d.PushClip(new RectF(50, 200, 100, 60)); // near the bottom: a flipped scissor would miss it
            d.PushClip(new RectF(100, 0, 300, 300));
            d.FillRect(new RectF(0, 0, RendererFixture.W, RendererFixture.H), Red);
            d.PopClip();
            d.PopClip();
            d.FillRect(new RectF(300, 10, 20, 20), ZColor.White); // after the pops nothing clips
        });

        Assert.Equal(255, px[120, 230].R);
        Assert.True(IsBlack(px[70, 230]), "outside the inner clip");
        Assert.True(IsBlack(px[120, 100]), "outside the outer clip");
        Assert.Equal(255, px[310, 20].G);
    }

    [WindowFact]
    public void Translucent_shapes_blend_and_leave_the_frame_opaque()
    {
        var px = fx.Render(d =>
        {
            d.FillRect(new RectF(0, 0, 200, 200), ZColor.White);
            d.FillRect(new RectF(50, 50, 100, 100), ZColor.Hex(0xFF0000, 128));
        });

        var c = px[100, 100];
        Assert.InRange((int)c.G, 110, 145); // half white, half red
        Assert.Equal(255, c.R);
        // Blending alpha with the same factors as colour would give about 128 * 128 / 255 + 127 =
        // 191 here and leave a see-through patch in the frame. The drawer must keep it at 255.
        Assert.Equal(255, c.A);
    }

    [WindowFact]
    public void Outlines_stay_inside_their_rectangle()
    {
        var px = fx.Render(d =>
        {
            d.StrokeRoundedRect(new RectF(100, 100, 200, 100), 20, 10, Red);
            d.StrokeCircle(new Vector2(50, 50), 40, 6, ZColor.White);
        });

        // The top edge of the outline may cover y 100 to 110, so 104 is inside the stroke, 97
        // above the rectangle and 150 in its hollow middle. At x = 50 the ring covers y 10 to 16,
        // so 13 must be lit and 7 must not.
        Assert.Equal(255, px[200, 104].R);
        Assert.True(IsBlack(px[200, 97]), "the outline spilled outside the rectangle");
        Assert.True(IsBlack(px[200, 150]), "the outline filled the inside");
        Assert.Equal(255, px[50, 13].G);
        Assert.True(IsBlack(px[50, 7]));
    }

    [WindowTheory]
    [InlineData("\uFEB3\uFEFC\uFEE1", 40f)]  // shaped Persian, regular weight
    [InlineData("\uFEB3\uFEFC\uFEE1", 90f)]  // bold weight
    [InlineData("Level 12", 30f)]
    [InlineData("\uFBA4", 60f)]              // the isolated ۀ: a form the font lacks, drawn as its letter
    [InlineData("\u0E01", 60f)]              // a code point the font lacks: a visible replacement, not a gap
    public void Text_ink_falls_inside_its_measured_box(string visual, float size)
    {
        var centre = new Vector2(200, 150);
        var width = fx.drawer!.MeasureText(visual, size);
        var px = fx.Render(d => d.Text(visual, centre, size, ZColor.White));

        // The limits start inverted so that the first lit pixel sets all four. If none is found,
        // maxX stays at -1, which the first assertion below catches.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < RendererFixture.H; y++)
        for (var x = 0; x < RendererFixture.W; x++)
        {
            // Faint pixels at smoothed edges are left out, so they cannot widen the ink box.
            if (px[x, y].G < 96) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        Assert.True(maxX >= 0, "no text was drawn");
        // Ink may reach a little beyond the measured advance. The allowance grows with the text: 6
        // pixels at size 40, 13.5 at size 90.
        var slack = size * 0.15f;
        Assert.InRange(minX, centre.X - width / 2 - slack, centre.X);
        Assert.InRange(maxX, centre.X, centre.X + width / 2 + slack);
        // The lower bound catches text that stays inside its box only because glyphs are missing
        // or squeezed together.
        Assert.True(maxX - minX > width * 0.6f, $"ink {maxX - minX}px wide for a measured {width}px");
        Assert.InRange((minY + maxY) / 2f, centre.Y - size * 0.35f, centre.Y + size * 0.35f);
    }

    [WindowFact]
    public void Marks_take_no_room_and_sit_over_the_letter_before_them()
    {
        const string letter = "\uFEE3"; // initial meem
        const float size = 100f;
        var d = fx.drawer!;
        // Two marks in a row must add nothing to the width, to three decimals.
        Assert.Equal(d.MeasureText(letter, size), d.MeasureText(letter + "\u064E\u0651", size), 3);

        // Both pictures use the same centre. As the mark adds no width, the letter stands in the
        // same place in each, and a pixel lit only in the second belongs to the mark.
        var bare = fx.Render(r => r.Text(letter, new Vector2(200, 150), size, ZColor.White));
        var marked = fx.Render(r => r.Text(letter + "\u064E", new Vector2(200, 150), size, ZColor.White));

        // The fatha adds ink only above the letter and within its width.
        int added = 0, outside = 0;
        for (var y = 0; y < RendererFixture.H; y++)
        for (var x = 0; x < RendererFixture.W; x++)
        {
            if (marked[x, y].G < 128 || bare[x, y].G >= 128) continue;
            added++;
            // Ink counts as misplaced when it lies below the middle line at y = 150 or more than 2
            // pixels beyond either side of the measured letter.
            if (y > 150 || Math.Abs(x - 200) > d.MeasureText(letter, size) / 2 + 2) outside++;
        }
        Assert.True(added > 20, "the mark was not drawn");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void A_missing_image_draws_nothing_and_is_reported_once()
    {
        var lines = new List<string>();
        // The sink is static, so the old one is put back in the finally block; otherwise messages
        // from later tests would end up in this list.
        var sink = Log.Sink;
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            var px = fx.Render(d =>
            {
                // Asking twice is the point: the drawer must remember that the name failed, or the
                // log would get a line for every draw.
                d.Image("no-such-image", new RectF(0, 0, 100, 100), ZColor.White);
                d.Image("no-such-image", new RectF(0, 0, 100, 100), ZColor.White);
            });
            Assert.True(IsBlack(px[50, 50]));
        }
        finally { Log.Sink = sink; }

        Assert.Single(lines, l => l.Contains("no-such-image"));
    }

    [WindowFact]
    public void Symbols_missing_from_the_font_are_drawn_from_shapes()
    {
        var px = fx.Render(d => d.Text("\u2605", new Vector2(200, 150), 80, ZColor.White));

        Assert.Equal(255, px[200, 150].G);
        // The width measured for the text has to agree with the advance of the shape, or a line
        // containing the symbol would be centred wrongly.
        Assert.Equal(Symbols.Advance(80), fx.drawer!.MeasureText("\u2605", 80), 3);
    }

    // Each day's quiz brings new pictures: the drawer must not keep a texture for every one it ever drew.
    [WindowFact]
    public unsafe void Saved_pictures_are_released_once_no_longer_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-pictures-").FullName;
        try
        {
            var ids = new List<string>();
            // Six pictures more than the drawer may keep make it release some. The red value 20 *
            // i + 40 tells them apart and fits a byte only up to i = 10, so a larger
            // MaxSavedPictures needs smaller steps here.
            for (var i = 0; i < RaylibDrawer.MaxSavedPictures + 6; i++)
            {
                var image = Raylib.GenImageColor(32, 32, new RlColor(20 * i + 40, 200, 0, 255));
                var path = Path.Combine(dir, $"picture-{i}");
                // raylib chooses the file format by the extension, so the picture is written as
                // .png first and renamed afterwards.
                Raylib.ExportImage(image, path + ".png");
                Raylib.UnloadImage(image);
                File.Move(path + ".png", path); // the picture cache keeps no extension
                ids.Add("file:" + path);
            }
            // Font atlases and other textures may already be counted, so only the growth from here
            // on is judged.
            var before = TextureLedger.Count;
            var rect = new RectF(0, 0, 100, 100);
            foreach (var id in ids) fx.Render(d => d.Image(id, rect, ZColor.White));
            // The lower bound of 1 shows that the pictures were really loaded; a drawer that drew
            // none would otherwise pass.
            Assert.InRange(TextureLedger.Count - before, 1, RaylibDrawer.MaxSavedPictures);

            // More pictures in one frame than the bound: all are drawn, and the frame after gives the extra back.
            var px = fx.Render(d =>
            {
                for (var i = 0; i < ids.Count; i++) d.Image(ids[i], new RectF(i * 30, 150, 30, 30), ZColor.White);
            });
            // Each tile is sampled at its centre: picture 3 covers x 90 to 120, so x = 105 must
            // show a red of about 100.
            for (var i = 0; i < ids.Count; i++) Assert.Equal(20 * i + 40, px[i * 30 + 15, 165].R, 2f);
            fx.Render(_ => { });
            Assert.InRange(TextureLedger.Count - before, 1, RaylibDrawer.MaxSavedPictures);

            // One released a while ago loads again when it is shown again.
            px = fx.Render(d => d.Image(ids[0], rect, ZColor.White));
            Assert.Equal(40, px[50, 50].R, 2f);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
