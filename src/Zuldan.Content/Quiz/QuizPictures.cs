/*
 * Draws the quiz pictures in code and saves them as PNG files. Build fills a table from picture
 * name to drawing function, and nothing is drawn until WriteAll, or another reader of All, calls a
 * function. Most entries go through a helper for their family, such as Bands, Nordic, Clock or
 * Pie, which makes a new Raster and paints on it from back to front, so the order of the calls
 * decides what stays visible. Coordinates are pixels with y growing downwards, which is why the
 * cosine is negated wherever an angle starts at twelve o'clock.
 */
using System.Numerics;

namespace Zuldan.Content.Quiz;

/// <summary>
/// Every picture of the quiz, drawn here from geometry: flags from their official proportions and
/// colours, shapes, clock faces, dice, fractions of a disc, groups to count. Names are the files
/// "NAME.png" the exams refer to.
/// </summary>
public static class QuizPictures
{
    /// <summary>
    /// Flags share this height and take their width from the ratio, so flag geometry is in
    /// fractions of it.
    /// </summary>
    private const int FlagHeight = 400;
    private static readonly Rgba Paper = Rgba.Hex(0xFFF6E3), Ink = Rgba.Hex(0x3B2A1A), Frame = Rgba.Hex(0xD9CBB0);

    /// <summary>
    /// Build runs while the static fields are being set, before Pips further down has its value.
    /// That works because the table holds only functions; drawing a die inside Build would find
    /// Pips null.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<Raster>> All { get; } = Build();

    private static Dictionary<string, Func<Raster>> Build()
    {
        var d = new Dictionary<string, Func<Raster>>(StringComparer.Ordinal);

        // ---- flags: bands ----
        void Vertical(string name, float ratio, params (float Share, uint Color)[] bands) => d["flag-" + name] = () => Bands(ratio, false, bands);
        // The flag handed to Bands is the only difference between the two helpers: true stacks
        // bands from the top, false sets them from left to right.
        void Horizontal(string name, float ratio, params (float Share, uint Color)[] bands) => d["flag-" + name] = () => Bands(ratio, true, bands);
        Vertical("france", 1.5f, (1, 0x0055A4), (1, 0xFFFFFF), (1, 0xEF4135));
        Vertical("italy", 1.5f, (1, 0x009246), (1, 0xFFFFFF), (1, 0xCE2B37));
        Vertical("ireland", 2f, (1, 0x169B62), (1, 0xFFFFFF), (1, 0xFF883E));
        // The width is rounded: 400 × 15 / 13 = 461.5 gives 462 pixels.
        Vertical("belgium", 15f / 13f, (1, 0x000000), (1, 0xFDDA24), (1, 0xEF3340));
        Horizontal("germany", 5f / 3f, (1, 0x000000), (1, 0xDD0000), (1, 0xFFCE00));
        Horizontal("russia", 1.5f, (1, 0xFFFFFF), (1, 0x0039A6), (1, 0xD52B1E));
        Horizontal("netherlands", 1.5f, (1, 0xAE1C28), (1, 0xFFFFFF), (1, 0x21468B));
        Horizontal("austria", 1.5f, (1, 0xC8102E), (1, 0xFFFFFF), (1, 0xC8102E));
        Horizontal("hungary", 2f, (1, 0xCD2A3E), (1, 0xFFFFFF), (1, 0x436F4D));
        Horizontal("bulgaria", 5f / 3f, (1, 0xFFFFFF), (1, 0x00966E), (1, 0xD62612));
        Horizontal("lithuania", 5f / 3f, (1, 0xFDB913), (1, 0x006A44), (1, 0xC1272D));
        Horizontal("estonia", 11f / 7f, (1, 0x0072CE), (1, 0x000000), (1, 0xFFFFFF));
        Horizontal("armenia", 2f, (1, 0xD90012), (1, 0x0033A0), (1, 0xF2A800));
        Horizontal("indonesia", 1.5f, (1, 0xCE1126), (1, 0xFFFFFF));
        Horizontal("poland", 8f / 5f, (1, 0xFFFFFF), (1, 0xDC143C));
        Horizontal("ukraine", 1.5f, (1, 0x0057B7), (1, 0xFFD700));
        // Shares are relative: 2, 1, 1 of 400 pixels gives bands of 200, 100 and 100.
        Horizontal("colombia", 1.5f, (2, 0xFCD116), (1, 0x003893), (1, 0xCE1126));
        // Six shares in all, so the middle band is 133.3 pixels high and the others 66.7.
        Horizontal("thailand", 1.5f, (1, 0xA51931), (1, 0xF4F5F8), (2, 0x2D2A4A), (1, 0xF4F5F8), (1, 0xA51931));

        // ---- flags: discs, crosses, stars ----
        d["flag-japan"] = () =>
        {
            var f = Flag(1.5f, 0xFFFFFF);
            // The diameter is three fifths of the height: radius 120 on a 600 × 400 field.
            f.Circle(f.Width / 2f, f.Height / 2f, FlagHeight * 3f / 10f, Rgba.Hex(0xBC002D));
            return f;
        };
        d["flag-bangladesh"] = () =>
        {
            var f = Flag(5f / 3f, 0x006A4E);
            // The disc sits left of the middle, at 9/20 of the width: x is about 300 on a field
            // 667 wide.
            f.Circle(f.Width * 9f / 20f, f.Height / 2f, f.Width / 5f, Rgba.Hex(0xF42A41));
            return f;
        };
        d["flag-laos"] = () =>
        {
            var f = Bands(1.5f, true, (1, 0xCE1126), (2, 0x002868), (1, 0xCE1126));
            f.Circle(f.Width / 2f, f.Height / 2f, FlagHeight * 0.2f, Rgba.White); // four fifths of the blue band
            return f;
        };
        d["flag-switzerland"] = () =>
        {
            var f = new Raster(FlagHeight, FlagHeight, Rgba.Hex(0xDA291C));
            var u = FlagHeight / 32f;  // the cross: arms 6 wide, 20 long, on a field of 32
            // The offsets centre the arms: (32 - 6) / 2 = 13 across and (32 - 20) / 2 = 6 along.
            f.Rect(13 * u, 6 * u, 6 * u, 20 * u, Rgba.White);
            f.Rect(6 * u, 13 * u, 20 * u, 6 * u, Rgba.White);
            return f;
        };
        // Sixteen by ten units of 40 pixels: the upright bar covers x 200 to 280 and the level bar
        // y 160 to 240.
        d["flag-sweden"] = () => Nordic(16, 10, 5, 2, 4, 0x006AA7, 0xFECC02, null);
        d["flag-denmark"] = () => Nordic(37, 28, 12, 4, 12, 0xC8102E, 0xFFFFFF, null);
        d["flag-finland"] = () => Nordic(18, 11, 5, 3, 4, 0xFFFFFF, 0x002F6C, null);
        // The one flag with an inner cross. A unit is 25 pixels, so the white upright covers x 150
        // to 250 and the blue one 175 to 225.
        d["flag-norway"] = () => Nordic(22, 16, 6, 4, 6, 0xBA0C2F, 0xFFFFFF, 0x00205B);
        d["flag-greece"] = () =>
        {
            var f = Flag(1.5f, 0x0D5EAF);
            var stripe = f.Height / 9f;
            // Paints stripes 1, 3, 5 and 7 white and leaves the five even ones, first and last
            // included, in the field colour.
            for (var i = 1; i < 9; i += 2) f.Rect(0, i * stripe, f.Width, stripe, Rgba.White);
            var canton = 5 * stripe;
            // The canton must come after the stripes, because it covers the left ends of white
            // stripes 1 and 3. Its own cross then runs through the third of its five units.
            f.Rect(0, 0, canton, canton, Rgba.Hex(0x0D5EAF));
            f.Rect(2 * stripe, 0, stripe, canton, Rgba.White);
            f.Rect(0, 2 * stripe, canton, stripe, Rgba.White);
            return f;
        };
        d["flag-chile"] = () =>
        {
            var f = Bands(1.5f, true, (1, 0xFFFFFF), (1, 0xD52B1E));
            var side = f.Height / 2f;
            f.Rect(0, 0, side, side, Rgba.Hex(0x0039A6));
            // The canton is 200 pixels square, so the star has radius 50 around (100, 100).
            var r = side / 4f;
            f.Polygon(Raster.Star(side / 2f, side / 2f, r, Raster.FivePointInner(r)), Rgba.White);
            return f;
        };

        // ---- shapes ----
        void Shape(string name, Func<Raster, Vector2[]> points, uint color) => d["shape-" + name] = () =>
        {
            var p = Picture(600, 420);
            p.Polygon(points(p), Rgba.Hex(color));
            return p;
        };
        Shape("triangle", p => Raster.Regular(300, 235, 175, 3), 0xE85D75);
        Shape("square", p => Raster.Regular(300, 210, 190, 4, MathF.PI / 4), 0x4DA3FF);
        Shape("pentagon", p => Raster.Regular(300, 215, 170, 5), 0x6CC04A);
        Shape("hexagon", p => Raster.Regular(300, 210, 170, 6), 0xFFC940);
        Shape("heptagon", p => Raster.Regular(300, 212, 170, 7), 0x2EC4B6);
        Shape("octagon", p => Raster.Regular(300, 210, 170, 8, MathF.PI / 8), 0xB23A52);
        // Half-diagonals of 150 and 170 make the four sides equal, about 227 pixels, without
        // making a square.
        Shape("rhombus", p => [new(300, 40), new(450, 210), new(300, 380), new(150, 210)], 0x7A5CC0);
        Shape("trapezoid", p => [new(200, 90), new(400, 90), new(500, 330), new(100, 330)], 0xE8833A);
        // Both level edges are 320 long and the lower one is shifted 120 to the left, which keeps
        // the sides parallel.
        Shape("parallelogram", p => [new(200, 100), new(520, 100), new(400, 320), new(80, 320)], 0x1E8C82);
        // The right angle is at (140, 350), the lower left corner.
        Shape("right-triangle", p => [new(140, 70), new(140, 350), new(470, 350)], 0xE85D75);
        Shape("star", p => Raster.Star(300, 220, 180, Raster.FivePointInner(180)), 0xFFC940);
        d["shape-circle"] = () =>
        {
            var p = Picture(600, 420);
            p.Circle(300, 210, 170, Rgba.Hex(0x4DA3FF));
            return p;
        };

        // ---- clocks ----
        foreach (var (h, m) in new[] { (3, 0), (6, 30), (9, 15), (12, 45), (2, 20), (10, 10), (4, 40), (7, 5), (1, 30), (11, 55), (8, 0), (5, 15), (6, 0), (9, 45), (3, 30), (12, 0) })
            d[$"clock-{h:00}{m:00}"] = () => Clock(h, m);

        // ---- dice ----
        foreach (var (a, b) in new[] { (3, 4), (6, 6), (2, 5), (1, 6), (5, 5), (4, 6), (2, 3), (6, 3), (1, 1), (4, 4) })
            d[$"dice-{a}{b}"] = () => Dice(a, b);

        // ---- fractions of a disc ----
        foreach (var (k, n) in new[] { (1, 4), (3, 8), (2, 3), (5, 6), (1, 2), (3, 4), (2, 5), (7, 8), (1, 3), (5, 8) })
            d[$"pie-{k}-{n}"] = () => Pie(k, n);

        // ---- things to count ----
        foreach (var (rows, cols) in new[] { (3, 7), (4, 6), (5, 5), (2, 9), (6, 4), (3, 8), (7, 3), (4, 4) })
            d[$"dots-{rows}x{cols}"] = () => Dots(rows, cols);
        d["chessboard"] = Chessboard;
        // Each pass of a foreach has its own variable, so the stored function keeps its own
        // colour. The clock, dice, pie and dot loops above rely on this too; a shared for counter
        // would give them all its last value.
        foreach (var lit in new[] { "red", "yellow", "green" })
            d["traffic-" + lit] = () => TrafficLight(lit);
        d["rainbow"] = Rainbow;
        foreach (var deg in new[] { 45, 90, 135 })
            d[$"angle-{deg}"] = () => Angle(deg);
        // The first colour of the name goes on the left, so a question can refer to the sides.
        d["mix-blue-yellow"] = () => Mix(0x1F5BD6, 0xFFD400);
        d["mix-red-yellow"] = () => Mix(0xE32626, 0xFFD400);
        d["mix-red-blue"] = () => Mix(0xE32626, 0x1F5BD6);
        return d;
    }

    private static Raster Flag(float ratio, uint color) => new((int)MathF.Round(FlagHeight * ratio), FlagHeight, Rgba.Hex(color));

    /// <summary>
    /// Needs at least one band, since the first colour also fills the background.
    /// </summary>
    private static Raster Bands(float ratio, bool horizontal, params (float Share, uint Color)[] bands)
    {
        var f = Flag(ratio, bands[0].Color);
        // Dividing by the sum lets callers give shares in any unit, as 1, 1, 1 or 2, 1, 1.
        var total = bands.Sum(b => b.Share);
        var at = 0f;
        foreach (var (share, color) in bands)
        {
            var length = (horizontal ? f.Height : f.Width) * share / total;
            // The extra 0.01 closes the seam between bands that meet at a fraction of a pixel. It
            // is left out of the running position, so it does not add up.
            if (horizontal) f.Rect(0, at, f.Width, length + 0.01f, Rgba.Hex(color));
            else f.Rect(at, 0, length + 0.01f, f.Height, Rgba.Hex(color));
            at += length;
        }
        return f;
    }

    /// <summary>A Nordic cross flag in units: the cross's near edge <paramref name="hoist"/> from the hoist and <paramref name="top"/> from the top.</summary>
    private static Raster Nordic(int unitsWide, int unitsHigh, int hoist, int cross, int top, uint field, uint crossColor, uint? inner)
    {
        // Pixels per unit; the height is fixed, so a flag 10 units high has units of 40 pixels and
        // one of 16 has 25.
        var u = FlagHeight / (float)unitsHigh;
        var f = new Raster((int)MathF.Round(unitsWide * u), FlagHeight, Rgba.Hex(field));
        f.Rect(hoist * u, 0, cross * u, f.Height, Rgba.Hex(crossColor));
        f.Rect(0, top * u, f.Width, cross * u, Rgba.Hex(crossColor));
        // Drawn last, on top of the outer cross. The offset of 1 and width of 2 centre it only in
        // a cross four units wide.
        if (inner is { } c)
        {
            // Norway: a blue cross two units wide inside the white one of four.
            f.Rect((hoist + 1) * u, 0, 2 * u, f.Height, Rgba.Hex(c));
            f.Rect(0, (top + 1) * u, f.Width, 2 * u, Rgba.Hex(c));
        }
        return f;
    }

    private static Raster Picture(int w, int h) => new(w, h, Paper);

    private static Raster Clock(int hour, int minute)
    {
        var p = Picture(440, 440);
        var c = new Vector2(220, 220);
        // The white disc on top leaves a rim 12 pixels wide.
        p.Circle(c.X, c.Y, 200, Ink);
        p.Circle(c.X, c.Y, 188, Rgba.White);
        for (var i = 0; i < 60; i++)
        {
            var a = i * MathF.PI / 30f;
            // Angles run clockwise from twelve: mark 15 has the direction (1, 0), which is three
            // o'clock.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var major = i % 5 == 0;
            var quarter = i % 15 == 0;
            // Marks end at radius 180 and start further in the more they matter: 40 pixels long at
            // the quarters, 28 at the other hours, 12 at single minutes.
            var from = c + dir * (quarter ? 140 : major ? 152 : 168);
            p.Line(from, c + dir * 180, quarter ? 12 : major ? 8 : 3, Ink);
        }
        var minuteAngle = minute * MathF.PI / 30f;
        // The hour hand moves on with the minutes: 6:30 gives 6.5 × 30 = 195 degrees. The
        // remainder turns hour 12 into 0.
        var hourAngle = (hour % 12 + minute / 60f) * MathF.PI / 6f;
        p.Line(c, c + new Vector2(MathF.Sin(hourAngle), -MathF.Cos(hourAngle)) * 100, 16, Ink);
        p.Line(c, c + new Vector2(MathF.Sin(minuteAngle), -MathF.Cos(minuteAngle)) * 150, 9, Rgba.Hex(0xB23A52));
        // The hub goes on last to hide where the hands meet.
        p.Circle(c.X, c.Y, 14, Ink);
        return p;
    }

    /// <summary>
    /// Row value - 1 holds the pips of a face as fractions of its side, so dice values must lie
    /// between 1 and 6.
    /// </summary>
    private static readonly (float X, float Y)[][] Pips =
    [
        [(0.5f, 0.5f)],
        [(0.25f, 0.25f), (0.75f, 0.75f)],
        [(0.25f, 0.25f), (0.5f, 0.5f), (0.75f, 0.75f)],
        [(0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)],
        [(0.25f, 0.25f), (0.75f, 0.25f), (0.5f, 0.5f), (0.25f, 0.75f), (0.75f, 0.75f)],
        [(0.25f, 0.22f), (0.75f, 0.22f), (0.25f, 0.5f), (0.75f, 0.5f), (0.25f, 0.78f), (0.75f, 0.78f)],
    ];

    private static Raster Dice(int a, int b)
    {
        var p = Picture(600, 320);
        // With sides of 240, left edges at 40 and 320 leave 40 pixels at each end and between the
        // dice.
        foreach (var (value, x) in new[] { (a, 40f), (b, 320f) })
        {
            var size = 240f;
            var y = 40f;
            // The white face is inset by 8 on each side, which leaves the ink as an outline.
            p.Polygon(Rounded(x, y, size, size, 36), Ink);
            p.Polygon(Rounded(x + 8, y + 8, size - 16, size - 16, 30), Rgba.White);
            // A single pip is red, the others ink. On the left die it lands at x = 40 + 0.5 × 240
            // = 160.
            foreach (var (px, py) in Pips[value - 1]) p.Circle(x + px * size, y + py * size, 22, value == 1 ? Rgba.Hex(0xC8102E) : Ink);
        }
        return p;
    }

    /// <summary>
    /// Outline of a rounded rectangle, clockwise on screen from the top right corner. Each corner
    /// adds nine arc points, and the straight sides come from joining one arc to the next. The
    /// radius should not exceed half the shorter side, or the arcs would overlap.
    /// </summary>
    private static Vector2[] Rounded(float x, float y, float w, float h, float r)
    {
        var points = new List<Vector2>();
        foreach (var (cx, cy, start) in new[] { (x + w - r, y + r, -90f), (x + w - r, y + h - r, 0f), (x + r, y + h - r, 90f), (x + r, y + r, 180f) })
            for (var i = 0; i <= 8; i++)
            {
                // Steps of 11.25 degrees, counted from the direction in which the corner's arc
                // begins: -90 points up, 0 right.
                var a = (start + i * 90f / 8f) * MathF.PI / 180f;
                points.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
            }
        return [.. points];
    }

    private static Raster Pie(int shaded, int parts)
    {
        var p = Picture(440, 440);
        var c = new Vector2(220, 220);
        const float radius = 190f;
        p.Circle(c.X, c.Y, radius + 6, Ink);
        p.Circle(c.X, c.Y, radius, Rgba.White);
        // Shaded parts lie side by side, clockwise from the top: 3 of 8 fills 0 to 135 degrees.
        for (var i = 0; i < shaded; i++)
        {
            var from = i * 2 * MathF.PI / parts;
            var to = (i + 1) * 2 * MathF.PI / parts;
            var points = new List<Vector2> { c };
            // The centre and 25 arc points make one sector, fine enough for the edge to look
            // round.
            for (var s = 0; s <= 24; s++)
            {
                var a = from + (to - from) * s / 24f;
                points.Add(c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius);
            }
            p.Polygon(points, Rgba.Hex(0x2EC4B6));
        }
        // The dividers follow the fill so that the sectors do not cover them, and they mark the
        // unshaded parts too.
        for (var i = 0; i < parts; i++)
        {
            var a = i * 2 * MathF.PI / parts;
            p.Line(c, c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius, 6, Ink);
        }
        return p;
    }

    private static Raster Dots(int rows, int cols)
    {
        var p = Picture(600, 400);
        // One step for both directions keeps the grid square and inside 520 × 320. For 3 rows of 7
        // it is min(74.3, 106.7) = 74.3.
        var step = MathF.Min(520f / cols, 320f / rows);
        // Half the grid's span to the left of the middle: seven columns start at 300 - 3 × 74.3,
        // about 77.
        var x0 = 300 - step * (cols - 1) / 2f;
        var y0 = 200 - step * (rows - 1) / 2f;
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < cols; c++)
            p.Circle(x0 + c * step, y0 + r * step, step * 0.32f, Rgba.Hex(0xE85D75));
        return p;
    }

    private static Raster Chessboard()
    {
        var p = Picture(440, 440);
        // The squares cover 400 of these 420 pixels, leaving a border of 10.
        p.Rect(10, 10, 420, 420, Ink);
        // Squares with an even sum of row and column are light, so the top left and bottom right
        // corners are both light.
        for (var r = 0; r < 8; r++)
        for (var c = 0; c < 8; c++)
            p.Rect(20 + c * 50, 20 + r * 50, 50, 50, (r + c) % 2 == 0 ? Rgba.Hex(0xF0D9B5) : Rgba.Hex(0xB58863));
        return p;
    }

    private static Raster TrafficLight(string lit)
    {
        var p = Picture(300, 560);
        p.Polygon(Rounded(70, 30, 160, 480, 40), Rgba.Hex(0x2B2B2B));
        var lights = new[] { ("red", 0xE32626u), ("yellow", 0xFFC400u), ("green", 0x1FAA4Bu) };
        for (var i = 0; i < 3; i++)
        {
            var (name, color) = lights[i];
            // A name that matches none of the three leaves all the lamps dark.
            var on = name == lit;
            var c = Rgba.Hex(color);
            // An unlit lamp keeps a quarter of its colour plus 30, so its hue still shows. The
            // largest result is 255 / 4 + 30 = 93, which fits a byte.
            p.Circle(150, 110 + i * 160, 58, on ? c : new Rgba((byte)(c.R / 4 + 30), (byte)(c.G / 4 + 30), (byte)(c.B / 4 + 30)));
        }
        return p;
    }

    private static Raster Rainbow()
    {
        var p = Picture(640, 360);
        uint[] colors = [0xE32626, 0xF7861C, 0xFFD400, 0x1FAA4B, 0x1F9BD6, 0x2A3FA8, 0x7A3FB0];
        // Each ring's inner radius is the next one's outer radius, so no paper shows between them:
        // 300 to 272, 272 to 244, down to 132 to 104.
        for (var i = 0; i < colors.Length; i++)
            p.Ring(320, 340, 300 - i * 28, 272 - i * 28, Rgba.Hex(colors[i]));
        // Painted after the rings to cover what lies below their centre line at y 340, leaving
        // arches.
        p.Rect(0, 340, 640, 20, Paper);
        return p;
    }

    private static Raster Angle(int degrees)
    {
        var p = Picture(600, 400);
        // The corner moves right for a wide angle because its arm leans left: at 135 degrees the
        // arm ends near x = 330 - 184 = 146.
        var o = new Vector2(degrees < 90 ? 200 : degrees == 90 ? 240 : 330, 320);
        var a = degrees * MathF.PI / 180f;
        // Opens anticlockwise from the level arm; the sine is negated because y grows downwards.
        var arm = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // A right angle gets the customary square mark, the others a filled arc.
        if (degrees == 90)
        {
            p.Rect(o.X, o.Y - 50, 50, 50, Rgba.Hex(0xFFC940));
        }
        else
        {
            // The arc is a fan of 30 thin triangles of radius 80, each 1.5 degrees wide for a
            // 45-degree angle.
            for (var s = 0; s < 30; s++)
            {
                var t0 = a * s / 30f;
                var t1 = a * (s + 1) / 30f;
                p.Polygon([o, o + new Vector2(MathF.Cos(t0), -MathF.Sin(t0)) * 80, o + new Vector2(MathF.Cos(t1), -MathF.Sin(t1)) * 80], Rgba.Hex(0xFFC940));
            }
        }
        // The arms follow the marker so that their ink covers its edges.
        p.Line(o, o + new Vector2(240, 0), 10, Ink);
        p.Line(o, o + arm * 260, 10, Ink);
        p.Circle(o.X, o.Y, 10, Ink);
        return p;
    }

    private static Raster Mix(uint left, uint right)
    {
        var p = Picture(640, 340);
        p.Circle(150, 170, 110, Rgba.Hex(left));
        p.Circle(490, 170, 110, Rgba.Hex(right));
        // The plus between the two paints.
        p.Rect(285, 161, 70, 18, Ink);
        // Both bars are centred on (320, 170), midway between the discs at 150 and 490.
        p.Rect(311, 135, 18, 70, Ink);
        return p;
    }

    /// <summary>Writes every picture into <paramref name="folder"/>; returns how many were written.</summary>
    public static int WriteAll(string folder)
    {
        // Files of the same name are overwritten, and other files in the folder stay.
        Directory.CreateDirectory(folder);
        // Each picture is drawn, encoded and written before the next, so the rasters are not all
        // held in memory at once.
        foreach (var (name, draw) in All) File.WriteAllBytes(Path.Combine(folder, name + ".png"), draw().ToPng());
        return All.Count;
    }
}
