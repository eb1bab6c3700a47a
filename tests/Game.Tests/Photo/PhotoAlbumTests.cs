using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>The album of the real "Main" scene over a data folder of photos, headless.</summary>
public sealed class PhotoAlbumTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "scoop-album-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_data, "Screenshot");

    public PhotoAlbumTests() => Directory.CreateDirectory(Folder);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A small photo file whose first pixel tells which one it is; the later the index, the newer.</summary>
    private string Photo(int index, int width = 64, int height = 36)
    {
        var t = new Texture(width, height, TextureFormat.RGB24);
        t.SetPixel(0, height - 1, new Color(index / 255f, 0, 0, 1));
        var path = Path.Combine(Folder, $"Screenshot2026_1_{index + 1}_9_0_0.png");
        File.WriteAllBytes(path, PngEncoder.Encode(t));
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(index));
        return path;
    }

    private sealed class Album
    {
        public readonly RealGame game = new();
        public HeadlessDriver D => game.driver;
        public PhotoAlbum album = null!;
        public ScrollPanel panel = null!;

        public Album(string data)
        {
            game.engine.DataPath = data;
            game.Load("Main");
            D.Click("Canvas/AlbumButton");
            album = D.Get("Canvas/Album/Panel").GetComponent<PhotoAlbum>()!;
            panel = D.Get("Canvas/Album/Panel/Pages").GetComponent<ScrollPanel>()!;
            Settle();
        }

        /// <summary>Lets the workers finish (listing, pictures) and the pages snap.</summary>
        public void Settle()
        {
            for (int i = 0; i < 4; i++)
            {
                Assert.True(game.engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
                D.Wait(0.6f);
            }
        }

        public AlbumPhoto[] Photos => D.Get("Canvas/Album/Panel/Pages/Viewport/Content").GetComponentsInChildren<AlbumPhoto>().ToArray();
        public int Decoded => Photos.Count(p => p.HasPicture);
        public string Label => D.Get("Canvas/Album/Panel/Pager/Counter/Text").GetComponent<Label>()!.text;
        public bool NextOn => D.Get("Canvas/Album/Panel/Pager/Next").GetComponent<Button>()!.interactable;
        public bool PreviousOn => D.Get("Canvas/Album/Panel/Pager/Previous").GetComponent<Button>()!.interactable;
        public bool EmptyShown => D.Get("Canvas/Album/Panel/Empty").ActiveInHierarchy;
        public bool PagesShown => D.Get("Canvas/Album/Panel/Pages").ActiveInHierarchy;
        public string[] DotSprites => D.Get("Canvas/Album/Panel/Pager/Dots").Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<Image>()!.sprite!.Name).ToArray();

        /// <summary>The red byte of the first pixel of the shown page's picture: which photo it is.</summary>
        public int ShownPhoto()
        {
            var page = panel.groups[panel.currentGroupIndex];
            var raw = page.GetComponentInChildren<RawImage>()!;
            Assert.NotNull(raw.texture);
            return (int)MathF.Round(raw.texture!.GetPixel(0, raw.texture.Height - 1).r * 255);
        }

        public void Key(ScoopKitchen.Engine.Key key)
        {
            game.engine.Input.PressKey(key);
            D.Frame();
            game.engine.Input.ReleaseKey(key);
            Settle();
        }
    }

    [Fact]
    public void An_empty_album_shows_its_picture_instead_of_pages()
    {
        var a = new Album(_data);
        Assert.True(a.album.IsListed);
        Assert.True(a.EmptyShown);
        Assert.False(a.PagesShown);
        Assert.Empty(a.Photos);
        a.Key(ScoopKitchen.Engine.Key.Right); // nothing to turn: no failure
        a.D.Click("Canvas/Album/Panel/Close");
        Assert.False(a.D.Get("Canvas/Album").ActiveSelf);
    }

    [Fact]
    public void One_photo_is_one_page_reading_1_of_1_with_both_buttons_off()
    {
        Photo(5);
        var a = new Album(_data);
        Assert.False(a.EmptyShown);
        Assert.Single(a.Photos);
        Assert.Equal("1/1", a.Label);
        Assert.False(a.NextOn);
        Assert.False(a.PreviousOn);
        Assert.Equal(new[] { "dot_on" }, a.DotSprites);
        Assert.Equal(5, a.ShownPhoto());
    }

    [Fact]
    public void Seven_photos_page_newest_first_and_hold_at_most_three_pictures()
    {
        for (int i = 0; i < 7; i++) Photo(i);
        var a = new Album(_data);
        Assert.Equal(7, a.Photos.Length);
        Assert.Equal("1/7", a.Label);
        Assert.Equal(6, a.ShownPhoto()); // the newest
        Assert.True(a.NextOn);
        Assert.False(a.PreviousOn);
        Assert.Equal(2, a.Decoded); // the first page and its one neighbour

        a.D.Click("Canvas/Album/Panel/Pager/Next");
        a.Settle();
        Assert.Equal("2/7", a.Label);
        Assert.Equal(5, a.ShownPhoto());
        Assert.True(a.PreviousOn);
        Assert.Equal(new[] { "dot_off", "dot_on", "dot_off", "dot_off", "dot_off", "dot_off", "dot_off" }, a.DotSprites);

        for (int i = 0; i < 5; i++)
        {
            a.Key(ScoopKitchen.Engine.Key.Right);
            Assert.InRange(a.Decoded, 1, 3);
        }
        Assert.Equal("7/7", a.Label);
        Assert.Equal(0, a.ShownPhoto()); // the oldest
        Assert.False(a.NextOn);
        Assert.Equal(2, a.Decoded);
        a.Key(ScoopKitchen.Engine.Key.Right);
        Assert.Equal("7/7", a.Label);

        a.Key(ScoopKitchen.Engine.Key.Left);
        Assert.Equal("6/7", a.Label);
        Assert.Equal(3, a.Decoded);
        // The content rests on the shown page (snapping stops within 5 units).
        Assert.InRange(a.D.Get("Canvas/Album/Panel/Pages/Viewport/Content").Rect!.anchoredPosition.X, -5 * 780f - 5, -5 * 780f + 5);
    }

    [Fact]
    public void A_large_photo_is_held_at_about_the_size_its_frame_shows_on_the_screen()
    {
        Photo(1, 1706, 960);
        var a = new Album(_data);
        var raw = a.panel.groups[0].GetComponentInChildren<RawImage>()!;
        // The frame (580 x 326 canvas units) covers 435 x 245 pixels of the 1280 x 720 window.
        Assert.InRange(raw.texture!.Width, 435 / 2, 435 * AlbumPhoto.MaxOnScreen);
        Assert.InRange(raw.texture.Height, 245 / 2, 245 * AlbumPhoto.MaxOnScreen);

        // Blocks are averaged.
        var t = new Texture(4, 2);
        t.SetPixel(0, 0, new Color(1, 1, 1, 1));
        var small = AlbumPhoto.Shrink(t, 2, 1);
        Assert.Equal((2, 1), (small.Width, small.Height));
        Assert.Equal(255 / 4, small.Pixels[0]); // one white pixel of four
    }

    /// <summary>
    /// Reading a file to fit a size shrinks it as its rows come in; it gives the pixels of the
    /// whole picture shrunk afterwards: blocks counted from the bottom row, the rows and columns
    /// that fill no block left out, and a picture that fits read as it is.
    /// </summary>
    [Theory]
    [InlineData(1706, 960, 853, 480, TextureFormat.RGB24)]   // a photo at twice its frame: halved
    [InlineData(101, 67, 30, 30, TextureFormat.RGBA32)]      // k = 4: a row and a column left over
    [InlineData(50, 9, 7, 100, TextureFormat.RGB24)]         // the width decides, k = 8: one row of blocks
    [InlineData(40, 30, 40, 30, TextureFormat.RGBA32)]       // fits: read whole, rows as the file has them
    public void A_file_read_to_fit_has_the_pixels_of_the_whole_picture_shrunk(int w, int h, int maxW, int maxH, TextureFormat format)
    {
        var t = new Texture(w, h, format);
        new Random(w * h).NextBytes(t.Pixels);
        if (format == TextureFormat.RGB24)
            for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        var png = PngEncoder.Encode(t);

        var streamed = PngDecoder.Decode(png, PhotoAlbum.MaxPixels, maxW, maxH);
        var whole = AlbumPhoto.Shrink(PngDecoder.Decode(png, PhotoAlbum.MaxPixels), maxW, maxH);
        Assert.Equal((whole.Width, whole.Height, whole.HasAlpha), (streamed.Width, streamed.Height, streamed.HasAlpha));
        Assert.InRange(streamed.Width, 1, maxW);
        Assert.InRange(streamed.Height, 1, maxH);
        for (int y = 0; y < whole.Height; y++)
            Assert.True(whole.Row(y).SequenceEqual(streamed.Row(y)), $"row {y} of {whole.Height} differs");

        // Read from the file (as the album does), the same.
        var path = Path.Combine(Folder, "fit.png");
        File.WriteAllBytes(path, png);
        var fromFile = PngDecoder.DecodeFile(path, PhotoAlbum.MaxPixels, maxW, maxH);
        Assert.Equal(streamed.Pixels, fromFile.Pixels);
    }

    [Fact]
    public void A_swipe_turns_the_page()
    {
        for (int i = 0; i < 3; i++) Photo(i);
        var a = new Album(_data);
        var page = a.panel.groups[0];
        var from = a.D.ScreenCentreOf(page);
        a.D.Drag(from, from - new Vector2(300, 0));
        a.Settle();
        Assert.Equal("2/3", a.Label);
    }

    [Fact]
    public void Damaged_foreign_huge_and_vanishing_files_are_skipped_with_a_line_and_the_album_goes_on()
    {
        for (int i = 0; i < 4; i++) Photo(i);
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not a picture");
        var good = File.ReadAllBytes(Photo(9));
        File.WriteAllBytes(Path.Combine(Folder, "Screenshot2026_1_10_9_0_0.png"), good[..(good.Length / 2)]); // photo 9 cut short
        File.SetLastWriteTimeUtc(Path.Combine(Folder, "Screenshot2026_1_10_9_0_0.png"), new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        // A 10,000 x 10,000 picture: refused from its header, before any pixel memory is taken.
        var huge = new byte[33];
        good.AsSpan(0, 33).CopyTo(huge);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 10000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 10000);
        File.WriteAllBytes(Path.Combine(Folder, "huge.png"), huge);

        var a = new Album(_data);
        var log = a.game.engine.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains(log, l => l.StartsWith("Album: skipped notes.txt: ", StringComparison.Ordinal));
        Assert.Contains("Album: skipped huge.png: the picture is too large (10000 x 10000)", log);
        Assert.Contains(log, l => l.StartsWith("Album: skipped Screenshot2026_1_10_9_0_0.png: ", StringComparison.Ordinal));
        Assert.Equal(4, a.Photos.Length);
        Assert.Equal("1/4", a.Label);
        Assert.Equal(3, a.ShownPhoto());

        // A photo two pages on vanishes while the album is open: reaching it, the album drops it and goes on.
        File.Delete(a.album.Photos[2]);
        a.Key(ScoopKitchen.Engine.Key.Right);
        a.Settle();
        Assert.Contains(a.game.engine.Log.Lines, l => l.Text.StartsWith("Album: skipped Screenshot2026_1_2_9_0_0.png: the file is gone", StringComparison.Ordinal));
        Assert.Equal(3, a.Photos.Length);
        Assert.Equal("2/3", a.Label);
        a.Key(ScoopKitchen.Engine.Key.Right);
        Assert.Equal("3/3", a.Label);
        Assert.Equal(0, a.ShownPhoto());
        Assert.Equal(3, a.DotSprites.Length);
    }
    [Fact]
    public void An_empty_file_is_skipped_and_a_photo_swapped_for_a_huge_picture_while_open_leaves_when_its_page_is_reached()
    {
        for (int i = 0; i < 3; i++) Photo(i);
        File.WriteAllBytes(Path.Combine(Folder, "empty.png"), Array.Empty<byte>());
        var a = new Album(_data);
        Assert.Contains(a.game.engine.Log.Lines, l => l.Text == "Album: skipped empty.png: not a PNG file");
        Assert.Equal(3, a.Photos.Length);

        // The oldest photo, two pages on, becomes a 10,000 x 10,000 picture behind the album's back.
        var good = File.ReadAllBytes(a.album.Photos[2]);
        var huge = good[..33];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 10000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 10000);
        File.WriteAllBytes(a.album.Photos[2], huge);
        a.Key(ScoopKitchen.Engine.Key.Right);
        Assert.Contains(a.game.engine.Log.Lines, l => l.Text == "Album: skipped Screenshot2026_1_1_9_0_0.png: the picture is too large (10000 x 10000)");
        Assert.Equal("2/2", a.Label);
        Assert.Equal(1, a.ShownPhoto());
        Assert.Equal(2, a.DotSprites.Length);
    }
}
