using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

public class RasterLevelTests
{
    [Theory]
    [InlineData(0.771105f, 0.5f, 0.771105f)]
    [InlineData(0.771105f, 0.771105f, 0.771105f)]
    // Up to the slack the base level still serves; past it the level doubles, as often as needed.
    [InlineData(0.771105f, 0.88f, 0.771105f)]
    [InlineData(0.771105f, 0.9f, 1.54221f)]
    [InlineData(0.771105f, 1.7f, 1.54221f)]
    [InlineData(0.771105f, 1.8f, 3.08442f)]
    [InlineData(1f, 7f, 8f)]
    // A 16-unit square stretched over a 1706-unit screen: eight times the base at most.
    [InlineData(0.75f, 80f, 6f)]
    [InlineData(1f, 20f, 8f)]
    public void Levels_are_the_window_scale_doubled(float baseScale, float wanted, float level) =>
        Assert.Equal(level, RasterSize.Level(baseScale, wanted), 3);
}

public class MipChainTests
{
    [Fact]
    public void The_chain_halves_to_one_pixel_and_each_level_averages_the_one_above()
    {
        using var chain = new MipChain(5, 2);
        // 5x2, 2x1, 1x1.
        Assert.Equal(3, chain.Levels);
        Assert.Equal((5 * 2 + 2 * 1 + 1) * 4, chain.Bytes);
        var px = new byte[chain.Bytes];
        for (int i = 0; i < 5 * 2; i++)
        {
            byte v = (byte)(i % 5 < 2 ? 200 : 40);
            px[i * 4] = v; px[i * 4 + 3] = v;
        }
        Marshal.Copy(px, 0, chain.Pixels, px.Length);
        chain.BuildLevels();
        Marshal.Copy(chain.Pixels, px, 0, px.Length);
        // Level 1: the first pixel averages columns 0-1 (all 200), the second columns 2-3 (all 40).
        Assert.Equal(new byte[] { 200, 0, 0, 200, 40, 0, 0, 40 }, px[40..48]);
        Assert.Equal(new byte[] { 120, 0, 0, 120 }, px[48..52]);
    }
}

public class ScenePreparerTests
{
    private static Sprite Svg(string path, float w, float h) =>
        new(path, w, h, "svg", Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"/>"));

    [Fact]
    public void The_sprites_of_a_scene_and_its_templates_are_found_with_the_size_they_are_drawn_at()
    {
        var glow = Template.Parse("Prefabs/Glow", """
            { "name": "Glow", "components": [ { "type": "ParticleSystem", "sprite": "Fx/glow", "startSize": 200, "endSize": 900 } ] }
            """);
        var badge = Template.Parse("Prefabs/Badge", """
            { "name": "Badge", "rect": { "size": [50, 50] }, "components": [ { "type": "Image", "sprite": "Art/badge" } ] }
            """);
        var scene = SceneFile.Parse("Scenes/S", """
            { "name": "S", "objects": [
              { "name": "Big", "scale": 2, "rect": { "size": [100, 50] }, "components": [ { "type": "Image", "sprite": "Art/box", "text": "not a path" } ],
                "children": [ { "use": "Prefabs/Badge" } ] },
              { "name": "Step", "components": [ { "type": "StepControl", "startPrefab": "Prefabs/Glow", "clip": "Sounds/none" } ] },
              { "name": "Pager", "rect": { "size": [780, 490] }, "components": [ { "type": "ScrollPanel", "pointerEnabled": "Ui/dot" } ] }
            ] }
            """);
        var res = new MemoryResources()
            .Add("Prefabs/Glow", glow).Add("Prefabs/Badge", badge)
            .Add("Fx/glow", Svg("Fx/glow", 100, 100)).Add("Art/badge", Svg("Art/badge", 50, 50)).Add("Art/box", Svg("Art/box", 100, 50))
            .Add("Ui/dot", Svg("Ui/dot", 28, 28));
        var store = new ResourceStore(res, new GameLog());

        var wanted = ScenePreparer.Collect(scene, store);
        float Ppu(string path)
        {
            var w = wanted.First(x => x.Path == path);
            return ScenePreparer.PixelsPerUnit(w, store.Load<Sprite>(path)!, 0.75f);
        }
        // The glow grows to 900 units from a 100-unit picture; the box is drawn at twice its size; the badge inside it too.
        Assert.Equal(0.75f * 9, Ppu("Fx/glow"), 3);
        Assert.Equal(0.75f * 2, Ppu("Art/box"), 3);
        Assert.Equal(0.75f * 2, Ppu("Art/badge"), 3);
        // The pager's dot is drawn by other objects at its own size, not over the pager's rectangle.
        Assert.Equal(0.75f, Ppu("Ui/dot"), 3);
        Assert.DoesNotContain(wanted, w => w.Path == "not a path");
    }
}

public class ParallelRasterTests
{
    [Fact]
    public void Sprites_parsed_and_drawn_in_parallel_match_those_drawn_one_by_one()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var res = new FolderResources(dir);
        var paths = res.List("", typeof(Sprite)).Take(80).ToList();
        Assert.NotEmpty(paths);
        var serial = new SpriteRasterizer();
        var expected = paths.Select(p => res.Load(p, typeof(Sprite)) as Sprite).Select(s => s is null ? null : serial.RasterizePremultiplied(s, 48, 48)).ToList();
        for (int round = 0; round < 3; round++)
        {
            // New sprites and a new rasterizer: every picture is parsed again, many at once.
            var parallel = new SpriteRasterizer();
            var sprites = paths.Select(p => res.Load(p, typeof(Sprite)) as Sprite).ToList();
            var got = new byte[]?[sprites.Count];
            Parallel.For(0, sprites.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                if (sprites[i] is { } s) got[i] = parallel.RasterizePremultiplied(s, 48, 48);
            });
            for (int i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i]);
        }
    }
}

public class MissingPictureWaitTests
{
    private static Sprite Svg(string path, float w, float h) =>
        new(path, w, h, "svg", Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"/>"));

    [Fact]
    public void Only_large_pictures_turning_up_during_play_are_shown_when_ready_instead_of_waited_for()
    {
        using var textures = new SpriteTextures(new SpriteRasterizer(), new GameLog());
        var background = Svg("Art/background", 1851, 741); // about 1390 x 556 pixels at 720 lines: 3 MB
        var badge = Svg("Art/badge", 120, 120);
        float scale = 720 / GameEngine.CanvasHeight;

        // Before the first scene and in a scene's first frames, every missing picture is waited for.
        Assert.True(textures.WaitsFor(background, scale));
        textures.SceneStarted();
        Assert.True(textures.WaitsFor(background, scale));
        for (int i = 0; i < SpriteTextures.SettleFrames; i++) textures.EndFrame();

        // During play a large one is not (its rasterisation takes longer than a frame); a small one still is.
        Assert.False(textures.WaitsFor(background, scale));
        Assert.True(textures.WaitsFor(badge, scale));
        textures.SceneStarted();
        Assert.True(textures.WaitsFor(background, scale));
    }
}

public class UniformProbeTests
{
    [Fact]
    public void A_sprite_the_probe_finds_one_colour_is_that_colour_all_over_when_drawn_large()
    {
        var res = new FolderResources(Path.Combine(AppContext.BaseDirectory, "content"));
        var rasterizer = new SpriteRasterizer();
        var uniform = new List<string>();
        foreach (var path in res.List("", typeof(Sprite)))
        {
            if (res.Load(path, typeof(Sprite)) is not Sprite { Format: "svg" } sprite) continue;
            var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, 384 / MathF.Max(sprite.Width, sprite.Height));
            if (UniformProbe.Colour(rasterizer, sprite, w, h) is not uint colour) continue;
            uniform.Add(path);
            var large = rasterizer.RasterizePremultiplied(sprite, w, h)!;
            var pixels = MemoryMarshal.Cast<byte, uint>(large);
            Assert.True(pixels.IndexOfAnyExcept(colour) < 0, $"{path} is not one colour at {w} x {h}");
        }
        // The full-screen tint is found; the photo's flash (a gradient) and a round dot are not.
        Assert.Contains("Fx/white", uniform);
        Assert.DoesNotContain("Photo/flash", uniform);
        Assert.DoesNotContain("Ui/dot_off", uniform);
    }
}
