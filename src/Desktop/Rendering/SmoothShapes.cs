using System.Numerics;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Antialiased shapes in window pixels (origin top-left, y down) for a window without multisampling.
/// Each shape is its triangles plus a one-pixel fringe along every edge, centred on the true edge:
/// its inner side has the shape's colour, its outer side is transparent, so an edge pixel is covered
/// by about the share of it the shape covers, and an edge on a pixel boundary stays crisp. Colours
/// are premultiplied, as the frame is drawn, so the transparent side is (0, 0, 0, 0). Shapes thinner
/// than a pixel are drawn a pixel wide with their colour thinned in proportion. The geometry sizes
/// and the argument conventions are raylib's shape calls'; arcs get as many segments as their
/// radius on screen needs. Nothing is allocated: outlines are built on the stack.
/// </summary>
internal sealed class SmoothShapes
{
    /// <summary>How far an arc's chords may stray inside the true circle, in pixels.</summary>
    public const float Tolerance = 0.2f;
    public const int MinSegments = 8, MaxSegments = 256;
    /// <summary>A sharp corner's fringe reaches at most this many half-pixels out along its diagonal.</summary>
    private const float MiterLimit = 4f;
    private static readonly Color Clear = new(0, 0, 0, 0);

    private readonly IShapeSink _sink;

    public SmoothShapes(IShapeSink sink) => _sink = sink;

    /// <summary>Segments for an arc of this radius (pixels) and sweep (degrees); 0 when there is no arc.</summary>
    public static int Segments(float radius, float sweepDegrees = 360)
    {
        if (!(radius > 0) || !(sweepDegrees > 0)) return 0;
        int full = radius <= 2 * Tolerance ? MinSegments : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - Tolerance / radius));
        full = Math.Clamp(full, MinSegments, MaxSegments);
        return Math.Max(1, (int)MathF.Ceiling(full * MathF.Min(sweepDegrees, 360) / 360f));
    }

    /// <summary>A filled circle.</summary>
    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (!(radius > 0) || color.A == 0) return;
        int n = Segments(radius);
        Span<Vector2> loop = stackalloc Vector2[n];
        Arc(loop, centre, radius, 0, 360f / n);
        FillLoop(centre, loop, 2 * radius, color);
    }

    /// <summary>
    /// A ring between two radii from one angle to another (degrees, 0 along +x, growing clockwise on
    /// screen); a whole ring at 360 degrees or more, a pie slice when the inner radius is 0.
    /// </summary>
    public void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (innerRadius > outerRadius) (innerRadius, outerRadius) = (outerRadius, innerRadius);
        innerRadius = MathF.Max(0, innerRadius);
        float sweep = endAngle - startAngle;
        if (sweep < 0) { sweep = -sweep; startAngle = endAngle; }
        float width = outerRadius - innerRadius;
        if (!(width > 0) || !(sweep > 0) || color.A == 0) return;
        if (sweep >= 360)
        {
            if (innerRadius <= 0) { Circle(centre, outerRadius, color); return; }
            int n = Segments(outerRadius);
            Span<Vector2> outer = stackalloc Vector2[n], inner = stackalloc Vector2[n];
            Arc(outer, centre, outerRadius, startAngle, 360f / n);
            float shrink = innerRadius / outerRadius;
            for (int i = 0; i < n; i++) inner[i] = centre + (outer[i] - centre) * shrink;
            Band(outer, inner, width, color);
            return;
        }
        int m = Segments(outerRadius, sweep);
        if (innerRadius <= 0)
        {
            Span<Vector2> pie = stackalloc Vector2[m + 2];
            Arc(pie[..(m + 1)], centre, outerRadius, startAngle, sweep / m);
            pie[m + 1] = centre;
            FillLoop(centre, pie, MathF.Min(2 * outerRadius, sweep * MathF.PI / 180f * outerRadius), color);
            return;
        }
        // One closed outline: the outer arc forwards, the inner arc back; filled as a strip across.
        Span<Vector2> loop = stackalloc Vector2[2 * (m + 1)];
        Arc(loop[..(m + 1)], centre, outerRadius, startAngle, sweep / m);
        float ratio = innerRadius / outerRadius;
        for (int k = 0; k <= m; k++) loop[2 * m + 1 - k] = centre + (loop[k] - centre) * ratio;
        Span<Vector2> off = stackalloc Vector2[loop.Length];
        if (!Offsets(loop, off)) return;
        float size = MathF.Min(width, sweep * MathF.PI / 180f * innerRadius);
        float inset = MathF.Min(0.5f, size / 2);
        var core = Thinned(color, size);
        Span<Vector2> inside = stackalloc Vector2[loop.Length];
        Sides(loop, off, inset, inside);
        _sink.Begin(m + loop.Length);
        for (int k = 0; k < m; k++)
        {
            int a = 2 * m + 1 - k;
            Quad(inside[k], inside[k + 1], inside[a - 1], inside[a], core);
        }
        Fringe(inside, off, core);
        _sink.End();
    }

    /// <summary>A filled rectangle with corners rounded by <paramref name="roundness"/> (0..1 of half its shorter side).</summary>
    public void FillRounded(Rectangle rec, float roundness, Color color)
    {
        if (!(rec.Width > 0) || !(rec.Height > 0) || color.A == 0) return;
        float r = Radius(rec, roundness);
        int q = Segments(r, 90);
        Span<Vector2> loop = stackalloc Vector2[4 * (q + 1)];
        RoundedLoop(loop, rec, r, q);
        FillLoop(new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2), loop, MathF.Min(rec.Width, rec.Height), color);
    }

    /// <summary>
    /// The outline of a rounded rectangle, <paramref name="thick"/> pixels wide, lying outside it (its
    /// corners' outer radius is the inner one plus the width).
    /// </summary>
    public void OutlineRounded(Rectangle rec, float roundness, float thick, Color color)
    {
        if (!(rec.Width > 0) || !(rec.Height > 0) || !(thick > 0) || color.A == 0) return;
        float r = Radius(rec, roundness), outerR = roundness > 0 ? r + thick : 0;
        int q = Segments(outerR, 90);
        Span<Vector2> outer = stackalloc Vector2[4 * (q + 1)], inner = stackalloc Vector2[4 * (q + 1)];
        RoundedLoop(inner, rec, r, q);
        RoundedLoop(outer, new Rectangle(rec.X - thick, rec.Y - thick, rec.Width + 2 * thick, rec.Height + 2 * thick), outerR, q);
        Band(outer, inner, thick, color);
    }

    /// <summary>A frame <paramref name="thick"/> pixels wide just inside a rectangle's edges.</summary>
    public void FrameInside(Rectangle rec, float thick, Color color)
    {
        if (!(rec.Width > 0) || !(rec.Height > 0) || !(thick > 0) || color.A == 0) return;
        if (thick >= MathF.Min(rec.Width, rec.Height) / 2) { FillRounded(rec, 0, color); return; }
        Span<Vector2> outer = stackalloc Vector2[4], inner = stackalloc Vector2[4];
        RoundedLoop(outer, rec, 0, 0);
        RoundedLoop(inner, new Rectangle(rec.X + thick, rec.Y + thick, rec.Width - 2 * thick, rec.Height - 2 * thick), 0, 0);
        Band(outer, inner, thick, color);
    }

    /// <summary>A straight line <paramref name="thick"/> pixels wide with square-cut ends at its two points.</summary>
    public void Line(Vector2 from, Vector2 to, float thick, Color color)
    {
        var along = to - from;
        float length = along.Length();
        if (!(length > 0) || !(thick > 0) || color.A == 0) return;
        var side = new Vector2(-along.Y, along.X) * (thick / 2 / length);
        Span<Vector2> loop = [from + side, to + side, to - side, from - side];
        FillLoop((from + to) / 2, loop, MathF.Min(thick, length), color);
    }

    /// <summary>A filled triangle (either winding).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        float area = MathF.Abs(Cross(b - a, c - a)) / 2, perimeter = (b - a).Length() + (c - b).Length() + (a - c).Length();
        if (!(area > 0) || !(perimeter > 0)) return;
        Span<Vector2> loop = [a, b, c];
        // Its thinnest width is about the inscribed circle's diameter.
        FillLoop((a + b + c) / 3, loop, 4 * area / perimeter, color);
    }

    /// <summary>A filled polygon every point of which can be seen from <paramref name="centre"/> (a star, say).</summary>
    public void Polygon(Vector2 centre, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A == 0) return;
        FillLoop(centre, points, float.MaxValue, color);
    }

    // ---- building blocks ----

    private static Vector2 Direction(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(cos, sin);
    }

    /// <summary>Points on a circle from one angle in equal steps (degrees), turned by a fixed rotation each step.</summary>
    private static void Arc(Span<Vector2> points, Vector2 centre, float radius, float fromDegrees, float stepDegrees)
    {
        var d = Direction(fromDegrees) * radius;
        var turn = Direction(stepDegrees);
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = centre + d;
            d = new Vector2(d.X * turn.X - d.Y * turn.Y, d.X * turn.Y + d.Y * turn.X);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Radius(Rectangle rec, float roundness) =>
        MathF.Min(rec.Width, rec.Height) * Math.Clamp(roundness, 0, 1) / 2;

    /// <summary>A rounded rectangle's outline clockwise on screen: <paramref name="q"/> + 1 points a corner (all one point at radius 0).</summary>
    private static void RoundedLoop(Span<Vector2> loop, Rectangle rec, float r, int q)
    {
        // The top-left corner's arc from 180 degrees; each next corner is it turned by 90 degrees.
        Span<Vector2> arc = stackalloc Vector2[q + 1];
        if (q == 0) arc[0] = r * Direction(225);
        else Arc(arc, Vector2.Zero, r, 180, 90f / q);
        float x0 = rec.X + r, y0 = rec.Y + r, x1 = rec.X + rec.Width - r, y1 = rec.Y + rec.Height - r;
        int m = q + 1;
        for (int k = 0; k < m; k++)
        {
            var d = arc[k];
            loop[k] = new Vector2(x0 + d.X, y0 + d.Y);
            loop[m + k] = new Vector2(x1 - d.Y, y0 + d.X);
            loop[2 * m + k] = new Vector2(x1 - d.X, y1 - d.Y);
            loop[3 * m + k] = new Vector2(x0 + d.Y, y1 - d.X);
        }
    }

    /// <summary>Colour of a shape <paramref name="size"/> pixels across: thinned when it is under a pixel.</summary>
    private static Color Thinned(Color c, float size)
    {
        if (size >= 1) return c;
        float f = MathF.Max(0, size);
        return new Color((byte)(c.R * f + 0.5f), (byte)(c.G * f + 0.5f), (byte)(c.B * f + 0.5f), (byte)(c.A * f + 0.5f));
    }

    /// <summary>
    /// For each point of a closed outline, the step that moves it one pixel outwards (off the
    /// enclosed side) along its corner's bisector, so both edges move by a pixel. Repeated points
    /// take their distinct neighbours' corner. False when the outline encloses nothing.
    /// </summary>
    internal static bool Offsets(ReadOnlySpan<Vector2> loop, Span<Vector2> offsets)
    {
        int n = loop.Length;
        float area2 = 0;
        var last = loop[n - 1];
        for (int i = 0; i < n; i++) { area2 += Cross(last, loop[i]); last = loop[i]; }
        if (!(MathF.Abs(area2) > 1e-4f)) return false;
        float sign = area2 > 0 ? 1 : -1;
        // Each edge's outward unit normal (zero for an edge of no length).
        Span<Vector2> edge = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = loop[i + 1 == n ? 0 : i + 1] - loop[i];
            float len2 = d.LengthSquared();
            if (len2 > 1e-8f) { d *= sign / MathF.Sqrt(len2); edge[i] = new Vector2(d.Y, -d.X); }
            else edge[i] = default;
        }
        for (int i = 0; i < n; i++)
        {
            int a = i == 0 ? n - 1 : i - 1, b = i;
            for (int k = 0; edge[a] == default && k < n; k++) a = a == 0 ? n - 1 : a - 1;
            for (int k = 0; edge[b] == default && k < n; k++) b = b + 1 == n ? 0 : b + 1;
            Vector2 n0 = edge[a], n1 = edge[b], mid = n0 + n1;
            // mid / (mid . n0) moves both edges by one; past the miter limit the corner is cut.
            float dot = 1 + Vector2.Dot(n0, n1);
            if (dot < 1e-6f) offsets[i] = n0;
            else if (dot / 2 < 1 / (MiterLimit * MiterLimit)) offsets[i] = mid * (MiterLimit / MathF.Sqrt(2 * dot));
            else offsets[i] = mid / dot;
        }
        return true;
    }

    /// <summary>A closed outline filled as a fan around <paramref name="centre"/>, with its fringe.</summary>
    private void FillLoop(Vector2 centre, ReadOnlySpan<Vector2> loop, float size, Color color)
    {
        int n = loop.Length;
        Span<Vector2> off = stackalloc Vector2[n];
        if (n < 3 || !Offsets(loop, off)) return;
        float inset = MathF.Min(0.5f, size / 2);
        var core = Thinned(color, size);
        Span<Vector2> inside = stackalloc Vector2[n];
        Sides(loop, off, inset, inside);
        _sink.Begin((n + 1) / 2 + n);
        // Two fan triangles a quad: (centre, i, i+1) and (centre, i+1, i+2).
        for (int i = 0; i < n; i += 2)
        {
            int j = i + 1 == n ? 0 : i + 1, k = i + 2 < n ? i + 2 : i + 2 == n ? 0 : j;
            Quad(centre, inside[i], inside[j], inside[k], core);
        }
        Fringe(inside, off, core);
        _sink.End();
    }

    /// <summary>The band between two closed outlines of as many points (a ring, an outline), with a fringe on each side.</summary>
    private void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, float width, Color color)
    {
        int n = outer.Length;
        Span<Vector2> offOut = stackalloc Vector2[n], offIn = stackalloc Vector2[n];
        if (!Offsets(outer, offOut)) return;
        if (!Offsets(inner, offIn))
        {
            FillLoop(outer[0], outer, width, color);
            return;
        }
        // The inner outline's fringe goes into the hole: its offsets turn round.
        for (int i = 0; i < n; i++) offIn[i] = -offIn[i];
        float inset = MathF.Min(0.5f, width / 2);
        var core = Thinned(color, width);
        Span<Vector2> inOut = stackalloc Vector2[n], inIn = stackalloc Vector2[n];
        Sides(outer, offOut, inset, inOut);
        Sides(inner, offIn, inset, inIn);
        _sink.Begin(3 * n);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Quad(inOut[i], inOut[j], inIn[j], inIn[i], core);
        }
        Fringe(inOut, offOut, core);
        Fringe(inIn, offIn, core);
        _sink.End();
    }

    /// <summary>
    /// The two sides of an outline's fringe: <paramref name="inside"/> gets the points
    /// <paramref name="inset"/> inside the edge; the offsets become the points half a pixel outside.
    /// </summary>
    private static void Sides(ReadOnlySpan<Vector2> loop, Span<Vector2> offsets, float inset, Span<Vector2> inside)
    {
        for (int i = 0; i < loop.Length; i++)
        {
            inside[i] = loop[i] - offsets[i] * inset;
            offsets[i] = loop[i] + offsets[i] * 0.5f;
        }
    }

    /// <summary>A closed outline's fringe: the shape's colour on its inside, clear on its outside.</summary>
    private void Fringe(ReadOnlySpan<Vector2> inside, ReadOnlySpan<Vector2> outside, Color core)
    {
        int n = inside.Length;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            _sink.Vertex(inside[i], core);
            _sink.Vertex(outside[i], Clear);
            _sink.Vertex(outside[j], Clear);
            _sink.Vertex(inside[j], core);
        }
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        _sink.Vertex(a, color);
        _sink.Vertex(b, color);
        _sink.Vertex(c, color);
        _sink.Vertex(d, color);
    }
}
