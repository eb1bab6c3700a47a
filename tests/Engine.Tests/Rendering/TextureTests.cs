using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void Pixels_count_from_the_bottom_left_and_an_upload_is_asked_for_only_by_Apply()
    {
        var t = new Texture(3, 2);
        t.SetPixel(2, 1, new Color(1, 0.5f, 0, 1));
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, t.Pixels[20..24]);
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(0, t.UploadCount);
        t.Apply();
        t.Apply();
        Assert.Equal(2, t.UploadCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.White));
    }

    [Fact]
    public void Changed_regions_gather_clamped_to_the_texture_until_the_renderer_takes_them()
    {
        var t = new Texture(100, 50);
        t.Apply(-10, 40, 30, 30);   // clamped to x 0..20, y 40..50
        t.Apply(90, 5, 20, 5);      // clamped to x 90..100, y 5..10
        t.Apply(200, 200, 5, 5);    // wholly outside: counts, changes no region
        Assert.Equal(3, t.UploadCount);
        Assert.Equal((0, 5, 100, 45), t.TakeDirtyRegion());
        Assert.Equal((0, 0, 0, 0), t.TakeDirtyRegion());
        t.Apply();
        Assert.Equal((0, 0, 100, 50), t.TakeDirtyRegion());
    }

    [Fact]
    public void An_RGB_texture_stays_opaque()
    {
        var t = new Texture(2, 2, TextureFormat.RGB24);
        Assert.Equal(1f, t.GetPixel(1, 1).a);
        t.SetPixel(0, 0, new Color(1, 1, 1, 0));
        Assert.Equal(255, t.Alpha(0, 0));
        Assert.False(t.HasAlpha);
    }

    [Fact]
    public void Readable_sprite_pixels_come_from_the_rasterizer_once_turned_bottom_up()
    {
        var e = Fixtures.Engine();
        var sprite = new Sprite("Masks/dot", 2, 2, "svg", new byte[] { 1 });
        Assert.Null(SpritePixels.Read(e, sprite));
        var raster = new TopRowOpaque();
        e.Rasterizer = raster;
        var t = SpritePixels.Read(e, sprite)!;
        Assert.Equal(255, t.Alpha(0, 1));
        Assert.Equal(0, t.Alpha(0, 0));
        Assert.Same(t, SpritePixels.Read(e, sprite));
        Assert.Equal(1, raster.Calls);
        var photo = new Texture(4, 4);
        Assert.Same(photo, SpritePixels.Read(e, new Sprite(photo)));
    }

    private sealed class TopRowOpaque : ISpriteRasterizer
    {
        public int Calls;
        public byte[]? Rasterize(Sprite sprite, int width, int height)
        {
            Calls++;
            var p = new byte[width * height * 4];
            for (int x = 0; x < width; x++) p[x * 4 + 3] = 255;
            return p;
        }
    }

    [Fact]
    public void Background_work_finishes_on_the_frame_thread_in_the_routines_step()
    {
        var e = Fixtures.Engine();
        int frameThread = Environment.CurrentManagedThreadId;
        int? workThread = null, doneThread = null;
        string? result = null;
        e.Background.Run(() => { workThread = Environment.CurrentManagedThreadId; return "ok"; }, (r, err) => { doneThread = Environment.CurrentManagedThreadId; result = r; });
        Assert.True(SpinWait.SpinUntil(() => workThread != null, 5000));
        Thread.Sleep(20);
        Assert.Null(result);
        e.RunFrame(0.016f);
        Assert.Equal("ok", result);
        Assert.Equal(frameThread, doneThread);
        Assert.Equal(0, e.Background.Pending);

        Exception? failure = null;
        e.Background.Run<int>(() => throw new IOException("disk full"), (_, err) => failure = err);
        Assert.True(e.Background.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal("disk full", failure!.Message);
    }

    [Fact]
    public void A_cut_out_group_and_a_capture_hidden_object_tag_their_subtrees_draw_items_only()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var back = Fixtures.Box(e, canvas, "Back", Vector2.Zero, new Vector2(100, 100));
        var cone = Fixtures.Box(e, canvas, "Cone", Vector2.Zero, new Vector2(100, 100));
        var scoop = Fixtures.Box(e, cone, "Scoop", Vector2.Zero, new Vector2(100, 100));
        var mask = e.CreateObject("Mask", canvas, ui: true);
        mask.AddComponent<RawImage>().asMask = true;
        var cut = cone.AddComponent<CutOut>();
        cut.mask = mask.GetComponent<RawImage>();
        var button = Fixtures.Box(e, canvas, "Button", Vector2.Zero, new Vector2(10, 10));
        button.AddComponent<HideInCaptures>();
        Fixtures.Box(e, button, "Icon", Vector2.Zero, new Vector2(10, 10));
        var items = e.BuildDrawList();
        Assert.Equal(new[] { ("Back", false, false), ("Cone", true, false), ("Scoop", true, false), ("Mask", false, false), ("Button", false, true), ("Icon", false, true) },
            items.Select(i => (i.Object.Name, i.Group == cut, i.NotInCaptures)));
    }
}
