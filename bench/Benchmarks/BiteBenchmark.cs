using BenchmarkDotNet.Attributes;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Benchmarks;

/// <summary>
/// One bite of the eating scene: a round 128 x 128 mask painted into the 1706 x 960 eaten area of
/// a 1920 x 1080 screen, at a new place each time (half the places new, half bitten before), and
/// the upload asked for. The upload itself happens in the renderer and is not timed here.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BiteBenchmark
{
    private Eat _eat = null!;
    private readonly (float x, float y)[] _places = new (float, float)[64];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var scene = SceneFile.Parse("Scenes/Bench", """{ "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ] } ] }""");
        var engine = GameBoot.Create(new MemoryResources().Add("Scenes/Bench", scene), null, adsOn: false);
        engine.SetScreenSize(1920, 1080);
        engine.Scenes.LoadNow("Bench");
        var cone = engine.CreateObject("Cone", engine.ActiveScene!.Roots[0], ui: true);
        _eat = cone.AddComponent<Eat>();
        typeof(Eat).GetField("eatTexture", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(_eat, RoundMask(128));
        engine.RunFrame(1f / 60f);
        _eat.startEat = true;
        if (_eat.EatenArea is not { Width: 1706, Height: 960 }) throw new InvalidOperationException("unexpected eaten area");
        var rng = new Random(7);
        for (int i = 0; i < _places.Length; i++) _places[i] = (rng.Next(0, 1920) + 0.5f, rng.Next(0, 1080) + 0.25f);
    }

    private static Texture RoundMask(int size)
    {
        var t = new Texture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if ((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r) <= r * r) t.SetPixel(x, y, Color.White);
        return t;
    }

    [Benchmark]
    public void OneBite()
    {
        var (x, y) = _places[_next];
        _next = (_next + 1) & (_places.Length - 1);
        _eat.Bite(x, y, 1080);
    }
}
