using System.Runtime.InteropServices;
using System.Text;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>What makes a scene switch short: backgrounds drawn in strips by several workers, the next scenes' SVGs parsed and their largest pictures drawn ahead.</summary>
public class SwitchPreparationTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData("BeatingScene/bg", 0.75f)]
    [InlineData("DecorationScene/bg", 0.6f)]
    public void A_background_drawn_in_strips_is_the_same_picture_as_drawn_whole(string path, float scale)
    {
        var store = new ResourceStore(new FolderResources(Content), new GameLog());
        var sprite = store.Load<Sprite>(path)!;
        var (w, h) = RasterSize.Pixels(sprite.Width, sprite.Height, scale);
        var rasterizer = new SpriteRasterizer();
        var job = new RasterJob { Entry = new SpriteTextures.Entry { Sprite = sprite }, Sprite = sprite, Scale = scale, Width = w, Height = h };
        Assert.InRange(job.Strips, 3, RasterJob.MaxStrips);
        // Several threads take the strips at once, as the workers do.
        Parallel.For(0, job.Strips, _ => job.TryRun(rasterizer));
        Assert.True(job.IsDone);
        using var whole = new MipChain(w, h);
        Assert.True(rasterizer.RasterizeInto(sprite, w, h, whole.Pixels));
        whole.BuildLevels();

        var a = new byte[whole.Bytes];
        var b = new byte[whole.Bytes];
        Marshal.Copy(job.Chain!.Pixels, a, 0, a.Length);
        Marshal.Copy(whole.Pixels, b, 0, b.Length);
        // No seam, no shifted or missing strip: only anti-aliasing at some edges may differ (Skia picks
        // its edge method by the size of the surface), in well under a thousandth of the bytes.
        long differing = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i] - b[i]) > 8) differing++;
        Assert.True(differing < a.Length / 1000, $"{differing} of {a.Length} bytes differ");
        job.Release();
    }

    private static Sprite Svg(string path, string fill) =>
        new(path, 100, 100, "svg", Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"{fill}\"/></svg>"));

    private static SceneFile Scene(string name, string next, string sprite) => SceneFile.Parse("Scenes/" + name, $$"""
        { "name": "{{name}}", "objects": [
          { "name": "Bg", "rect": { "size": [100, 100] }, "components": [ { "type": "Image", "sprite": "{{sprite}}" } ] },
          { "name": "Next", "components": [ { "type": "Button", "onClick": [ { "target": "@Next", "component": "LoadScene", "call": "LoadSceneByName", "arg": "{{next}}" } ] } ] }
        ] }
        """);

    [Fact]
    public void The_next_scenes_pictures_are_parsed_ahead_used_by_the_switch_and_dropped_when_no_longer_reachable()
    {
        var res = new MemoryResources()
            .Add("Scenes/A", Scene("A", "B", "Art/a")).Add("Scenes/B", Scene("B", "C", "Art/b")).Add("Scenes/C", Scene("C", "A", "Art/c"))
            .Add("Art/a", Svg("Art/a", "#f00")).Add("Art/b", Svg("Art/b", "#0f0")).Add("Art/c", Svg("Art/c", "#00f"));
        var store = new ResourceStore(res, new GameLog());
        var rasterizer = new SpriteRasterizer();
        using var lookahead = new SceneLookahead(store, rasterizer);
        var b = store.Load<Sprite>("Art/b")!;
        var c = store.Load<Sprite>("Art/c")!;

        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/A")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "B" }, lookahead.ReadyScenes);
        Assert.True(rasterizer.IsParsed(b));
        Assert.False(rasterizer.IsParsed(c));
        Assert.InRange(lookahead.Bytes, 1, SceneLookahead.BudgetBytes);

        // The switch to B takes the list found ahead and draws without parsing again.
        var list = lookahead.Take(store.Load<SceneFile>("Scenes/B")!, 0.75f);
        Assert.Contains(list!, e => ReferenceEquals(e.Item1, b));
        Assert.Null(lookahead.Take(store.Load<SceneFile>("Scenes/B")!, 1.5f));
        int parses = rasterizer.Parses;
        Assert.NotNull(rasterizer.RasterizePremultiplied(b, 75, 75));
        Assert.Equal(parses, rasterizer.Parses);

        // In B (which draws b), the lookahead turns to C; b is B's own now and keeps its picture while it has a texture.
        b.RendererData = new object();
        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/B")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "C" }, lookahead.ReadyScenes);
        Assert.True(rasterizer.IsParsed(b));
        Assert.True(rasterizer.IsParsed(c));

        // Its texture released, b's picture goes with it; held ahead, c's stays until C is no longer next.
        rasterizer.Forget(b);
        rasterizer.Forget(c);
        Assert.False(rasterizer.IsParsed(b));
        Assert.True(rasterizer.IsParsed(c));
        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/A")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.False(rasterizer.IsParsed(c));
        Assert.Equal(new[] { "B" }, lookahead.ReadyScenes);
    }

    private static Sprite Svg(string path, int width, int height) =>
        new(path, width, height, "svg", Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\"><rect width=\"{width}\" height=\"{height}\" fill=\"#fc8\"/><circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#c30\"/></svg>"));

    private static SceneFile Shows(string name, string next, params string[] sprites) => SceneFile.Parse("Scenes/" + name, $$"""
        { "name": "{{name}}", "objects": [
          {{string.Join(",\n", sprites.Select((p, i) => $$"""{ "name": "Image{{i}}", "components": [ { "type": "Image", "sprite": "{{p}}" } ] }"""))}},
          { "name": "Next", "components": [ { "type": "Button", "onClick": [ { "target": "@Next", "component": "LoadScene", "call": "LoadSceneByName", "arg": "{{next}}" } ] } ] }
        ] }
        """);

    [Fact]
    public void The_next_scenes_large_pictures_are_drawn_ahead_handed_to_the_switch_and_freed_when_no_longer_reachable()
    {
        var res = new MemoryResources()
            .Add("Scenes/A", Shows("A", "B", "Art/shared")).Add("Scenes/B", Shows("B", "C", "Art/big", "Art/shared", "Art/small"))
            .Add("Scenes/C", Shows("C", "A", "Art/other")).Add("Scenes/E", Shows("E", "Nowhere", "Art/small"))
            .Add("Art/big", Svg("Art/big", 600, 400)).Add("Art/shared", Svg("Art/shared", 600, 400))
            .Add("Art/other", Svg("Art/other", 600, 400)).Add("Art/small", Svg("Art/small", 100, 100));
        var store = new ResourceStore(res, new GameLog());
        using var lookahead = new SceneLookahead(store, new SpriteRasterizer(), compress: true);

        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/A")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.InRange(lookahead.MadeBytes, 1, SceneLookahead.MadeBudgetBytes);

        // Only B's large picture that A does not show already: at the size the switch would draw it, ready to upload.
        var made = new List<MadePicture>();
        Assert.NotNull(lookahead.Take(store.Load<SceneFile>("Scenes/B")!, 0.75f, made));
        var m = Assert.Single(made);
        Assert.Equal("Art/big", m.Sprite.Path);
        var (w, h) = RasterSize.Pixels(600, 400, SpriteTextures.RasterScale(m.Sprite, m.PixelsPerUnit, RasterSize.Bucket(0.75f)));
        Assert.Equal((w, h), (m.Chain.Width, m.Chain.Height));
        Assert.True(m.Chain.Compressed);
        Assert.True(m.Chain.Opaque);
        // The switch owns it now.
        Assert.Equal(0, lookahead.MadeBytes);
        m.Chain.Dispose();

        // From a scene that no longer leads to B, what was drawn for it is freed.
        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/B")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.InRange(lookahead.MadeBytes, 1, SceneLookahead.MadeBudgetBytes);
        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/E")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, lookahead.MadeBytes);
    }

    [Fact]
    public void In_the_real_game_each_scene_looks_ahead_to_where_its_buttons_lead_within_the_budget()
    {
        var store = new ResourceStore(new FolderResources(Content), new GameLog());
        string Next(string scene) => string.Join(" ", SceneLookahead.ScenesNamedBy(store.Load<SceneFile>("Scenes/" + scene)!, store).Order(StringComparer.Ordinal));
        Assert.Equal("FridgeScene", Next("Main"));
        Assert.Equal("Main MixScene", Next("FridgeScene"));
        Assert.Equal("BeatingScene Main", Next("FruitScene"));
        Assert.Equal("EatScene Main", Next("DecorationScene"));
        Assert.Equal("Main", Next("EatScene"));

        // The heaviest look ahead (to the decoration scene and home) keeps its parsed pictures small.
        var rasterizer = new SpriteRasterizer();
        using var lookahead = new SceneLookahead(store, rasterizer, compress: true);
        lookahead.SceneStarted(store.Load<SceneFile>("Scenes/IcecreamScene")!, 0.75f);
        Assert.True(SpinWait.SpinUntil(() => !lookahead.Busy, TimeSpan.FromSeconds(60)));
        Assert.Equal(new[] { "DecorationScene", "Main" }, lookahead.ReadyScenes.Order(StringComparer.Ordinal));
        Assert.InRange(lookahead.Bytes, 100_000, 4 << 20);

        // Both backgrounds, which a switch would wait for longest, are drawn ahead within the budget.
        Assert.InRange(lookahead.MadeBytes, 1, SceneLookahead.MadeBudgetBytes);
        foreach (var scene in new[] { "DecorationScene", "Main" })
        {
            var made = new List<MadePicture>();
            lookahead.Take(store.Load<SceneFile>("Scenes/" + scene)!, 0.75f, made);
            Assert.Contains(made, m => m.Sprite.Path == scene + "/bg");
            foreach (var m in made) m.Chain.Dispose();
        }
    }
}
