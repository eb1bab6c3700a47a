/*
 * Plays the game from the ice cream machine to the saved photo on one engine, checking that what
 * is chosen in one scene appears in the next. The HeadlessDriver supplies taps and game time, so
 * waits pass in frames, and the choices travel between scenes through the engine's settings. A
 * second test checks the PNG encoder, which the photo depends on, against SkiaSharp as an
 * independent decoder.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Headless, with the shipped content and the desktop's sprite reader (so the bite mask has its
/// pixels): a child finishes the ice cream machine, decorates, eats ten bites and saves a photo.
/// </summary>
public sealed class PhotoPlaythroughTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-play-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void From_the_machine_through_decorating_and_ten_bites_to_a_saved_photo()
    {
        var engine = GameBoot.Create(Path.Combine(AppContext.BaseDirectory, "content"), _data, adsOn: false);
        HostActivity.Install(engine, new RecordingHost());
        engine.Rasterizer = new SpriteRasterizer();
        // A fixed clock makes the photo's file name predictable: 4 May 2026, 9:08:07 becomes
        // 2026_5_4_9_8_7, without leading zeros.
        engine.Time.localNow = () => new DateTime(2026, 5, 4, 9, 8, 7);
        var d = new HeadlessDriver(engine, 1280, 720);
        engine.Scenes.LoadNow("IcecreamScene");
        d.Frame();

        d.Wait(4.05f);
        d.Click("Canvas/PowerButton");
        d.Wait(6.05f);
        d.Click("Canvas/Cones/Cone_2");
        d.Click("Canvas/Flavors/Nozzle_3");
        d.Click("Canvas/MakeButton");
        var next = d.Get("Canvas/Steps/NextButton");
        Assert.True(d.WaitUntil(() => next.ActiveSelf, 10f));
        d.Click(next);
        Assert.True(d.WaitUntil(() => d.SceneName == "DecorationScene", 3f));
        d.Frame();

        // The next button shows from the start and pulses once something is put on.
        var nextPulse = d.Get("Canvas/NextButton").GetComponent<Decor>()!;
        Assert.True(d.Get("Canvas/NextButton").ActiveSelf);
        Assert.Equal(0f, nextPulse.pulse);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, Enumerable.Range(0, 7).Select(i => d.Get($"Canvas/Tabs/Tab_{i}/On").ActiveSelf));
        // One decoration in each of three categories, and a background.
        d.Click("Canvas/List/Content/Candies_2");
        Assert.True(nextPulse.pulse > 0);
        // The tabs are visited out of order, 5, 3, 6, so a choice stored by order of picking
        // instead of by category would show up below.
        foreach (var (tab, item) in new[] { (5, "Sprinkles_1"), (3, "Faces_2"), (6, "Backgrounds_3") })
        {
            d.Click($"Canvas/Tabs/Tab_{tab}");
            Assert.Equal(Enumerable.Range(0, 7).Select(i => i == tab), Enumerable.Range(0, 7).Select(i => d.Get($"Canvas/Tabs/Tab_{i}/On").ActiveSelf));
            d.Click("Canvas/List/Content/" + item);
        }
        // One setting per category, holding the number of the chosen item: Candies_2 in 0, Faces_2
        // in 3, Sprinkles_1 in 5, Backgrounds_3 in 6. Untouched categories stay empty.
        Assert.Equal(new[] { "2", "", "", "2", "", "1", "3" }, Enumerable.Range(0, 7).Select(i => engine.Settings.GetString("decoration_" + i)));
        d.Click("Canvas/NextButton");
        Assert.True(d.WaitUntil(() => d.SceneName == "EatScene", 3f));
        d.Frame();

        Assert.Equal("IcecreamScene/Cones/2", d.SpriteOf("Canvas/Cone"));
        Assert.Equal("IcecreamScene/Flavors/3", d.SpriteOf("Canvas/Cone/IceCream"));
        Assert.Equal("DecorationScene/Candies/Images/2", d.SpriteOf("Canvas/Cone/Layer_0_Candies"));
        Assert.Equal("DecorationScene/Faces/Images/2", d.SpriteOf("Canvas/Cone/Layer_3_Faces"));
        // Category 2 has no choice stored, so its layer is switched off.
        Assert.False(d.Get("Canvas/Cone/Layer_2_Biscuits").ActiveSelf);
        Assert.Equal("DecorationScene/Backgrounds/Images/3", d.SpriteOf("Canvas/Background"));

        var eat = d.Get("Canvas/Cone").GetComponent<Eat>()!;
        var area = eat.EatenArea!;
        Assert.Equal((1706, 960), (area.Width, area.Height));
        d.Click("Canvas/StartButton");
        // Taken after the start button, so that only uploads caused by the bites are counted.
        int uploads = area.UploadCount, before = 0;
        var cone = d.ScreenPointOf(d.Get("Canvas/Cone"));
        for (int i = 0; i < 10; i++)
        {
            // Bites move 20 to the right each time and switch between a lower and an upper row:
            // the first is at (-90, 60) from the cone, the second at (-70, 212), the last at (90,
            // 308). Neighbouring bites thus stay apart and each finds something uneaten.
            var at = cone + new Vector2(-90 + 20 * i, (i % 2 == 0 ? 60 : 200) + 12 * i);
            d.Tap(at);
            int now = Bitten(area);
            Assert.True(now > before, $"bite {i} at {at} painted nothing");
            before = now;
        }
        // Exactly one upload per bite: none is missed and none is repeated.
        Assert.Equal(uploads + 10, area.UploadCount);

        d.Click("Canvas/PhotoButton");
        Assert.True(d.Get("Canvas/PhotoMask").ActiveSelf);
        Assert.True(d.Get("Canvas/Flash").ActiveSelf);
        var photo = d.Get("Canvas/PhotoMask/Holder/Photo").GetComponent<Image>()!.sprite!.Texture!;
        Assert.Equal((1706, 960), (photo.Width, photo.Height));
        d.Wait(0.8f);
        Assert.False(d.Get("Canvas/Flash").ActiveSelf);
        d.Click("Canvas/PhotoMask/Holder/SaveButton");
        // Saving goes through the background workers, so they must be idle before the file and the
        // log line are looked for.
        Assert.True(engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
        d.Frame();
        var file = Path.Combine(_data, "Screenshot", "Screenshot2026_5_4_9_8_7.png");
        Assert.True(File.Exists(file));
        using (var bitmap = SKBitmap.Decode(file)) Assert.Equal((1706, 960), (bitmap.Width, bitmap.Height));
        Assert.True(engine.Log.Contains("截屏了一张照片: " + file));
        d.Click("Canvas/PhotoMask/Holder/CloseButton");
        Assert.False(d.Get("Canvas/PhotoMask").ActiveSelf);
    }

    /// <summary>
    /// Counts the pixels whose fourth byte, the alpha, is not zero. A pixel bitten twice counts
    /// once, so the number grows only when a bite reaches new area.
    /// </summary>
    private static int Bitten(Texture t)
    {
        int n = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] != 0) n++;
        return n;
    }

    [Fact]
    public void The_engine_png_decodes_to_the_same_pixels()
    {
        var t = new Texture(5, 3);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        t.SetPixel(4, 2, new Color(0, 0, 1, 0.5f));
        t.SetPixel(2, 1, new Color(0.2f, 0.6f, 0.4f, 1));
        using var bitmap = SKBitmap.Decode(PngEncoder.Encode(t));
        Assert.Equal((5, 3), (bitmap.Width, bitmap.Height));
        // Texture rows count from the bottom; PNG rows from the top.
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(0, 2));
        // Each channel is the colour times 255: 0.2 gives 51, 0.6 gives 153, 0.4 gives 102. With
        // three rows, row y lands in PNG row 2 - y, so the middle one keeps its place.
        Assert.Equal(new SKColor(51, 153, 102, 255), bitmap.GetPixel(2, 1));
        // Half of 255 is 127.5, rounded up to 128. Set in the top texture row, 2, the pixel is
        // read from PNG row 0.
        Assert.Equal(128, bitmap.GetPixel(4, 0).Alpha);
        // RGB24 has no alpha, so its untouched black pixels must decode as fully opaque.
        using var rgb = SKBitmap.Decode(PngEncoder.Encode(new Texture(3, 2, TextureFormat.RGB24)));
        Assert.Equal(new SKColor(0, 0, 0, 255), rgb.GetPixel(2, 1));
    }
}
