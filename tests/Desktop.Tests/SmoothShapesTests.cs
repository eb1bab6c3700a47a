/*
 * Draws shapes through SmoothShapes into a sink that records the corners instead of sending them
 * to the GPU, then checks the geometry in plain arithmetic. For the coverage test, Case pairs a
 * draw call with a point-in-shape test; Rasterise turns the recorded quads into a grid of
 * coverage, Truth samples the point test into a second grid, and the two are compared pixel by
 * pixel. The other tests look at the corners themselves, the segment counts, degenerate input,
 * very thin lines and memory use. Shapes must fit the small grid, since what falls outside it is
 * not counted.
 */
using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The antialiased shapes' geometry: the quads they emit are rasterised here as the GPU would
/// (coverage added up at pixel centres) and compared with the true shape's coverage of each pixel.
/// </summary>
public class SmoothShapesTests
{
    /// <summary>
    /// Full alpha makes a corner's alpha divided by 255 its coverage, with no colour strength to
    /// take out first.
    /// </summary>
    private static readonly Color Opaque = new(255, 255, 255, 255);

    /// <summary>Keeps every corner emitted; counts shapes begun.</summary>
    private sealed class Recorder : IShapeSink
    {
        /// <summary>
        /// Corners holds what was really sent, while Quads adds up what Begin announced; Rasterise
        /// fails if the two disagree.
        /// </summary>
        public readonly List<(Vector2 at, Color color)> Corners = new();
        public int Shapes, Quads;
        public void Begin(int quads) { Shapes++; Quads += quads; }
        public void Vertex(Vector2 at, Color color) => Corners.Add((at, color));
        public void End() { }
    }

    /// <summary>
    /// Keeps only a number, since a growing list would allocate and spoil the measurement in the
    /// allocation test.
    /// </summary>
    private sealed class Counter : IShapeSink
    {
        public int Corners;
        public void Begin(int quads) { }
        public void Vertex(Vector2 at, Color color) => Corners++;
        public void End() { }
    }

    private const int Size = 48;

    /// <summary>Each pixel's summed coverage from the quads (split as rlgl splits them), sampled at its centre.</summary>
    private static float[,] Rasterise(Recorder r)
    {
        Assert.Equal(0, r.Corners.Count % 4);
        Assert.Equal(r.Quads * 4, r.Corners.Count);
        var cover = new float[Size, Size];
        for (int q = 0; q < r.Corners.Count; q += 4)
        {
            // Both triangles share the diagonal from the first corner to the third, so the four
            // corners must come in order around the quad. A quad with two equal corners leaves one
            // triangle without area, which Triangle skips.
            Triangle(cover, r.Corners[q], r.Corners[q + 1], r.Corners[q + 2]);
            Triangle(cover, r.Corners[q], r.Corners[q + 2], r.Corners[q + 3]);
        }
        return cover;
    }

    private static void Triangle(float[,] cover, (Vector2 at, Color c) a, (Vector2 at, Color c) b, (Vector2 at, Color c) c)
    {
        // Gives twice the signed area of the triangle p, q, s; the sign tells which way round it
        // runs.
        static float Cross(Vector2 p, Vector2 q, Vector2 s) => (q.X - p.X) * (s.Y - p.Y) - (q.Y - p.Y) * (s.X - p.X);
        // The weights below are divided by this signed area, so they are positive inside for
        // either winding. Winding is therefore not checked here.
        float area = Cross(a.at, b.at, c.at);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // A hair off the centre, so a centre on an edge two triangles share counts once.
                var p = new Vector2(x + 0.5f + 1.37e-4f, y + 0.5f + 2.91e-4f);
                // The three weights add up to 1 and say how near p is to each corner. Halfway
                // between an edge of alpha 255 and one of alpha 0 they give a coverage of 0.5, as
                // the GPU's blending between corners would.
                float wa = Cross(b.at, c.at, p) / area, wb = Cross(c.at, a.at, p) / area, wc = Cross(a.at, b.at, p) / area;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                // Adding, rather than keeping the largest, makes overlapping triangles show up as
                // coverage above 1.
                cover[y, x] += (wa * a.c.A + wb * b.c.A + wc * c.c.A) / 255f;
            }
    }

    /// <summary>The share of each pixel inside the true shape, from 8 x 8 samples.</summary>
    private static float[,] Truth(Func<Vector2, bool> inside)
    {
        var cover = new float[Size, Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples sit at 1/16, 3/16 and so on up to 15/16 of the pixel, so coverage comes
                // in steps of 1/64; a pixel cut straight in half gives 32 / 64 = 0.5.
                int n = 0;
                for (int j = 0; j < 8; j++)
                    for (int i = 0; i < 8; i++)
                        if (inside(new Vector2(x + (i + 0.5f) / 8, y + (j + 0.5f) / 8))) n++;
                cover[y, x] = n / 64f;
            }
        return cover;
    }

    /// <summary>
    /// Signed distance from p to the edge of a rounded box: negative inside, zero on the edge,
    /// positive outside. For a 20 x 10 box with r = 2, the centre gives q = (-8, -3), so 0 - 3 - 2
    /// = -5, the distance to the nearest side. With r = 0 it is a plain rectangle.
    /// </summary>
    private static float RoundBox(Vector2 p, Rectangle rec, float r)
    {
        var c = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        var q = Vector2.Abs(p - c) - new Vector2(rec.Width / 2 - r, rec.Height / 2 - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static bool InPolygon(Vector2 p, Vector2[] poly)
    {
        // Counts the edges crossed by a ray going right from p; an odd count means inside. An edge
        // counts only if its ends lie on different sides of p's height, which also keeps level
        // edges out of the division.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = true ^ inside;
        return inside;
    }

    private static Vector2[] Star(Vector2 c, float r)
    {
        // Corners alternate between r and 0.45 r, 36 degrees apart, starting straight up because y
        // grows downwards. For r = 19 the inner corners are 8.55 from the centre, which makes the
        // outline concave.
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : r * 0.45f);
        }
        return pts;
    }

    /// <summary>
    /// Fractional positions keep the edges off pixel borders, so that the shapes really have partly
    /// covered pixels.
    /// </summary>
    private static readonly Vector2 C = new(23.3f, 24.6f);
    private static readonly Rectangle Box = new(5.3f, 9.6f, 36.2f, 25.9f);

    /// <summary>Each shape drawn, and the test of whether a point lies in the true shape.</summary>
    public static TheoryData<string> Shapes => new() { "circle", "small circle", "ring", "arc", "rounded", "pill", "outline", "frame", "line", "triangle", "star" };

    /// <summary>
    /// The draw call takes roundness as a share of half the shorter side, and the point test needs
    /// a radius: 0.6 on a height of 25.9 is 7.77. The outline lies wholly outside the box, so its
    /// outer radius grows by the thickness, while the frame lies wholly inside. A new name must be
    /// added both here and in Shapes.
    /// </summary>
    private static (Action<SmoothShapes> draw, Func<Vector2, bool> inside) Case(string name) => name switch
    {
        "circle" => (s => s.Circle(C, 15.6f, Opaque), p => Vector2.Distance(p, C) <= 15.6f),
        "small circle" => (s => s.Circle(C, 2.3f, Opaque), p => Vector2.Distance(p, C) <= 2.3f),
        "ring" => (s => s.Ring(C, 9.2f, 14.7f, 0, 360, Opaque), p => Vector2.Distance(p, C) is >= 9.2f and <= 14.7f),
        "arc" => (s => s.Ring(C, 8f, 16f, -90, 135, Opaque), p =>
        {
            // Atan2 gives -180 to 180 degrees, so the range -90 to 135 can be compared directly
            // without wrapping round.
            float d = Vector2.Distance(p, C), a = MathF.Atan2(p.Y - C.Y, p.X - C.X) * 180 / MathF.PI;
            return d is >= 8f and <= 16f && (a >= -90 && a <= 135);
        }),
        "rounded" => (s => s.FillRounded(Box, 0.6f, Opaque), p => RoundBox(p, Box, 0.6f * 25.9f / 2) <= 0),
        "pill" => (s => s.FillRounded(Box with { Height = 11.4f }, 1f, Opaque), p => RoundBox(p, Box with { Height = 11.4f }, 5.7f) <= 0),
        "outline" => (s => s.OutlineRounded(Box, 0.5f, 3.4f, Opaque), p => RoundBox(p, Box, 0.5f * 25.9f / 2) > 0
            && RoundBox(p, new Rectangle(Box.X - 3.4f, Box.Y - 3.4f, Box.Width + 6.8f, Box.Height + 6.8f), 0.5f * 25.9f / 2 + 3.4f) <= 0),
        "frame" => (s => s.FrameInside(Box, 2.6f, Opaque), p => RoundBox(p, Box, 0) <= 0
            && RoundBox(p, new Rectangle(Box.X + 2.6f, Box.Y + 2.6f, Box.Width - 5.2f, Box.Height - 5.2f), 0) > 0),
        "line" => (s => s.Line(new Vector2(6.2f, 8.1f), new Vector2(40.7f, 37.4f), 4.3f, Opaque), p =>
        {
            Vector2 a = new(6.2f, 8.1f), d = new Vector2(40.7f, 37.4f) - a;
            // Here t runs from 0 at the start to 1 at the end and side is the distance from the
            // line's axis. Points beyond either end are outside, so the true line has square ends
            // with no caps.
            float t = Vector2.Dot(p - a, d) / d.LengthSquared(), side = MathF.Abs(d.X * (p.Y - a.Y) - d.Y * (p.X - a.X)) / d.Length();
            return t is >= 0 and <= 1 && side <= 4.3f / 2;
        }),
        "triangle" => (s => s.Triangle(new(4.2f, 40.3f), new(43.5f, 30.2f), new(20.1f, 3.7f), Opaque),
            p => InPolygon(p, [new(4.2f, 40.3f), new(43.5f, 30.2f), new(20.1f, 3.7f)])),
        "star" => (s => s.Polygon(C, Star(C, 19f), Opaque), p => InPolygon(p, Star(C, 19f))),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_pixel_is_covered_about_as_much_as_the_true_shape_covers_it(string name)
    {
        var (draw, inside) = Case(name);
        var rec = new Recorder();
        draw(new SmoothShapes(rec));
        // Each draw call must open exactly one shape in the sink, however many quads it needs.
        Assert.Equal(1, rec.Shapes);
        var drawn = Rasterise(rec);
        var truth = Truth(inside);
        float sumDrawn = 0, sumTrue = 0, worst = 0, partial = 0;
        (int x, int y) worstAt = default;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Nothing is covered twice: no overlapping triangles, no seams.
                Assert.True(drawn[y, x] <= 1.001f, $"{name}: pixel ({x}, {y}) covered {drawn[y, x]:0.000} times");
                sumDrawn += drawn[y, x];
                sumTrue += truth[y, x];
                if (drawn[y, x] is > 0.05f and < 0.95f) partial++;
                float e = MathF.Abs(drawn[y, x] - truth[y, x]);
                if (e > worst) { worst = e; worstAt = (x, y); }
            }
        // One sample at the centre of a sloping edge only approximates the covered area, most of
        // all at sharp corners, hence the wide limit for a single pixel.
        Assert.True(worst < 0.3f, $"{name}: pixel {worstAt} covered {drawn[worstAt.y, worstAt.x]:0.00}, truly {truth[worstAt.y, worstAt.x]:0.00}");
        // The total is held tighter, which catches a shape that is slightly too big or small
        // everywhere. The fixed 1.5 pixels matter for small shapes: the small circle covers about
        // 16.6 pixels, and 3% of that is only 0.5.
        Assert.True(MathF.Abs(sumDrawn - sumTrue) < 0.03f * sumTrue + 1.5f, $"{name}: area {sumDrawn:0.0} drawn, {sumTrue:0.0} true");
        Assert.True(partial > 0, $"{name}: no edge pixel is partly covered");
    }

    [Fact]
    public void A_circles_fringe_runs_from_half_a_pixel_inside_its_edge_with_its_colour_to_half_a_pixel_outside_clear()
    {
        var rec = new Recorder();
        var colour = new Color(200, 100, 50, 200);
        new SmoothShapes(rec).Circle(C, 15.6f, colour);
        int n = SmoothShapes.Segments(15.6f), clear = 0;
        foreach (var (at, c) in rec.Corners)
        {
            float d = Vector2.Distance(at, C);
            if (c.A == 0)
            {
                Assert.Equal((0, 0, 0), (c.R, c.G, c.B));
                // Moving a polygon's corner outwards by 0.5 / cos(pi / n) moves its sides outwards
                // by exactly half a pixel, so corners may lie slightly further out than the sides.
                Assert.InRange(d, 15.6f + 0.5f - 0.01f, 15.6f + 0.5f / MathF.Cos(MathF.PI / n) + 0.01f);
                clear++;
            }
            else
            {
                Assert.Equal(colour, c);
                // Coloured corners lie either at the centre, where the filled part meets, or on
                // the inner side of the fringe.
                Assert.True(d < 1e-3f || Math.Abs(d - (15.6f - 0.5f / MathF.Cos(MathF.PI / n))) < 0.01f, $"inner corner at {d}");
            }
        }
        // The fringe has one quad for each segment, and each quad has two clear corners.
        Assert.Equal(2 * n, clear);
    }

    [Fact]
    public void Segments_follow_the_radius_on_screen()
    {
        // Zero segments is the answer for a radius of zero, a radius that is not a number, and a
        // sweep of zero degrees.
        Assert.Equal(0, SmoothShapes.Segments(0));
        Assert.Equal(0, SmoothShapes.Segments(float.NaN));
        Assert.Equal(0, SmoothShapes.Segments(10, 0));
        Assert.Equal(SmoothShapes.MinSegments, SmoothShapes.Segments(0.5f));
        Assert.Equal(SmoothShapes.MaxSegments, SmoothShapes.Segments(1e6f));
        int last = 0;
        foreach (float r in new[] { 4f, 12f, 40f, 110f, 400f })
        {
            int n = SmoothShapes.Segments(r);
            Assert.True(n > last, $"radius {r}: {n} segments, not more than {last}");
            // Each chord stays within the tolerance of the arc, without many more segments than that needs.
            Assert.InRange(r * (1 - MathF.Cos(MathF.PI / n)), 0, SmoothShapes.Tolerance);
            // The gap between chord and arc is r * (1 - cos(pi / n)); for r = 40 and n = 20 it
            // would be about 0.49. One segment fewer must come to more than 80% of the tolerance,
            // so a count that is too generous fails as well.
            Assert.True(r * (1 - MathF.Cos(MathF.PI / (n - 1))) > SmoothShapes.Tolerance * 0.8f, $"radius {r}: {n} segments are more than needed");
            last = n;
            int quarter = SmoothShapes.Segments(r, 90);
            // A quarter turn needs a quarter of the segments, rounded either way: n = 30 allows 7
            // or 8.
            Assert.InRange(quarter, n / 4, n / 4 + 1);
        }
    }

    /// <summary>
    /// Covers sizes that are zero, negative or not a number, a clear colour, an empty sweep, three
    /// points on one line and a polygon of two points. Begin must not be called either, so the sink
    /// never gets an empty shape.
    /// </summary>
    [Fact]
    public void Degenerate_shapes_draw_nothing_and_do_not_throw()
    {
        var rec = new Recorder();
        var s = new SmoothShapes(rec);
        s.Circle(C, 0, Opaque);
        s.Circle(C, -3, Opaque);
        s.Circle(C, float.NaN, Opaque);
        s.Circle(C, 5, new Color(0, 0, 0, 0));
        s.Ring(C, 5, 5, 0, 360, Opaque);
        s.Ring(C, 3, 6, 40, 40, Opaque);
        s.Ring(C, float.NaN, 6, 0, 90, Opaque);
        s.FillRounded(new Rectangle(4, 4, 0, 20), 0.5f, Opaque);
        s.FillRounded(new Rectangle(4, 4, 20, -1), 0.5f, Opaque);
        s.OutlineRounded(new Rectangle(4, 4, 0, 20), 0.5f, 3, Opaque);
        s.OutlineRounded(new Rectangle(4, 4, 20, 20), 0.5f, 0, Opaque);
        s.FrameInside(new Rectangle(4, 4, 20, 0), 2, Opaque);
        s.Line(C, C, 4, Opaque);
        s.Line(C, C + Vector2.One, 0, Opaque);
        s.Triangle(C, C + Vector2.One, C + 2 * Vector2.One, Opaque);
        s.Polygon(C, [C, C + Vector2.UnitX], Opaque);
        Assert.Equal(0, rec.Shapes);
        Assert.Empty(rec.Corners);
    }

    [Fact]
    public void Thin_shapes_stay_a_pixel_wide_with_their_colour_thinned()
    {
        var rec = new Recorder();
        new SmoothShapes(rec).Line(new Vector2(5, 20.3f), new Vector2(40, 20.3f), 0.4f, Opaque);
        var drawn = Rasterise(rec);
        // Column 20 is far from both ends of the line, so its sum is the drawn thickness there.
        // The true value is 0.4, and no single pixel may exceed that share, since the line is
        // spread over a whole pixel's width.
        float column = 0;
        for (int y = 0; y < Size; y++)
        {
            Assert.True(drawn[y, 20] <= 0.41f, $"pixel (20, {y}) covered {drawn[y, 20]}");
            column += drawn[y, 20];
        }
        Assert.InRange(column, 0.25f, 0.45f);
    }

    [Fact]
    public void Drawing_shapes_allocates_nothing()
    {
        var sink = new Counter();
        var s = new SmoothShapes(sink);
        // Made once out here because Star allocates its array, which would otherwise count against
        // the shapes.
        Vector2[] star = Star(C, 19f);
        void All()
        {
            s.Circle(C, 300f, Opaque);
            s.Ring(C, 200, 260, -90, 170, Opaque);
            s.Ring(C, 200, 260, 0, 360, Opaque);
            s.FillRounded(new Rectangle(10, 10, 600, 90), 1f, Opaque);
            s.OutlineRounded(new Rectangle(10, 10, 600, 90), 0.6f, 3, Opaque);
            s.FrameInside(new Rectangle(10, 10, 600, 90), 4, Opaque);
            s.Line(C, C + new Vector2(50, 20), 3, Opaque);
            s.Triangle(C, C + new Vector2(50, 20), C + new Vector2(10, 40), Opaque);
            s.Polygon(C, star, Opaque);
        }
        // A first round outside the measurement takes whatever is allocated only once. The counter
        // covers this thread alone, so tests running beside it do not disturb the result.
        All();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) All();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing only because nothing was drawn.
        Assert.True(sink.Corners > 0);
    }
}
