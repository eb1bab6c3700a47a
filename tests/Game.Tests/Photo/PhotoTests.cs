/*
 * Checks how photos are captured, shown in a frame and saved as PNG files in a Screenshot folder
 * under the data path. xUnit makes a new instance for each test, so each gets its own fixture and
 * folder name; the constructor wires two capture components onto one object and Dispose removes
 * what was written. Saving runs as background work, so tests call Settle between a save and their
 * checks of files or log lines. The last test covers two mask components and needs no photo.
 */
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public sealed class PhotoTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own path, so tests running side by side cannot see or delete
    /// each other's files. Nothing here creates the folder: several tests rely on its absence.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "scoop-photo-" + Guid.NewGuid().ToString("N"));
    private readonly GameFixture f = new();
    private readonly SceneObject frame;
    private readonly PrintScreenAndShow show;
    private readonly PrintScreen print;

    public PhotoTests()
    {
        f.engine.DataPath = dataDir;
        frame = f.Ui("Frame");
        frame.AddComponent<Image>();
        var o = f.Ui("Camera");
        show = o.AddComponent<PrintScreenAndShow>();
        show.showImage = frame;
        print = o.AddComponent<PrintScreen>();
    }

    public void Dispose()
    {
        // Some tests end without the folder ever being made, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private string Shots => Path.Combine(dataDir, "Screenshot");

    /// <summary>
    /// Blocks until the background work is done, and fails the test after ten seconds. Reading the
    /// folder or the log sooner would race with the save.
    /// </summary>
    private void Settle() => Assert.True(f.engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));

    /// <summary>
    /// The height is fixed, 960 for the shown photo and 1336 for the other capture; the width
    /// follows from the screen's proportions with the fraction dropped. For 1920 x 1080, 960 * 1920
    /// / 1080 = 1706.67 gives 1706; for 1080 x 1920, 1336 * 1080 / 1920 = 751.5 gives 751. The
    /// screen's own size does not matter, so 1280 x 720 gives the same as 1920 x 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1706, 960, 2375, 1336)]
    [InlineData(1080, 1920, 540, 960, 751, 1336)]
    [InlineData(1280, 720, 1706, 960, 2375, 1336)]
    public void Captures_keep_the_screen_proportions_at_a_fixed_height(int sw, int sh, int w, int h, int w2, int h2)
    {
        f.engine.SetScreenSize(sw, sh);
        show.PrintScreenAndShowImg();
        var photo = frame.GetComponent<Image>()!.sprite!;
        Assert.Equal((w, h), (photo.Texture!.Width, photo.Texture.Height));
        Assert.Equal(TextureFormat.ARGB32, photo.Texture.Format);
        var sprite = print.PrintScreenAndShow();
        Assert.Equal((w2, h2), (sprite.Texture!.Width, sprite.Texture.Height));
        Assert.Equal(TextureFormat.RGB24, sprite.Texture.Format);
    }

    [Fact]
    public void A_second_photo_replaces_the_first_in_the_frame()
    {
        show.PrintScreenAndShowImg();
        var first = frame.GetComponent<Image>()!.sprite;
        show.PrintScreenAndShowImg();
        var second = frame.GetComponent<Image>()!.sprite;
        Assert.NotSame(first, second);
        Assert.Same(second!.Texture, show.ShownPhoto);
        // The first is let go at once (its pixels freed), not kept until a collection.
        Assert.True(first!.Texture!.Released);
        // Only the replaced texture may be released; the new one is still on show.
        Assert.False(second.Texture!.Released);
        // A released texture throws when its pixels are read, so a late reader fails loudly
        // instead of getting stale data.
        Assert.Throws<ObjectDisposedException>(() => first.Texture.Pixels);
    }

    [Fact]
    public void A_photo_replaced_while_its_save_is_under_way_is_still_written_whole()
    {
        show.PrintScreenAndShowImg();
        show.SavePhoto();
        // There is deliberately no Settle before this capture: it replaces the photo while its
        // save may still be reading the pixels, and releasing them must not spoil the file.
        show.PrintScreenAndShowImg();
        Settle();
        var png = File.ReadAllBytes(Assert.Single(Directory.GetFiles(Shots)));
        // In a PNG the width is a big-endian integer at byte 16 and the height one at byte 20.
        // Decoding the file as well shows that the picture data is complete, not just the header.
        Assert.Equal(1706, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, PngDecoder.Decode(png).Height);
    }

    [Fact]
    public void Saving_writes_the_stamped_name_in_a_new_Screenshot_folder_off_the_frame_thread_and_a_second_save_replaces_it()
    {
        // The clock stands still, so both saves below get the same file name; that is what makes
        // the second replace the first.
        f.engine.Time.localNow = () => new DateTime(2019, 3, 7, 14, 5, 9);
        // The parts of the stamp carry no leading zeros: March is 3, and midnight is 0_0_0.
        Assert.Equal("2019_3_7_14_5_9", PhotoFiles.Stamp(new DateTime(2019, 3, 7, 14, 5, 9)));
        Assert.Equal("2020_12_31_0_0_0", PhotoFiles.Stamp(new DateTime(2020, 12, 31, 0, 0, 0)));
        show.PrintScreenAndShowImg();
        show.SavePhoto();
        Settle();
        var path = Path.Combine(Shots, "Screenshot2019_3_7_14_5_9.png");
        Assert.True(File.Exists(path));
        Assert.Equal(1, f.Logged("截屏了一张照片: " + path));
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        Assert.Equal(1706, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // A 4:3 screen gives the second photo another width, 960 * 960 / 720 = 1280, so the header
        // tells which of the two the file holds.
        f.engine.SetScreenSize(960, 720);
        show.PrintScreenAndShowImg();
        show.SavePhoto();
        Settle();
        Assert.Single(Directory.GetFiles(Shots));
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(path).AsSpan(16)));
        Assert.Equal(2, f.Logged("截屏了一张照片: " + path));
    }

    [Fact]
    public void The_stamped_capture_saves_an_opaque_picture_without_showing_it()
    {
        f.engine.Time.localNow = () => new DateTime(2024, 11, 30, 8, 0, 59);
        var texture = show.CaptureAndSave();
        Assert.Equal((1706, 960, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        // The frame had no sprite before, so null here means the capture did not touch it.
        Assert.Null(frame.GetComponent<Image>()!.sprite);
        Settle();
        var path = Path.Combine(Shots, "Screenshot2024_11_30_8_0_59.png");
        Assert.Equal(1, f.Logged("截屏了一张照片: " + path));
        Assert.Equal(2, File.ReadAllBytes(path)[25]); // colour type 2: RGB, no alpha
    }

    [Fact]
    public void SaveTexture2D_writes_the_name_given_and_logs_the_path()
    {
        var texture = new Texture(4, 3, TextureFormat.RGB24);
        print.SaveTexture2D(texture, "a");
        Settle();
        var path = Path.Combine(Shots, "a.png");
        Assert.True(File.Exists(path));
        Assert.Equal(1, f.Logged("保存了一张照片: " + path));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    public void A_name_that_would_leave_the_folder_is_refused_with_a_log_line_and_writes_nothing(string name)
    {
        print.SaveTexture2D(new Texture(2, 2), name);
        Settle();
        // Searches the whole data folder, not just Screenshot, so a file that went one level up
        // would be found too. A folder that was never created passes as well.
        Assert.False(Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir, "*", SearchOption.AllDirectories).Any());
        // Path.Combine drops the first part when the second is rooted, so an absolute name could
        // land here, outside the data folder, where the check above does not look.
        Assert.False(File.Exists("/tmp/abs.png"));
        Assert.Equal(1, f.Logged($"Photo not saved: the name \"{name}\" would leave the Screenshot folder"));
    }

    [Fact]
    public void Without_a_writable_data_folder_a_save_says_photos_cannot_be_saved_and_writes_nothing()
    {
        f.engine.DataPath = null; // the window runs so when its data folder cannot be written
        show.PrintScreenAndShowImg();
        show.SavePhoto();
        print.SaveTexture2D(new Texture(2, 2), "b");
        Settle();
        // One line for each of the two save calls: both components report the missing folder in
        // the same words.
        Assert.Equal(2, f.Logged(PhotoFiles.NoFolderLine));
        Assert.False(Directory.Exists(dataDir));
        f.driver.Frames(3);
    }

    [Fact]
    public void A_failed_write_logs_one_line_and_the_game_goes_on()
    {
        Directory.CreateDirectory(dataDir);
        // A file already holds the folder's name, so the folder cannot be created and the write
        // fails for real, without depending on access rights.
        File.WriteAllText(Path.Combine(dataDir, "Screenshot"), "a file where the folder should be");
        print.SaveTexture2D(new Texture(2, 2), "b");
        Settle();
        var warnings = f.engine.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Photo could not be saved as ", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.DoesNotContain(f.engine.Log.Lines, l => l.Text.StartsWith("保存了一张照片", StringComparison.Ordinal));
        // Running on for a few frames would bring up an exception that the failed save left for
        // the frame loop.
        f.driver.Frames(3);
    }

    [Fact]
    public void Masks_show_and_hide_their_own_object_and_repeating_changes_nothing()
    {
        // Both components sit on one object and switch that same object, so the second call of
        // each pair finds the work already done. The last ShowMask shows that a component can also
        // wake its object while it is inactive.
        var o = f.Ui("Mask");
        var a = o.AddComponent<PirntScreenMask>();
        var b = o.AddComponent<MaskControl>();
        a.ShowMask();
        b.ShowMask();
        Assert.True(o.ActiveSelf);
        a.HideMask();
        b.HideMask();
        Assert.False(o.ActiveSelf);
        b.ShowMask();
        Assert.True(o.ActiveSelf);
    }
}
