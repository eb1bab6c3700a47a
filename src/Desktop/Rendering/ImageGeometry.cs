using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>A corner of a textured triangle: a point in the object's local space (canvas units, y up) and its texture coordinate (v down).</summary>
public readonly record struct TexVertex(Vector2 Position, Vector2 Uv);

/// <summary>A rectangle in an object's local space: lower-left corner and size.</summary>
public readonly record struct LocalRect(float X, float Y, float W, float H)
{
    public Vector2 UvOf(Vector2 p) => new(W == 0 ? 0 : (p.X - X) / W, H == 0 ? 0 : 1f - (p.Y - Y) / H);
}

/// <summary>
/// The triangles an image draws: its rectangle, narrowed to the sprite's aspect ratio when asked,
/// and cut down to the filled part. Texture coordinates follow the cut so the picture is clipped,
/// not squeezed.
/// </summary>
public static class ImageGeometry
{
    /// <summary>
    /// Fits the sprite's aspect ratio inside the rectangle. The spare room is split as the pivot
    /// sits in the rectangle, so the pivot keeps its place relative to the picture.
    /// </summary>
    public static LocalRect FitAspect(LocalRect r, float spriteW, float spriteH)
    {
        if (spriteW <= 0 || spriteH <= 0 || r.W <= 0 || r.H <= 0) return r;
        float spriteRatio = spriteW / spriteH, rectRatio = r.W / r.H;
        float pivotX = -r.X / r.W, pivotY = -r.Y / r.H;
        if (spriteRatio > rectRatio)
        {
            float h = r.W / spriteRatio;
            return new LocalRect(r.X, r.Y + (r.H - h) * pivotY, r.W, h);
        }
        float w = r.H * spriteRatio;
        return new LocalRect(r.X + (r.W - w) * pivotX, r.Y, w, r.H);
    }

    /// <summary>Appends the image's triangles (three vertices each) to <paramref name="into"/>.</summary>
    public static void Build(List<TexVertex> into, LocalRect r, bool filled, FillMethod method, int origin, float amount)
    {
        if (r.W == 0 || r.H == 0) return;
        if (!filled || amount >= 1f && method != FillMethod.Radial360) { AddRect(into, r, r); return; }
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.W * amount;
                var part = origin == 1 ? r with { X = r.X + r.W - w, W = w } : r with { W = w };
                AddRect(into, part, r);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.H * amount;
                var part = origin == 1 ? r with { Y = r.Y + r.H - h, H = h } : r with { H = h };
                AddRect(into, part, r);
                break;
            }
            case FillMethod.Radial360:
                AddRadial(into, r, origin, amount);
                break;
        }
    }

    private static void AddRect(List<TexVertex> into, LocalRect part, LocalRect whole)
    {
        var a = new Vector2(part.X, part.Y);
        var b = new Vector2(part.X + part.W, part.Y);
        var c = new Vector2(part.X + part.W, part.Y + part.H);
        var d = new Vector2(part.X, part.Y + part.H);
        Add(into, whole, a, b, c);
        Add(into, whole, a, c, d);
    }

    /// <summary>
    /// A clockwise sweep from the origin side (0 bottom, 1 right, 2 top, 3 left) around the centre,
    /// measured in the rectangle's own proportions as a square, so a quarter of the amount reaches
    /// the next side's middle whatever the rectangle's shape. The swept area is exact: the fan's
    /// outer points are where the sweep meets the rectangle, plus the corners it passes.
    /// </summary>
    private static void AddRadial(List<TexVertex> into, LocalRect r, int origin, float amount)
    {
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = amount * MathF.Tau;
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        var half = new Vector2(r.W / 2, r.H / 2);
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var q = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return centre + q * half;
        }

        var outline = new List<Vector2> { Edge(start) };
        // Corners sit at odd multiples of 45 degrees; walk clockwise (angles decreasing) past each.
        float corner = MathF.Floor((start - MathF.PI / 4) / (MathF.PI / 2)) * (MathF.PI / 2) + MathF.PI / 4;
        if (corner >= start - 1e-5f) corner -= MathF.PI / 2;
        for (; corner > start - sweep + 1e-5f; corner -= MathF.PI / 2) outline.Add(Edge(corner));
        outline.Add(Edge(start - sweep));
        for (int i = 0; i + 1 < outline.Count; i++) Add(into, r, centre, outline[i], outline[i + 1]);
    }

    private static void Add(List<TexVertex> into, LocalRect whole, Vector2 a, Vector2 b, Vector2 c)
    {
        into.Add(new TexVertex(a, whole.UvOf(a)));
        into.Add(new TexVertex(b, whole.UvOf(b)));
        into.Add(new TexVertex(c, whole.UvOf(c)));
    }

    /// <summary>Canvas units (origin at the screen centre, y up) to window pixels (origin top-left, y down).</summary>
    public static Vector2 CanvasToPixels(Vector2 world, int screenWidth, int screenHeight)
    {
        float s = screenHeight / GameEngine.CanvasHeight;
        return new Vector2(screenWidth * 0.5f + world.X * s, screenHeight * 0.5f - world.Y * s);
    }

    /// <summary>How many window pixels one local unit covers along each axis under the matrix and the canvas scale.</summary>
    public static Vector2 PixelScale(Matrix3x2 world, int screenHeight)
    {
        float s = screenHeight / GameEngine.CanvasHeight;
        return new Vector2(new Vector2(world.M11, world.M12).Length() * s, new Vector2(world.M21, world.M22).Length() * s);
    }
}
