/*
 * Checks the arithmetic behind image drawing without opening a window: the triangles and texture
 * coordinates of a filled image, the fit of a sprite into a rectangle, the way from canvas units
 * to pixels, and the size at which pictures are rasterised. Build collects the triangles, and Area
 * and Bounds reduce them to numbers, so the tests do not depend on how a shape is cut up. On the
 * canvas y points up from the centre, while pixels and texture rows count from the top, so
 * expected values often contain a flip.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>What part of a sprite an image shows, and where it lands in the window.</summary>
public class GeometryTests
{
    /// <summary>
    /// Centred on the origin, so each side lies 100 from the centre and each quarter measures 100 x
    /// 100.
    /// </summary>
    private static readonly LocalRect Square = new(-100, -100, 200, 200);

    private static List<TexVertex> Build(LocalRect r, FillMethod method, int origin, float amount, bool filled = true)
    {
        var list = new List<TexVertex>();
        ImageGeometry.Build(list, r, filled, method, origin, amount);
        // Vertices come as separate triangles, three for each, and Area relies on this when it
        // reads i + 1 and i + 2.
        Assert.Equal(0, list.Count % 3);
        return list;
    }

    private static float Area(List<TexVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            // Half the cross product of two edges; Abs makes the winding irrelevant. The corners
            // (0,0), (100,0), (0,40) give 4000 / 2 = 2000. Overlapping triangles would be counted
            // twice and show up as too much area.
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    private static (Vector2 min, Vector2 max) Bounds(IEnumerable<Vector2> points) =>
        (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));

    [Fact]
    public void An_unfilled_image_covers_its_rectangle_with_the_whole_picture_upright()
    {
        var tris = Build(new LocalRect(-50, -20, 100, 40), FillMethod.Horizontal, 0, 0.3f, filled: false);
        // 100 x 40 = 4000: the amount of 0.3 must have no effect on an image that is not filled,
        // or the area would be 1200.
        Assert.Equal(4000, Area(tris), 1);
        // Texture rows run top down: the rectangle's top edge (high y) samples row 0.
        foreach (var v in tris)
        {
            Assert.Equal((v.Position.X + 50) / 100, v.Uv.X, 4);
            Assert.Equal(1 - (v.Position.Y + 20) / 40, v.Uv.Y, 4);
        }
    }

    /// <summary>
    /// Each row lists the corners of the visible half, then its texture range. Vertical fill from
    /// origin 0 keeps the bottom, y from -100 to 0, and this is v from 0.5 to 1 because texture
    /// rows run downwards.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -100, -100, 0, 100, 0, 0, 0.5f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0, -100, 100, 100, 0.5f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, 0, -100, -100, 100, 0, 0, 0.5f, 1, 1)]
    [InlineData(FillMethod.Vertical, 1, -100, 0, 100, 100, 0, 0, 1, 0.5f)]
    public void Half_a_linear_fill_clips_the_picture_from_its_origin(FillMethod method, int origin,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var tris = Build(Square, method, origin, 0.5f);
        var (min, max) = Bounds(tris.Select(t => t.Position));
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
        var (uvMin, uvMax) = Bounds(tris.Select(t => t.Uv));
        Assert.Equal(new Vector2(u0, v0), uvMin);
        Assert.Equal(new Vector2(u1, v1), uvMax);
    }

    /// <summary>
    /// The list must be empty, so triangles without area would fail as well.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial360)]
    public void Nothing_is_drawn_at_fill_amount_zero(FillMethod method) => Assert.Empty(Build(Square, method, 0, 0));

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_at_corner_and_side_steps(float amount)
    {
        // A wide rectangle shows that an eighth of the fill ends at the corner and not at a true
        // 45 degrees. The quarter is 200 x 50, and its diagonal leaves 5000, which is 0.125 of
        // 40000; a ray at 45 degrees would leave only 1250.
        var wide = new LocalRect(-200, -50, 400, 100);
        Assert.Equal(amount * 400 * 100, Area(Build(wide, FillMethod.Radial360, 0, amount)), 0);
    }

    /// <summary>
    /// The origins 0 to 3 are bottom, right, top and left. Clockwise from the right leads
    /// downwards, so origin 1 fills the bottom-right quarter.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -1)]
    [InlineData(1, 1, -1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, -1, 1)]
    public void A_radial_quarter_sweeps_clockwise_from_its_origin_side(int origin, float quadrantX, float quadrantY)
    {
        // From the bottom, clockwise on screen (y up) passes the left side first: the first quarter is bottom-left.
        var tris = Build(Square, FillMethod.Radial360, origin, 0.25f);
        Assert.Equal(100 * 100, Area(tris), 0);
        // The mean of the vertices is not the exact centre of the area, but its signs are enough
        // to tell the quarter.
        var centroid = tris.Aggregate(Vector2.Zero, (s, v) => s + v.Position) / tris.Count;
        Assert.Equal(MathF.Sign(quadrantX), MathF.Sign(centroid.X));
        Assert.Equal(MathF.Sign(quadrantY), MathF.Sign(centroid.Y));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 400, 100, -100, -25, 200, 50)]
    [InlineData(0f, 0f, 400, 100, 0, 0, 200, 50)]
    [InlineData(1f, 1f, 400, 100, -200, -50, 200, 50)]
    [InlineData(0.5f, 0.5f, 100, 400, -25, -100, 50, 200)]
    [InlineData(0f, 1f, 100, 400, 0, -200, 50, 200)]
    public void Preserved_aspect_fits_inside_and_keeps_the_pivot_in_place(float pivotX, float pivotY, float spriteW, float spriteH,
        float x, float y, float w, float h)
    {
        // Places the rectangle so that its pivot is at (0, 0). A 400 x 100 sprite then shrinks to
        // 200 x 50, and with the pivot in the middle it starts at -0.5 * 200 = -100 and -0.5 * 50
        // = -25.
        var rect = new LocalRect(-pivotX * 200, -pivotY * 200, 200, 200);
        var fit = ImageGeometry.FitAspect(rect, spriteW, spriteH);
        Assert.Equal(new LocalRect(x, y, w, h), fit);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    [InlineData(777, 333)]
    public void Canvas_to_pixels_matches_the_engine_camera_with_y_flipped(int w, int h)
    {
        var engine = new GameEngine(new MemoryResources());
        engine.SetScreenSize(w, h);
        foreach (var world in new[] { Vector2.Zero, new Vector2(300, 200), new Vector2(-620, -480), new Vector2(1100, 480) })
        {
            var camera = engine.Camera.WorldToScreen(new Vector3(world, 0));
            // The scale depends on the height alone, h / 960. At 1280 x 720 it is 0.75, so (300,
            // 200) lands at 640 + 225 = 865 and 360 - 150 = 210.
            var pixels = ImageGeometry.CanvasToPixels(world, w, h);
            Assert.Equal(camera.X, pixels.X, 3);
            Assert.Equal(h - camera.Y, pixels.Y, 3);
        }
    }

    [Fact]
    public void Positive_rotation_turns_counter_clockwise_on_screen()
    {
        // The turn takes (100, 0) to (0, 100). At a height of 960 one unit is one pixel, which
        // gives 640 and 480 - 100 = 380.
        var world = Matrix3x2.CreateRotation(MathF.PI / 2);
        var tip = ImageGeometry.CanvasToPixels(Vector2.Transform(new Vector2(100, 0), world), 1280, 960);
        // A point to the right of the centre, turned a quarter counter-clockwise, ends up straight above it.
        Assert.Equal(640, tip.X, 3);
        Assert.Equal(380, tip.Y, 3);
    }

    [Fact]
    public void Pixel_scale_follows_scale_and_window_height_not_rotation()
    {
        // These matrices apply from left to right: scale first, then turn. A height of 480 halves
        // both factors, 2 to 1 and 0.5 to 0.25, and the turn must not mix them.
        var m = Matrix3x2.CreateScale(2, 0.5f) * Matrix3x2.CreateRotation(0.7f);
        var s = ImageGeometry.PixelScale(m, 480);
        Assert.Equal(1f, s.X, 4);
        Assert.Equal(0.25f, s.Y, 4);
    }
}

/// <summary>
/// The buckets are powers of two in steps of an eighth. For 0.75 the neighbours are 2^(-4/8) =
/// 0.7071 and 2^(-3/8) = 0.7711, and the higher one is taken, so a picture is never rasterised
/// smaller than wanted by this step.
/// </summary>
public class RasterSizeTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.771105f)]
    [InlineData(0.77f, 0.771105f)]
    [InlineData(1.125f, 1.189207f)]
    [InlineData(2f, 2f)]
    public void Scales_round_up_to_an_eighth_of_an_octave(float wanted, float bucket) =>
        Assert.Equal(bucket, RasterSize.Bucket(wanted), 4);

    [Fact]
    public void A_small_resize_keeps_the_bucket_and_a_large_one_changes_it()
    {
        // 720 / 960 = 0.75 and 735 / 960 = 0.766 both end in the bucket 0.7711, while 1080 / 960 =
        // 1.125 goes up to 1.1892.
        float at720 = RasterSize.Bucket(720 / 960f);
        Assert.Equal(at720, RasterSize.Bucket(735 / 960f));
        Assert.NotEqual(at720, RasterSize.Bucket(1080 / 960f));
        Assert.True(RasterSize.Bucket(1080 / 960f) >= 1080 / 960f);
    }

    /// <summary>
    /// 200 * 0.7711 = 154.2 becomes 155. For 2400 x 960 the long side would be 2854, so it is cut
    /// to 2048 and the short side follows: 2048 * 960 / 2400 = 819.2, hence 820. Tiny sizes still
    /// get one pixel.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1f, 200, 100)]
    [InlineData(200, 100, 0.771105f, 155, 78)]
    [InlineData(2400, 960, 1.189207f, 2048, 820)]
    [InlineData(960, 2400, 2f, 820, 2048)]
    [InlineData(0.2f, 0.2f, 1f, 1, 1)]
    public void Pixel_sizes_round_up_and_cap_the_long_side_keeping_the_shape(float w, float h, float bucket, int pw, int ph) =>
        Assert.Equal((pw, ph), RasterSize.Pixels(w, h, bucket));
}
