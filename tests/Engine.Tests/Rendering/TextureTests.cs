/*
 * Checks how textures store, share and hand over their pixels, and two engine services near them:
 * background work and the draw list. Coordinates count from the bottom left, while captures and
 * rasterizers deliver the top row first, so several tests use rows that differ to catch a missing
 * flip. Pixels may also sit in a PixelSnapshot or behind a function that fetches them on demand;
 * counters in the tests show how often that work is really done. The engine tests build their
 * objects through Fixtures and then look at what one frame or one draw list gives.
 */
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
        // Pixel (2, 1) of a texture 3 wide starts at byte (1 * 3 + 2) * 4 = 20, and 0.5 is stored
        // as 128, since 127.5 rounds up.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, t.Pixels[20..24]);
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(0, t.UploadCount);
        t.Apply();
        // A second Apply with no change in between still counts as an upload.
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
        // One box spans both regions: x 0..100 and y 5..50, given as x, y, width and height.
        // Taking it empties the record, so the next call gives zeros.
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
        // The alpha of 0 is dropped here; the stored byte stays 255.
        t.SetPixel(0, 0, new Color(1, 1, 1, 0));
        Assert.Equal(255, t.Alpha(0, 0));
        Assert.False(t.HasAlpha);
    }

    [Fact]
    public void A_texture_kept_in_a_snapshot_read_top_first_reads_and_saves_like_one_in_memory()
    {
        // A 3 x 2 capture as a GL read gives it: the top row first.
        var held = new PixelSnapshot(3, 2, hasAlpha: true, rowsTopFirst: true);
        byte[] top = { 10, 20, 30, 255, 40, 50, 60, 255, 70, 80, 90, 128 }, bottom = { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 0 };
        top.CopyTo(held.Writable);
        // A row is 3 * 4 = 12 bytes, so the bottom row goes second here, but first in the plain
        // texture below.
        bottom.CopyTo(held.Writable[12..]);
        var kept = new Texture(held, TextureFormat.ARGB32);
        var plain = new Texture(3, 2, TextureFormat.ARGB32);
        bottom.CopyTo(plain.Pixels, 0);
        top.CopyTo(plain.Pixels, 12);

        Assert.Equal(plain.GetPixel(2, 1), kept.GetPixel(2, 1));
        // Alpha 128 belongs to the top row (y = 1) and 0 to the bottom row, so reads must turn y
        // round for the kept snapshot.
        Assert.Equal(new byte[] { 128, 0 }, new[] { kept.Alpha(2, 1), kept.Alpha(2, 0) });
        Assert.Equal(bottom, kept.Row(0).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => kept.GetPixel(0, 2));

        // A save shares the kept pixels and writes the same file as from pixels in memory, rows top first.
        using (var shared = new PixelSnapshot(kept))
        {
            Assert.True(shared.RowsTopFirst);
            using var file = new MemoryStream();
            PngEncoder.Write(file, shared.Pixels, 3, 2, alpha: true, shared.RowsTopFirst);
            Assert.Equal(PngEncoder.Encode(plain), file.ToArray());
        }
        // The texture's own hold outlives the save's; asked for, its pixels come bottom first.
        Assert.Equal(plain.Pixels, kept.Pixels);
        kept.SetPixel(0, 0, Color.White);
        Assert.Equal(Color.White, kept.GetPixel(0, 0));
        using var copied = new PixelSnapshot(kept);
        // Once the pixels have been asked for and changed, a new snapshot comes bottom first,
        // unlike the one taken before.
        Assert.False(copied.RowsTopFirst);
        Assert.Equal(kept.Pixels, copied.Pixels.ToArray());
    }

    [Fact]
    public void Pixels_left_on_the_card_are_read_back_once_when_first_needed_and_saves_share_them()
    {
        int reads = 0;
        // The function stands for a read from the graphics card. It must not run at construction,
        // and the counter shows when it does.
        var drawn = new Texture(2, 2, TextureFormat.RGB24, () =>
        {
            reads++;
            var p = new PixelSnapshot(2, 2, hasAlpha: false, rowsTopFirst: true);
            p.Writable.Fill(255);
            p.Writable[0] = 7; // the top-left pixel's red
            return p;
        });
        Assert.True(drawn.PixelsOnCard);
        Assert.Equal(0, reads);
        // The first snapshot triggers the read and the second reuses it. Row counts from the
        // bottom, so the 7 written into the first row delivered is found in Row(1).
        using (var save = new PixelSnapshot(drawn))
        using (var again = new PixelSnapshot(drawn))
        {
            Assert.Equal(1, reads);
            Assert.False(drawn.PixelsOnCard);
            Assert.Equal(7, again.Row(1)[0]);
        }
        // Both saves are disposed by now, yet the texture still has its pixels, and ReadBack finds
        // nothing left to fetch.
        Assert.Equal(7 / 255f, drawn.GetPixel(0, 1).r);
        drawn.ReadBack();
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Readable_sprite_pixels_come_from_the_rasterizer_once_turned_bottom_up()
    {
        var e = Fixtures.Engine();
        var sprite = new Sprite("Masks/dot", 2, 2, "svg", new byte[] { 1 });
        // Without a rasterizer the result is null, and that null is not remembered: the same
        // sprite gives a texture once a rasterizer is set.
        Assert.Null(SpritePixels.Read(e, sprite));
        var raster = new TopRowOpaque();
        e.Rasterizer = raster;
        var t = SpritePixels.Read(e, sprite)!;
        Assert.Equal(255, t.Alpha(0, 1));
        Assert.Equal(0, t.Alpha(0, 0));
        Assert.Same(t, SpritePixels.Read(e, sprite));
        Assert.Equal(1, raster.Calls);
        var photo = new Texture(4, 4);
        // A sprite made from a texture gives back that very texture.
        Assert.Same(photo, SpritePixels.Read(e, new Sprite(photo)));
    }

    /// <summary>
    /// Makes a bitmap whose first row alone is opaque, so that a missing flip would put the opaque
    /// row at y = 0, and counts calls so that a repeated rasterization shows.
    /// </summary>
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
        // workThread is set before the work returns, so this pause gives it time to end. The
        // result must still be null, because the callback waits for RunFrame.
        Thread.Sleep(20);
        Assert.Null(result);
        e.RunFrame(0.016f);
        Assert.Equal("ok", result);
        Assert.Equal(frameThread, doneThread);
        Assert.Equal(0, e.Background.Pending);

        Exception? failure = null;
        // An exception in the work reaches the callback as its second argument. WaitIdle has run
        // that callback by the time it returns, with no RunFrame needed.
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
        // Scoop takes the cut-out group from its parent Cone, and Icon the capture flag from
        // Button. Mask is used by the group but lies outside Cone, so it is not tagged.
        Assert.Equal(new[] { ("Back", false, false), ("Cone", true, false), ("Scoop", true, false), ("Mask", false, false), ("Button", false, true), ("Icon", false, true) },
            items.Select(i => (i.Object.Name, i.Group == cut, i.NotInCaptures)));
    }
}
