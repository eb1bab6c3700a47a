using System.Numerics;
using BenchmarkDotNet.Attributes;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Benchmarks;

/// <summary>
/// One tween update with 10,000 or 64,000 tweens and timelines running on real scene objects: position and
/// scale tweens, additive moves, UI fades and fills, and looping timelines with intervals and
/// callbacks. Everything loops forever, so each measured update is a steady-state one.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenUpdateBenchmark
{
    [Params(10_000, 64_000)]
    public int Players { get; set; } = 10_000;
    private const float Frame = 1f / 60f;

    private GameEngine _engine = null!;
    private TweenRunner _runner = null!;
    private int _callbacks;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new MemoryResources());
        _runner = _engine.Tweens;
        var canvas = _engine.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var world = _engine.CreateObject("World");
        for (int i = 0; i < Players; i++)
        {
            bool ui = i % 2 == 0;
            var o = _engine.CreateObject("o" + i, ui ? canvas : world, ui);
            float d = 0.4f + (i % 7) * 0.15f;
            switch (i % 10)
            {
                case 0:
                case 1:
                case 2:
                    _runner.MoveLocal(o, new Vector3(i % 300, i % 200, 0), d).SetEase(Ease.InOutQuad).SetLoops(-1);
                    break;
                case 3:
                case 4:
                    _runner.ScaleLocal(o, new Vector3(1.2f, 1.2f, 1), d).SetEase(Ease.OutBack).SetLoops(-1);
                    break;
                case 5:
                    _runner.MoveLocalBy(o, new Vector3(0, 30, 0), d).SetEase(Ease.OutBounce).SetLoops(-1);
                    break;
                case 6:
                    var img = o.AddComponent<Image>();
                    _runner.NewTimeline()
                        .Append(_runner.ImageColor(img, new Color(1, 0.8f, 0.9f, 1), d))
                        .Join(_runner.FillAmount(img, 0.5f, d * 0.5f))
                        .AppendInterval(0.2f)
                        .AppendCallback(() => _callbacks++)
                        .SetLoops(-1);
                    break;
                default:
                    // A squash-and-hop: move, scale, rotate in sequence with pauses and callbacks.
                    _runner.NewTimeline()
                        .Append(_runner.MoveLocal(o, new Vector3(0, 40, 0), d).SetEase(Ease.OutQuad))
                        .Join(_runner.ScaleLocal(o, new Vector3(0.9f, 1.1f, 1), d * 0.5f))
                        .AppendCallback(() => _callbacks++)
                        .Append(_runner.MoveLocal(o, Vector3.Zero, d).SetEase(Ease.OutBounce))
                        .Insert(0.1f, _runner.RotateLocal(o, new Vector3(0, 0, 10), 0.3f))
                        .AppendInterval(0.25f)
                        .InsertCallback(0.05f, () => _callbacks++)
                        .SetDelay(0.1f)
                        .SetLoops(-1);
                    break;
            }
        }
        // Start everything and let the lists and scratch arrays reach their working size.
        for (int i = 0; i < 600; i++) _runner.Update(Frame, Frame);
        if (_runner.ActiveCount != Players) throw new InvalidOperationException($"expected {Players} running, found {_runner.ActiveCount}");
    }

    [Benchmark(Description = "Tween update")]
    public void Update() => _runner.Update(Frame, Frame);
}
