/*
 * Checks the eating scene: how stored choices become layers, and which pixels of the eaten texture
 * a bite paints. Each test builds a scene through Start, then either sends input through the
 * driver or calls Bite directly, and reads the result back with Bitten. Driver taps also cover the
 * start button, the sounds and the conversion from screen to texture pixels, while direct calls
 * give exact coordinates. The list of played clips is filled by a handler that Start attaches, so
 * a test must call Start before it looks at sounds.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class EatTests
{
    private readonly List<string> played = new();

    /// <summary>
    /// The order matters: the screen size is set before the scene loads, and the mask is put in
    /// place before the first frame runs. The clip handler is attached last, so sounds from loading
    /// or from that first frame never reach the list. A null mask gives a fully opaque 5 x 5 one.
    /// </summary>
    private GameFixture Start(StoredSettings? settings = null, int width = 1280, int height = 720, Texture? mask = null)
    {
        var f = DecorationFixture.Make(DecorationFixture.EatScene(), DecorationFixture.Usual, settings);
        f.engine.SetScreenSize(width, height);
        f.engine.Scenes.LoadNow("Scene");
        var eat = f.driver.Get("Canvas/Cone").GetComponent<Eat>()!;
        eat.Set("eatTexture", mask ?? FullMask(5, 5));
        f.driver.Frame();
        AudioManager.instance!.ShortClipStarted += played.Add;
        return f;
    }

    private static Eat EatOf(GameFixture f) => f.driver.Get("Canvas/Cone").GetComponent<Eat>()!;

    private static Texture FullMask(int w, int h, float alpha = 1)
    {
        var t = new Texture(w, h);
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) t.SetPixel(x, y, new Color(1, 1, 1, alpha));
        return t;
    }

    /// <summary>
    /// Collects pixels with non-zero alpha row by row, with x running fastest. Expected arrays
    /// compared with this list must use the same order, such as (269, 479), (270, 479), (269, 480).
    /// </summary>
    private static List<(int x, int y)> Bitten(Texture t)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < t.Height; y++) for (int x = 0; x < t.Width; x++) if (t.Alpha(x, y) != 0) list.Add((x, y));
        return list;
    }

    /// <summary>
    /// Each case stores one item under the given category numbers and lists the layers that must
    /// then be active. Numbers 0 to 5 are layers on the cone; 6 is the background, which has its
    /// own layer object outside the cone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6 }, "2", new[] { 6 })]
    [InlineData(new[] { 0 }, "3", new[] { 0 })]
    [InlineData(new[] { 1, 4 }, "1", new[] { 1, 4 })]
    public void Layers_and_background_come_from_the_stored_keys(int[] keys, string item, int[] shown)
    {
        var stored = new StoredSettings();
        foreach (var k in keys) stored.SetString("decoration_" + k, item);
        stored.SetString("coneId", "1");
        var f = Start(stored);
        for (int i = 0; i < 7; i++)
        {
            var layer = (i == 6 ? f.driver.Get("Canvas/BgLayer") : f.driver.Get($"Canvas/Cone/Layer_{i}")).GetComponent<Image>()!;
            Assert.Equal(shown.Contains(i), layer.SceneObject.ActiveSelf);
            if (shown.Contains(i)) Assert.Equal($"DecorationScene/{Choices.DecorationCategories[i]}/Images/{item}", layer.sprite!.Path);
        }
        var bg = f.driver.SpriteOf("Canvas/Background");
        // Category 6 also changes the large background picture. Without a stored key for it, that
        // picture must stay without a sprite.
        Assert.Equal(shown.Contains(6) ? "DecorationScene/Backgrounds/Images/" + item : null, bg);
        Assert.Equal("IcecreamScene/Cones/1", f.driver.SpriteOf("Canvas/Cone"));
    }

    [Fact]
    public void A_stored_key_naming_no_picture_and_a_missing_cone_leave_the_scene_running_with_log_lines()
    {
        // Key 2 names an item with no picture and key 3 a valid one, so the test shows that a bad
        // key skips its own layer and the loop still goes on to the next. No cone is stored, which
        // the log reports as an empty string while the cone shows picture 0.
        var stored = new StoredSettings();
        stored.SetString("decoration_2", "9");
        stored.SetString("decoration_3", "1");
        var f = Start(stored);
        Assert.False(f.driver.Get("Canvas/Cone/Layer_2").ActiveSelf);
        Assert.True(f.driver.Get("Canvas/Cone/Layer_3").ActiveSelf);
        Assert.Contains(f.engine.Log.Lines, l => l.Text == "Eat: stored \"decoration_2\" is \"9\", but DecorationScene/Chocolates/Images/9 is no picture; layer 2 skipped");
        Assert.Contains(f.engine.Log.Lines, l => l.Text.StartsWith("Eat: stored \"coneId\" is \"\"", StringComparison.Ordinal));
        Assert.Equal("IcecreamScene/Cones/0", f.driver.SpriteOf("Canvas/Cone"));
    }

    [Fact]
    public void The_eaten_area_is_one_pixel_a_canvas_unit_and_a_tap_lands_on_its_pixel()
    {
        var f = Start(width: 1080, height: 1920, mask: FullMask(2, 2));
        var eat = EatOf(f);
        // The canvas is 960 units high, so a 1920 pixel screen has two pixels to a unit: 1080 / 2
        // = 540 wide and 1920 / 2 = 960 high. The same halving takes the tap at (540, 960) to
        // pixel (270, 480).
        Assert.Equal((540, 960), (eat.init!.Width, eat.init.Height));
        Assert.Empty(Bitten(eat.init));
        // An untouched pixel is white with zero alpha, so a bite has to change only the alpha to
        // show.
        Assert.Equal(new Color(1, 1, 1, 0), eat.init.GetPixel(539, 959));
        Assert.Same(eat.init, f.driver.Get("Canvas/EatenArea").GetComponent<RawImage>()!.texture);
        f.driver.Click("Canvas/StartButton");
        f.driver.Tap(new Vector2(540, 960));
        // The 2 x 2 mask's pixel (1, 1) lands on the tap's pixel (270, 480).
        Assert.Equal(new[] { (269, 479), (270, 479), (269, 480), (270, 480) }, Bitten(eat.init));
        Assert.Equal(new Color(1, 1, 1, 1), eat.init.GetPixel(270, 480));
    }

    [Fact]
    public void Nothing_and_no_sound_before_the_start_button_then_every_tap_bites_with_one_upload()
    {
        var f = Start();
        var eat = EatOf(f);
        // Counts are compared with this starting value because setting up the texture may already
        // have uploaded it.
        int uploads = eat.init!.UploadCount;
        f.driver.Tap(new Vector2(640, 300));
        Assert.Empty(Bitten(eat.init));
        Assert.Empty(played);
        Assert.Equal(uploads, eat.init.UploadCount);
        f.driver.Click("Canvas/StartButton");
        Assert.Equal(new[] { "pop" }, played);
        Assert.True(eat.startEat);
        f.driver.Frame();
        // The button is looked up only after a frame has run, and by then it must be gone from the
        // scene, not just hidden.
        Assert.Null(f.driver.Find("Canvas/StartButton"));
        eat.init.TakeDirtyRegion(); // what the renderer would have sent with the first frame
        f.driver.Tap(new Vector2(640, 300));
        Assert.Equal(new[] { "pop", "bite" }, played);
        Assert.Equal(uploads + 1, eat.init.UploadCount);
        // The tap maps to (853.33, 400.0): a whole y leaves out the mask's last row.
        var once = Bitten(eat.init);
        // The screen is 720 high, so a unit is 0.75 pixels: 640 / 0.75 = 853.33 and 300 / 0.75 =
        // 400. The fractional x keeps all five columns, while the whole y keeps four rows.
        Assert.Equal(5 * 4, once.Count);
        // Only the square under the mask is marked changed for the upload.
        var (rx, ry, rw, rh) = eat.init.TakeDirtyRegion();
        Assert.All(once, p => Assert.True(p.x >= rx && p.x < rx + rw && p.y >= ry && p.y < ry + rh));
        Assert.True(rw <= 5 && rh <= 5);
        // Biting the same place again changes nothing but still uploads once.
        f.driver.Tap(new Vector2(640, 300));
        Assert.Equal(once, Bitten(eat.init));
        Assert.Equal(uploads + 2, eat.init.UploadCount);
    }

    [Fact]
    public void A_five_by_five_mask_at_a_whole_x_and_a_half_y_leaves_out_only_the_last_column()
    {
        var f = Start();
        var eat = EatOf(f);
        eat.startEat = true;
        // With a 5 wide mask, half is 2.5. In x, 100 - 2.5 = 97.5 falls between pixels and columns
        // 98 to 101 are painted; in y, 200.5 - 2.5 = 198 is whole and all five rows, 198 to 202,
        // are painted.
        eat.Bite(100.0f, 200.5f, 960);
        var bitten = Bitten(eat.init!);
        Assert.Equal(Enumerable.Range(98, 4), bitten.Select(p => p.x).Distinct().Order());
        Assert.Equal(Enumerable.Range(198, 5), bitten.Select(p => p.y).Distinct().Order());
        Assert.Equal(20, bitten.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(1705f, 959f)]
    [InlineData(-50f, 2000f)]
    public void Bites_at_the_edges_never_paint_column_0_row_0_or_outside(float x, float y)
    {
        var f = Start();
        var eat = EatOf(f);
        // Bite is called without pressing the start button, so painting itself does not depend on
        // that step.
        eat.Bite(x, y, 960);
        var bitten = Bitten(eat.init!);
        Assert.DoesNotContain(bitten, p => p.x == 0 || p.y == 0);
        Assert.DoesNotContain(bitten, p => p.x >= eat.init!.Width || p.y >= eat.init.Height);
        // At (0, 0) the mask would reach from -2 to 1 on both axes. Negative pixels and those in
        // row or column 0 are skipped, which leaves (1, 1) alone.
        if (x == 0 && y == 0) Assert.Equal(new[] { (1, 1) }, bitten);
        // A bite at x = 1705 would reach column 1706, but that lies outside the texture, so only
        // three columns remain. The (-50, 2000) case paints nothing at all and passes the checks
        // above with an empty list.
        if (x > 1000) Assert.Equal(new[] { 1703, 1704, 1705 }, bitten.Select(p => p.x).Distinct().Order());
    }

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.1f, true)]
    public void A_mask_pixel_belongs_to_the_bite_from_alpha_0_1(float alpha, bool paints)
    {
        // A single-pixel mask centred on a half coordinate covers exactly one texture pixel, since
        // 300.5 - 0.5 = 300. The count is then 1 or 0 by alpha alone, and the limit of 0.1 itself
        // counts as part of the bite.
        var f = Start(mask: FullMask(1, 1, alpha));
        var eat = EatOf(f);
        eat.Bite(300.5f, 300.5f, 960);
        Assert.Equal(paints ? 1 : 0, Bitten(eat.init!).Count);
    }
}
