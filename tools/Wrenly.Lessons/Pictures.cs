/*
 * Draws one of a fixed set of scenes into an RGB buffer and saves it as a PNG. Write picks the
 * scene by name, the scene method calls the shape methods of Canvas, and these all store their
 * pixels through Set. Nothing is blended, so a later shape covers an earlier one and the order of
 * calls is the layering. Coordinates are pixels with y growing downwards, and colours are
 * 0xRRGGBB.
 */
using StbImageWriteSharp;

namespace Wrenly.Tools.Lessons;

/// <summary>Simple flat pictures for the lessons, drawn from circles, ellipses, triangles and boxes.</summary>
public static class Pictures
{
    /// <summary>
    /// The scenes use absolute coordinates, so changing the size crops or widens the view without
    /// scaling the shapes.
    /// </summary>
    public const int W = 480, H = 360;

    private sealed class Canvas
    {
        /// <summary>
        /// Three bytes a pixel, row after row without padding, which is the layout WritePng is told
        /// to expect.
        /// </summary>
        public readonly byte[] Px = new byte[W * H * 3];

        public void Set(int x, int y, uint rgb)
        {
            // Clipping here lets shapes run over the edges; without the test on x, a pixel at x =
            // 480 would land at the start of the next row.
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 3;
            Px[i] = (byte)(rgb >> 16); Px[i + 1] = (byte)(rgb >> 8); Px[i + 2] = (byte)rgb;
        }

        public void Box(int x0, int y0, int x1, int y1, uint rgb)
        {
            // The right and bottom bounds are excluded, so a box from 345 to 425 is 80 pixels
            // wide.
            for (var y = y0; y < y1; y++) for (var x = x0; x < x1; x++) Set(x, y, rgb);
        }

        public void Ellipse(float cx, float cy, float rx, float ry, uint rgb)
        {
            for (var y = (int)(cy - ry); y <= cy + ry; y++)
                for (var x = (int)(cx - rx); x <= cx + rx; x++)
                {
                    // Scales the offset by the radii, so the ellipse becomes a unit circle and one
                    // distance test serves both axes.
                    float dx = (x - cx) / rx, dy = (y - cy) / ry;
                    if (dx * dx + dy * dy <= 1) Set(x, y, rgb);
                }
        }

        public void Circle(float cx, float cy, float r, uint rgb) => Ellipse(cx, cy, r, r, rgb);

        public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, uint rgb)
        {
            int x0 = (int)Math.Min(ax, Math.Min(bx, cx)), x1 = (int)Math.Max(ax, Math.Max(bx, cx));
            int y0 = (int)Math.Min(ay, Math.Min(by, cy)), y1 = (int)Math.Max(ay, Math.Max(by, cy));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    float d1 = Side(x, y, ax, ay, bx, by), d2 = Side(x, y, bx, by, cx, cy), d3 = Side(x, y, cx, cy, ax, ay);
                    bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                    // A point is outside only when the signs are mixed. This accepts corners in
                    // either turning direction, and a zero, meaning on an edge's line, does not
                    // exclude the point.
                    if (!(neg && pos)) Set(x, y, rgb);
                }
        }

        /// <summary>
        /// The sign tells on which side of the line from a to b the point lies: for the edge (0,2)
        /// to (2,0), point (0,0) gives -4 and (2,2) gives 4.
        /// </summary>
        private static float Side(float px, float py, float ax, float ay, float bx, float by) => (px - bx) * (ay - by) - (ax - bx) * (py - by);
    }

    public static void Write(string scene, string path)
    {
        var c = new Canvas();
        switch (scene)
        {
            case "cat": Cat(c); break;
            case "hen": Hen(c); break;
            case "frog": Frog(c); break;
            default: throw new ArgumentException($"no picture named {scene} (cat, hen, frog)");
        }
        // Opened only after the scene was found, so an unknown name throws without creating or
        // emptying a file.
        using var f = File.Create(path);
        new ImageWriter().WritePng(c.Px, W, H, ColorComponents.RedGreenBlue, f);
    }

    private static void Sky(Canvas c, uint sky, uint ground, int horizon)
    {
        // The two boxes cover the whole canvas, so a scene must call Sky before its other shapes.
        c.Box(0, 0, W, horizon, sky);
        c.Box(0, horizon, W, H, ground);
    }

    private static void Cat(Canvas c)
    {
        Sky(c, 0x9fd8ff, 0x7cc56b, 250);
        c.Circle(400, 70, 42, 0xffd23f);
        c.Ellipse(190, 255, 95, 55, 0x2b2b2b);          // body
        c.Circle(275, 200, 48, 0x2b2b2b);               // head
        c.Triangle(240, 175, 252, 128, 272, 162, 0x2b2b2b);
        c.Triangle(280, 160, 302, 128, 312, 175, 0x2b2b2b);
        c.Circle(260, 195, 8, 0x9be36d); c.Circle(292, 195, 8, 0x9be36d);
        // Pupils share the centres of the green eyes and must follow them, or they would be
        // hidden.
        c.Circle(260, 195, 3, 0x111111); c.Circle(292, 195, 3, 0x111111);
        c.Triangle(270, 212, 282, 212, 276, 220, 0xff9eb5);
        c.Ellipse(95, 240, 14, 50, 0x2b2b2b);            // tail
        c.Ellipse(385, 300, 70, 16, 0xd62828);           // the red hat's brim
        c.Box(345, 240, 425, 300, 0xd62828);
        c.Box(345, 282, 425, 292, 0xffffff);
    }

    private static void Hen(Canvas c)
    {
        Sky(c, 0xbfe6ff, 0xa4703f, 260);
        c.Circle(80, 70, 38, 0xffd23f);
        // Five stalks, at x = 330, 356, 382, 408 and 434; each ends two rows below the horizon, so
        // it stands in the ground.
        for (var x = 330; x < 460; x += 26)
        {
            c.Box(x, 130, x + 5, 262, 0x6b8e23);
            c.Ellipse(x + 2, 120, 9, 26, 0xf2c14e);
        }
        c.Ellipse(180, 230, 85, 62, 0xc0392b);           // body
        c.Circle(255, 165, 38, 0xc0392b);                // head
        c.Triangle(240, 130, 252, 108, 262, 130, 0xe63946);
        c.Triangle(262, 132, 276, 112, 284, 138, 0xe63946);
        c.Triangle(290, 160, 318, 170, 290, 178, 0xf4a261); // beak
        c.Circle(265, 158, 6, 0x111111);
        c.Ellipse(150, 215, 45, 28, 0x9b2c22);           // wing
        c.Box(165, 288, 172, 320, 0xf4a261); c.Box(200, 288, 207, 320, 0xf4a261);
        c.Circle(70, 300, 18, 0xffe066); c.Circle(110, 310, 15, 0xffe066); // chicks
    }

    private static void Frog(Canvas c)
    {
        Sky(c, 0x1d3557, 0x52b788, 220);
        c.Circle(390, 70, 40, 0xf1faee);
        // Drawn in the sky's colour to cut the crescent out of the full disc; the two colours must
        // stay equal.
        c.Circle(405, 60, 36, 0x1d3557);                 // a crescent moon
        // Scatters the stars by remainders, so each run gives the same sky: i = 9 gives x = 30 +
        // 333 % 300 = 63 and y = 20 + 477 % 150 = 47.
        for (var i = 0; i < 12; i++) c.Circle(30 + i * 37 % 300, 20 + i * 53 % 150, 2, 0xffffff);
        c.Ellipse(240, 300, 200, 45, 0x4895ef);          // pond
        c.Ellipse(160, 290, 60, 16, 0x2d6a4f);           // lily pad
        c.Ellipse(240, 240, 80, 50, 0x38b000);           // frog
        c.Circle(205, 190, 22, 0x38b000); c.Circle(275, 190, 22, 0x38b000);
        c.Circle(205, 188, 12, 0xffffff); c.Circle(275, 188, 12, 0xffffff);
        c.Circle(207, 190, 6, 0x111111); c.Circle(277, 190, 6, 0x111111);
        c.Ellipse(240, 250, 40, 8, 0x1b4332);            // smile
        // The same ellipse in the body's colour, four pixels higher, leaves only the lower rim of
        // the dark one as a smile.
        c.Ellipse(240, 246, 40, 8, 0x38b000);
        c.Box(380, 230, 460, 250, 0x7f5539);             // log
    }
}
