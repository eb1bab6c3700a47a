/*
 * Checks that SpriteRasterizer turns SVG and PNG sprites into RGBA bytes, and that the engine's
 * hit tests follow the alpha of those pictures. The pixel tests build a tiny sprite in memory,
 * rasterize it and read single pixels back at places well away from colour borders. The hit tests
 * need a fixed order: give the engine its rasterizer, load the scene, run a frame, wait for the
 * background work, and only then ask what lies under a point. One of them uses a made-up scene,
 * the other the real fridge scene at several window sizes.
 */
using System.Text;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using System.Numerics;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

public class RasterizerTests
{
    /// <summary>
    /// The size is repeated in the viewBox, so one unit in the body is one unit of the sprite: with
    /// the defaults, a rect of width 50 fills exactly the left half.
    /// </summary>
    private static Sprite Svg(string body, float w = 100, float h = 100) =>
        new("Test/s", w, h, "svg", Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">{body}</svg>"));

    /// <summary>
    /// Rows are packed with no padding, four bytes a pixel, top row first. For w = 100, pixel (50,
    /// 1) starts at (1 * 100 + 50) * 4 = 600.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) At(byte[] rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void Svg_rows_start_at_the_top_and_scale_to_the_asked_size()
    {
        var sprite = Svg("<rect width=\"100\" height=\"50\" fill=\"#ff0000\"/><rect y=\"50\" width=\"100\" height=\"50\" fill=\"#0000ff\"/>");
        var r = new SpriteRasterizer();
        foreach (var size in new[] { 10, 100, 333 })
        {
            // At size 10 the checks read rows 1 and 8, inside the red rows 0 to 4 and the blue
            // rows 5 to 9. At 333 the colour border falls inside a row, which the sampled rows
            // stay clear of.
            var px = r.Rasterize(sprite, size, size)!;
            Assert.Equal(size * size * 4, px.Length);
            Assert.Equal((255, 0, 0, 255), At(px, size, size / 2, 1));
            Assert.Equal((0, 0, 255, 255), At(px, size, size / 2, size - 2));
        }
    }

    [Fact]
    public void Soft_edges_keep_their_colour_in_straight_alpha_and_are_scaled_by_alpha_when_premultiplied()
    {
        // A white disc: its antialiased rim must stay white in straight alpha (no dark fringe).
        var sprite = Svg("<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#ffffff\"/>");
        var r = new SpriteRasterizer();
        var straight = r.Rasterize(sprite, 100, 100)!;
        var premul = r.RasterizePremultiplied(sprite, 100, 100)!;
        int rim = 0;
        for (int i = 0; i < straight.Length; i += 4)
        {
            byte a = straight[i + 3];
            // Only clearly partial pixels count as rim. White premultiplied by alpha equals alpha
            // itself, so at alpha 128 the premultiplied red must lie between 126 and 130, the
            // slack of 2 covering rounding.
            if (a is > 10 and < 245)
            {
                rim++;
                Assert.True(straight[i] >= 250, $"rim pixel darkened to {straight[i]} at alpha {a}");
                Assert.InRange(premul[i], a - 2, a + 2);
            }
            // Premultiplied blending adds the source colour as it is, so colour left in a fully
            // clear pixel would show on screen.
            if (a == 0) Assert.Equal(0, premul[i]);
        }
        // Without this count the loop would pass on a disc with hard edges, as no pixel would
        // reach the rim checks.
        Assert.True(rim > 50, "the disc should have an antialiased rim");
    }

    [Fact]
    public void Png_sprites_are_decoded_and_scaled()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                bitmap.SetPixel(x, y, y < 2 ? new SKColor(0, 200, 0, 255) : new SKColor(0, 0, 0, 0));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var sprite = new Sprite("Test/p", 4, 4, "png", data.ToArray());
        var px = new SpriteRasterizer().Rasterize(sprite, 40, 40)!;
        // The picture grows tenfold, so row 5 comes from source row 0 and row 35 from source row
        // 3. Both are far from the border at row 20, where filtering may mix the two halves.
        Assert.Equal((0, 200, 0, 255), At(px, 40, 20, 5));
        Assert.Equal(0, At(px, 40, 20, 35).a);
    }

    /// <summary>
    /// The cases are a cut-off SVG, text that is no XML, a false PNG and an empty sprite with no
    /// format. U+0089 becomes two bytes in UTF-8, so the third does not even begin with the PNG
    /// signature.
    /// </summary>
    [Theory]
    [InlineData("svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=")]
    [InlineData("svg", "not xml at all")]
    [InlineData("png", "\u0089PNG but broken")]
    [InlineData("", "")]
    public void Broken_or_empty_sprites_give_no_pixels_and_no_exception(string format, string data)
    {
        var log = new GameLog();
        var sprite = new Sprite("Test/broken", 10, 10, format, Encoding.UTF8.GetBytes(data));
        var r = new SpriteRasterizer(log);
        Assert.Null(r.Rasterize(sprite, 10, 10));
        // The second call must fail as quietly as the first: a sprite asked for again and again
        // may add at most one log line naming it.
        Assert.Null(r.Rasterize(sprite, 10, 10));
        Assert.True(log.Lines.Count(l => l.Text.Contains("Test/broken")) <= 1);
    }

    [Fact]
    public void Alpha_hit_tests_use_the_rasterizer_picture()
    {
        // A sprite that is opaque only on its left half: taps on the right half go through.
        var sprite = Svg("<rect width=\"50\" height=\"100\" fill=\"#00aa00\"/>");
        var resources = new MemoryResources().Add("Test/half", sprite).Add("Scenes/Alpha", SceneFile.Parse("Scenes/Alpha", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Half", "rect": { "size": [200, 200] }, "components": [
                { "type": "Image", "sprite": "Test/half", "alphaHitThreshold": 0.5 } ] } ] } ] }
            """));
        var engine = new GameEngine(resources) { Rasterizer = new SpriteRasterizer() };
        engine.SetScreenSize(960, 960);
        engine.Scenes.LoadNow("Alpha");
        engine.RunFrame(1 / 60f);
        // The mask is read off the frame thread, ahead of the first tap.
        Assert.True(engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
        // The image is centred on the screen, so x = 430 falls on the opaque half and x = 530 on
        // the clear half, where alpha 0 is below the 0.5 threshold.
        Assert.Equal("Half", engine.Events.HitTest(new System.Numerics.Vector2(480 - 50, 480))?.Name);
        Assert.Null(engine.Events.HitTest(new System.Numerics.Vector2(480 + 50, 480)));
    }}

/// <summary>The alpha hit test over the real toolbar (the game's statics: one at a time).</summary>
[Collection("Game statics")]
public class AlphaHitTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    public void The_round_toolbar_toggle_lets_corner_taps_through_at_every_window_size(int width, int height)
    {
        // The real scene data and art, headless with the window's rasterizer: the same answer as in the window.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var resources = new FolderResources(content);
        var engine = Game.GameBoot.Create(resources, null, adsOn: false);
        var driver = new HeadlessDriver(engine, width, height);
        engine.Rasterizer = new SpriteRasterizer();
        engine.Scenes.LoadNow("FridgeScene");
        driver.Frame();
        Assert.True(engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
        var toggle = driver.Get("Canvas/Toolbar/Toggle");
        var centre = driver.ScreenCentreOf(toggle);
        // Screen pixels per canvas unit, taken from the height alone, so the offsets below are the
        // same at 1280 x 720 and 960 x 720.
        float px = height / GameEngine.CanvasHeight;
        Assert.Equal("Toggle", engine.Events.HitTest(centre)?.Name);
        // On the diagonal, (30, 30) is about 42 canvas units from the centre and (46, 46) about
        // 65, so the disc's edge must pass between them. The second check accepts nothing or
        // another object, just not the toggle.
        Assert.Equal("Toggle", engine.Events.HitTest(centre + new Vector2(30, 30) * px)?.Name); // inside the disc
        Assert.NotEqual("Toggle", engine.Events.HitTest(centre + new Vector2(46, 46) * px)?.Name); // the transparent corner
    }
}
