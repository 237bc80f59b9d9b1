using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Drawing;
using RlColor = Raylib_cs.Color;
using ZColor = Zuldan.Engine.Core.Color;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Draws the game's frame with raylib into the reference-screen render texture (or, for the first frame,
/// straight into the window: <see cref="BeginWindow"/>). Text of
/// <see cref="BoldFromSize"/> pixels and more uses the bold weight (titles, big numbers), smaller text
/// the regular one. A steady frame allocates nothing: glyphs come from the atlas tables, images from a
/// cache filled on first use, polygons through a reused buffer. Content pictures are a fixed set and stay
/// cached; pictures the game saved itself (quiz pictures, a new set every day) are kept only while recently
/// drawn, at most <see cref="MaxSavedPictures"/> of them.
/// </summary>
public sealed class RaylibDrawer : IDrawer, IDisposable
{
    public const float BoldFromSize = 56f;

    /// <summary>Saved pictures kept as textures; a quiz shows one at a time, so a few cover going back and forth.</summary>
    public const int MaxSavedPictures = 4;

    private readonly FontAtlas regular;
    private readonly FontAtlas bold;
    private readonly string imageFolder;
    private readonly Dictionary<string, CachedImage> images = new(StringComparer.Ordinal);
    private readonly List<string> savedIds = [];
    private long frameNumber;

    private struct CachedImage
    {
        public Texture2D texture;
        public long lastDrawn;
    }

    /// <summary>Pictures the drawer remembers: held as textures, or known not to load.</summary>
    public int CachedImages => images.Count;
    private readonly Stack<RectF> clips = new();
    private Vector2[] polygon = new Vector2[64];

    /// <summary>What the drawer handed raylib since the host last reset it: a frame's submission, for the benchmarks.</summary>
    public DrawStats stats;

    // raylib's batch opens a new draw when the texture or the primitive changes, and sends the batch to
    // the GPU when a clip changes or its draws run out; counted as it would, to see what a frame costs.
    private uint batchTexture = uint.MaxValue;
    private bool batchTriangles;
    private int batchDraws;
    private const uint ShapesTexture = 0;
    private const int BatchDraws = 256;

    private void Submit(uint texture, bool triangles, int vertices)
    {
        stats.vertices += vertices;
        if (texture == batchTexture && triangles == batchTriangles && batchDraws > 0) return;
        if (texture != batchTexture && batchDraws > 0) stats.textureSwitches++;
        batchTexture = texture;
        batchTriangles = triangles;
        stats.draws++;
        if (++batchDraws >= BatchDraws) Flushed();
    }

    private void Flushed()
    {
        if (batchDraws > 0) stats.flushes++;
        batchDraws = 0;
    }

    /// <summary>The host sends the batch (the frame texture ends, a clear needs it).</summary>
    public void NoteFlush() => Flushed();

    public RaylibDrawer(FontAtlas regular, FontAtlas? bold, string contentRoot)
    {
        this.regular = regular;
        this.bold = bold ?? regular;
        imageFolder = Path.Combine(contentRoot, "images");
    }

    private static RlColor C(ZColor c) => new(c.r, c.g, c.b, c.a);
    private static Rectangle R(RectF r) => new(r.x, r.y, r.width, r.height);

    // Colour blends as usual, but alpha accumulates towards opaque, so the frame (and every screenshot)
    // stays opaque where translucent things were drawn over the background.
    public static void BeginStraightAlphaBlend()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Ends one area of a frame drawn in parts: closes any clip a component left open.</summary>
    public void EndArea()
    {
        if (clips.Count == 0) return;
        clips.Clear();
        Flushed();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        EndClips();
        stats.sendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Called by the host once a frame, after the scene is drawn: closes any clip a component left open and lets go of saved pictures beyond the bound.</summary>
    public void EndFrame()
    {
        EndArea();
        if (savedIds.Count > MaxSavedPictures) EvictSavedPictures();
        frameNumber++;
    }

    // Drops the saved pictures drawn longest ago. Those drawn in this frame stay: the batch not yet sent
    // to the GPU still refers to them.
    private void EvictSavedPictures()
    {
        while (savedIds.Count > MaxSavedPictures)
        {
            var oldest = -1;
            var oldestFrame = frameNumber;
            for (var i = 0; i < savedIds.Count; i++)
            {
                var drawn = images[savedIds[i]].lastDrawn;
                if (drawn < oldestFrame) { oldest = i; oldestFrame = drawn; }
            }
            if (oldest < 0) return;
            var id = savedIds[oldest];
            savedIds.RemoveAt(oldest);
            Unload(images[id].texture);
            images.Remove(id);
        }
    }

    private static void Unload(Texture2D t)
    {
        if (t.Id == 0) return;
        TextureLedger.Unloaded(t);
        Raylib.UnloadTexture(t);
    }

    public void FillRect(RectF rect, ZColor color)
    {
        if (color.a == 0) return;
        Submit(ShapesTexture, false, 4);
        Raylib.DrawRectangleRec(R(rect), C(color));
    }

    /// <summary>raylib's roundness is the corner radius as a fraction of half the shorter side.</summary>
    public static float Roundness(RectF rect, float radius)
    {
        var half = MathF.Min(rect.width, rect.height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    public void FillRoundedRect(RectF rect, float radius, ZColor color)
    {
        if (color.a == 0 || rect.width <= 0 || rect.height <= 0) return;
        if (radius <= 0.5f) { Submit(ShapesTexture, false, 4); Raylib.DrawRectangleRec(R(rect), C(color)); return; }
        var segments = Math.Max(Segments(radius) / 4, 4);
        Submit(ShapesTexture, false, 8 * segments + 20);
        Raylib.DrawRectangleRounded(R(rect), Roundness(rect, radius), segments, C(color));
    }

    // The outline lies inside the rectangle, so a bordered panel keeps its size.
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, ZColor color)
    {
        if (color.a == 0 || thickness <= 0f || rect.width <= 0 || rect.height <= 0) return;
        thickness = MathF.Min(thickness, MathF.Min(rect.width, rect.height) / 2f);
        var inner = rect.Inflate(-thickness);
        var innerRadius = MathF.Max(radius - thickness, 0f);
        var segments = Math.Max(Segments(radius) / 4, 4);
        Submit(ShapesTexture, false, 16 * segments + 16);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, innerRadius), segments, thickness, C(color));
    }

    /// <summary>Enough segments that the polygon strays less than half a pixel from the true circle.</summary>
    public static int Segments(float radius)
    {
        if (radius <= 1f) return 8;
        var step = 2f * MathF.Acos(1f - 0.5f / radius);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), 16, 360);
    }

    public void FillCircle(Vector2 center, float radius, ZColor color)
    {
        if (color.a == 0 || radius <= 0f) return;
        var segments = Segments(radius);
        Submit(ShapesTexture, false, 2 * segments + 4);
        Raylib.DrawCircleSector(center, radius, 0f, 360f, segments, C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, ZColor color)
    {
        if (color.a == 0 || radius <= 0f || thickness <= 0f) return;
        var segments = Segments(radius);
        Submit(ShapesTexture, false, 4 * segments);
        Raylib.DrawRing(center, MathF.Max(radius - thickness, 0f), radius, 0f, 360f, segments, C(color));
    }

    public void Line(Vector2 from, Vector2 to, float width, ZColor color)
    {
        if (color.a == 0 || width <= 0f) return;
        // The rectangle raylib's thick line is, sent as one quad: raylib sends it as two triangles, which
        // starts a draw of its own between the quads of the shapes around it (a drawn word's line
        // alternates segments and round joints). The same pixels are covered.
        var d = to - from;
        var length = d.Length();
        if (length <= 0f) return;
        var r = new Vector2(-d.Y, d.X) * (width / (2f * length));
        Vector2 a = from - r, b = from + r, c = to + r, e = to - r;
        // Counter-clockwise on screen (negative area with y down), or raylib culls it.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f) (b, e) = (e, b);
        Submit(ShapesTexture, false, 4);
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u0 = rec.X / tex.Width, v0 = rec.Y / tex.Height, u1 = (rec.X + rec.Width) / tex.Width, v1 = (rec.Y + rec.Height) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(e.X, e.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public unsafe void FillPolygon(ReadOnlySpan<Vector2> points, ZColor color)
    {
        if (color.a == 0 || points.Length < 3) return;
        if (polygon.Length < points.Length) polygon = new Vector2[points.Length * 2];
        // raylib wants the points counter-clockwise as seen on screen (negative area with y down).
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0f)
            for (var i = 0; i < points.Length; i++) polygon[i] = points[points.Length - 1 - i];
        else
            points.CopyTo(polygon);
        Submit(ShapesTexture, false, 4 * (points.Length - 2));
        fixed (Vector2* p = polygon) Raylib.DrawTriangleFan(p, points.Length, C(color));
    }

    public void Image(string imageId, RectF rect, ZColor tint, float rotationDegrees = 0f)
    {
        if (tint.a == 0) return;
        ref var cached = ref CollectionsMarshal.GetValueRefOrNullRef(images, imageId);
        if (Unsafe.IsNullRef(ref cached))
        {
            images[imageId] = new CachedImage { texture = LoadImage(imageId) };
            if (imageId.StartsWith(SavedPrefix, StringComparison.Ordinal)) savedIds.Add(imageId);
            cached = ref CollectionsMarshal.GetValueRefOrNullRef(images, imageId);
        }
        cached.lastDrawn = frameNumber;
        var tex = cached.texture;
        if (tex.Id == 0) return;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var c = rect.Center;
        var dst = new Rectangle(c.X, c.Y, rect.width, rect.height);
        Submit(tex.Id, false, 4);
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(rect.width / 2f, rect.height / 2f), rotationDegrees, C(tint));
    }

    private unsafe Texture2D LoadImage(string id)
    {
        // "file:" names a picture the game saved itself (the quiz's picture cache), by its full path.
        var saved = id.StartsWith(SavedPrefix, StringComparison.Ordinal);
        var path = saved ? id[SavedPrefix.Length..] : Path.Combine(imageFolder, id + ".png");
        var valid = saved ? Path.IsPathRooted(path) : id.Length > 0 && !id.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(id);
        if (!valid || !File.Exists(path))
        {
            Log.Warning($"image \"{id}\" not found (looked for {path}); it will not be drawn");
            return default;
        }
        var tex = saved ? LoadSaved(path) : Raylib.LoadTexture(path);
        if (tex.Id == 0)
        {
            Log.Warning($"image \"{id}\" could not be loaded from {path}; it will not be drawn");
            return default;
        }
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        TextureLedger.Loaded(tex);
        return tex;
    }

    private const string SavedPrefix = "file:";

    // Saved pictures have no extension: the kind comes from their first bytes.
    private static Texture2D LoadSaved(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        var kind = bytes.Length < 4 ? null
            : bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png"
            : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg"
            : bytes[0] == (byte)'G' && bytes[1] == (byte)'I' ? ".gif"
            : bytes[0] == (byte)'B' && bytes[1] == (byte)'M' ? ".bmp" : null;
        if (kind == null) return default;
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (image.Width <= 0) return default;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return tex;
    }

    private FontAtlas FontFor(float size) => size >= BoldFromSize ? bold : regular;

    public void Text(string visualText, Vector2 position, float size, ZColor color, TextAlign align = TextAlign.Center)
    {
        if (color.a == 0 || size <= 0f || string.IsNullOrEmpty(visualText)) return;
        var font = FontFor(size);
        var width = Measure(font, visualText, size);
        var x = align switch
        {
            TextAlign.Left => position.X,
            TextAlign.Right => position.X - width,
            _ => position.X - width / 2f,
        };
        DrawRun(font, visualText, x, position.Y - size / 2f, size, C(color), position, 0f);
    }

    /// <summary>Turned text for short runs such as a tilted letter: glyphs turn about the anchor; marks and drawn symbols stay upright.</summary>
    public void RotatedText(string visualText, Vector2 position, float size, ZColor color, float rotationDegrees)
    {
        if (rotationDegrees == 0f || visualText.Length == 0)
        {
            Text(visualText, position, size, color);
            return;
        }
        if (color.a == 0 || size <= 0f) return;
        var font = FontFor(size);
        var x = position.X - Measure(font, visualText, size) / 2f;
        DrawRun(font, visualText, x, position.Y - size / 2f, size, C(color), position, rotationDegrees);
    }

    // Draws glyphs left to right from x, turned about the pivot when a rotation is given. The text module
    // keeps each mark right after its letter, so it goes over the glyph just drawn (marks stay upright).
    private void DrawRun(FontAtlas font, string visualText, float x, float top, float size, RlColor c, Vector2 pivot, float rotationDegrees)
    {
        float lastStart = x, lastAdvance = 0f;
        Submit(font.TextureId, false, 4 * visualText.Length);
        for (var i = 0; i < visualText.Length; i++)
        {
            var ch = visualText[i];
            if (FontAtlas.IsMark(ch))
            {
                var end = i;
                while (end < visualText.Length && FontAtlas.IsMark(visualText[end])) end++;
                DrawMarks(font, visualText, i, end, lastStart + lastAdvance / 2f, top, size, c);
                i = end - 1;
                continue;
            }
            lastStart = x;
            if (!font.Has(ch) && Symbols.TryDraw(ch, new Vector2(x, top), size, c, out var symbolAdvance))
                lastAdvance = symbolAdvance;
            else
                lastAdvance = font.DrawGlyph(ch, new Vector2(x, top), size, c, pivot, rotationDegrees);
            x += lastAdvance;
        }
    }

    // The shadda sits on the letter and a vowel sign goes beyond it, whichever was typed first.
    private static void DrawMarks(FontAtlas font, string text, int from, int to, float centreX, float top, float size, RlColor c)
    {
        float aboveTop = float.NaN, belowBottom = float.NaN;
        for (var pass = 0; pass < 2; pass++)
            for (var i = from; i < to; i++)
                if ((text[i] == Shadda) == (pass == 0))
                    font.DrawMark(text[i], centreX, top, size, c, ref aboveTop, ref belowBottom);
    }

    private const char Shadda = '\u0651';

    public float MeasureText(string visualText, float size) =>
        string.IsNullOrEmpty(visualText) || size <= 0f ? 0f : Measure(FontFor(size), visualText, size);

    private static float Measure(FontAtlas font, string text, float size)
    {
        var w = 0f;
        foreach (var ch in text)
            w += !font.Has(ch) && Symbols.IsSymbol(ch) ? Symbols.Advance(size) : font.AdvanceOf(ch, size);
        return w;
    }

    public void PushClip(RectF rect)
    {
        if (clips.Count > 0) rect = Intersect(clips.Peek(), rect);
        clips.Push(rect);
        Flushed();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Scissor(rect);
        stats.sendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Flushed();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (clips.Count > 0) Scissor(clips.Peek());
        else EndClips();
        stats.sendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    // Drawn straight into the window, the frame keeps inside its letterbox even with no clip of its own.
    private void EndClips()
    {
        if (window != null) Scissor(FrameArea);
        else Raylib.EndScissorMode();
    }

    private static readonly RectF FrameArea = new(0, 0, Zuldan.Engine.Scenes.Camera.ReferenceWidth, Zuldan.Engine.Scenes.Camera.ReferenceHeight);

    // Coordinates are the reference screen's (the render texture's, or the window's through the letterbox
    // while drawing straight into it); raylib flips them for the framebuffer in use.
    private void Scissor(RectF r)
    {
        if (window is { } box)
        {
            var topLeft = box.ReferenceToWindow(new Vector2(r.x, r.y));
            r = new RectF(topLeft.X, topLeft.Y, r.width * box.scale, r.height * box.scale);
        }
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    private Letterbox? window;

    /// <summary>
    /// Draws what follows straight into the window, scaled into the letterbox, instead of into the frame
    /// texture; everything is kept inside the letterbox. <see cref="EndWindow"/> goes back.
    /// </summary>
    public void BeginWindow(Letterbox box)
    {
        window = box;
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.offsetX, box.offsetY), Vector2.Zero, 0f, box.scale));
        Scissor(FrameArea);
    }

    public void EndWindow()
    {
        EndArea();
        window = null;
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.Left, b.Left);
        var y0 = MathF.Max(a.Top, b.Top);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(x1 - x0, 0f), MathF.Max(y1 - y0, 0f));
    }

    public void Dispose()
    {
        foreach (var c in images.Values) Unload(c.texture);
        images.Clear();
        savedIds.Clear();
    }
}

/// <summary>A frame's submission as raylib's batch sees it: draws (runs of one texture and primitive), sends to the GPU, vertices.</summary>
public struct DrawStats
{
    public int draws, flushes, vertices, textureSwitches, clears;
    /// <summary>Stopwatch ticks spent in raylib's sends of the batch (clip changes, the frame texture's end) and in clears.</summary>
    public long sendTicks, clearTicks;
}
