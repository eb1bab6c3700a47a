/*
 * Plays one headless game from one starting scene with random input. Run draws events through
 * NextEvent, whose handlers push input to the engine and step it through Frames, where time
 * advances and each frame's result is checked. All choices share one random stream, so adding,
 * removing or reordering a draw changes everything that follows for a given seed. Counters build
 * up over the life of the instance and come out through Figures.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Tools.Monkey;

/// <summary>
/// Failures and ScenesSeen are the run's own live collections, so they keep growing if the run goes
/// on, while the numbers stay as they were taken. Failures stops at 20 texts; the counts do not.
/// </summary>
public sealed record MonkeyFigures(string StartScene, int Seed, long Events, long Frames, int Exceptions, int BrokenInvariants, long HeapBytes, IReadOnlyList<string> Failures, IReadOnlyCollection<string> ScenesSeen);

/// <summary>
/// A seeded stream of random player input over the real game, headless: pointer presses, drags
/// and releases anywhere, taps on the buttons on screen, back keys, window sizes down to 1 x 1,
/// host messages and random frame times. Everything comes from the seed, so a run repeats exactly.
/// After every frame the invariants are checked; exceptions are caught, counted and the run goes on.
/// </summary>
public sealed class MonkeyRun
{
    private readonly Random _random;
    private readonly GameEngine _engine;
    private readonly TextWriter? _output;
    private readonly List<string> _failures = new();
    private readonly HashSet<string> _scenes = new(StringComparer.Ordinal);
    private readonly string _start;
    private readonly int _seed;
    private long _events, _frames;
    private int _exceptions, _broken;
    /// <summary>
    /// True while pointer 0 is held. Press and Release keep it in step with what was pushed, so two
    /// Downs always have an Up between them.
    /// </summary>
    private bool _down;
    private Vector2 _pointer;
    private int _width = 1280, _height = 720;

    public MonkeyRun(string contentDir, string startScene, int seed, TextWriter? output = null)
    {
        // Each starting scene gets its own stream of the seed, the same on every run.
        _random = new Random(seed ^ StableHash(startScene));
        _seed = seed;
        _start = startScene;
        _output = output;
        HostActivity.current = new RecordingHost();
        // This takes the first draw of the stream, so _random has to be set before it.
        _engine = GameBoot.Create(new FolderResources(contentDir), settingsFile: null, adsOn: _random.Next(2) == 0);
        _engine.RethrowErrors = true;
        _engine.SetScreenSize(_width, _height);
        _engine.Scenes.LoadNow(startScene);
    }

    private static int StableHash(string text)
    {
        // string.GetHashCode differs between processes in .NET and would break repeatable runs;
        // this FNV-1a hash depends on the characters alone.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }

    /// <summary>
    /// A second call continues the same game and adds to the same totals. A checkpointEvery of 0
    /// prints no progress.
    /// </summary>
    public MonkeyFigures Run(long events, long checkpointEvery = 0)
    {
        for (long i = 0; i < events; i++)
        {
            NextEvent();
            _events++;
            if (checkpointEvery > 0 && _events % checkpointEvery == 0) _output?.WriteLine(Checkpoint());
        }
        return Figures();
    }

    public MonkeyFigures Figures() => new(_start, _seed, _events, _frames, _exceptions, _broken, GC.GetTotalMemory(false), _failures, _scenes);

    public string Checkpoint() =>
        $"seed {_seed} from {_start}: {_events} events, {_frames} frames, {_exceptions} exceptions, {_broken} broken invariants, heap {GC.GetTotalMemory(false) / 1024 / 1024} MB, in {_engine.ActiveScene?.Name}, scenes seen {_scenes.Count}";

    private Vector2 AnyPoint() => new((float)(_random.NextDouble() * _width), (float)(_random.NextDouble() * _height));

    private void NextEvent()
    {
        // The bounds are cumulative: below 30 is a tap (30 in 100), 30 to 44 a press (15 in 100),
        // and 85 upwards just lets frames pass (15 in 100). Moving one bound also changes the
        // share of its neighbour.
        int kind = _random.Next(100);
        if (kind < 30) TapButton();
        else if (kind < 45) Press(AnyPoint());
        else if (kind < 65) Drag();
        else if (kind < 75) Release();
        else if (kind < 78) Key(Engine.Key.Back);
        else if (kind < 81) Resize();
        else if (kind < 83) HostMessage();
        else if (kind < 85) Key((Engine.Key)_random.Next(Enum.GetValues<Engine.Key>().Length));
        else Frames(_random.Next(1, 30));
    }

    private void TapButton()
    {
        var buttons = new List<SceneObject>();
        void Visit(SceneObject o)
        {
            // Returning here skips the whole subtree, so buttons under an inactive parent are not
            // candidates.
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<Button>() is { } b && b.IsInteractable()) buttons.Add(o);
            for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
        }
        if (_engine.ActiveScene != null) foreach (var r in _engine.ActiveScene.Roots) Visit(r);
        foreach (var r in _engine.PersistentScene.Roots) Visit(r);
        if (buttons.Count == 0) { Frames(1); return; }
        var target = buttons[_random.Next(buttons.Count)];
        Vector2 at;
        try { at = CentreOf(target); }
        catch (Exception e) when (e is not OutOfMemoryException) { Failed("finding a button", e); return; }
        Press(at);
        // Adds 0 to 2 frames to the one Press already ran, so taps are held for varying times.
        Frames(_random.Next(0, 3));
        Release();
    }

    private Vector2 CentreOf(SceneObject o)
    {
        if (o.Rect is null) { var s = _engine.Camera.WorldToScreen(o.WorldPosition); return new Vector2(s.X, s.Y); }
        var (x, y, w, h) = o.Rect.LocalRect();
        // The centre is taken in local space and then transformed, so scale, rotation and an
        // off-centre pivot are respected: x = -50 with w = 200 gives a local 50.
        var world = Vector2.Transform(new Vector2(x + w / 2, y + h / 2), o.WorldMatrix);
        var p = _engine.Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    private void Press(Vector2 at)
    {
        if (_down) Release();
        _pointer = at;
        _down = true;
        _engine.Input.PushPointer(0, PointerPhase.Down, at);
        Frames(1);
    }

    private void Drag()
    {
        if (!_down) Press(AnyPoint());
        var to = AnyPoint();
        int steps = _random.Next(1, 40);
        var from = _pointer;
        // Counting from 1 makes the last step land exactly on the target: 4 steps go to 0.25, 0.5,
        // 0.75 and 1 of the way.
        for (int i = 1; i <= steps; i++)
        {
            _pointer = Vector2.Lerp(from, to, (float)i / steps);
            _engine.Input.PushPointer(0, PointerPhase.Move, _pointer);
            Frames(1);
        }
        // Half of the drags stay held, so later events, resizes included, also meet a pointer that
        // is still down.
        if (_random.Next(2) == 0) Release();
    }

    private void Release()
    {
        if (!_down) { Frames(1); return; }
        _down = false;
        _engine.Input.PushPointer(0, PointerPhase.Up, _pointer);
        Frames(1);
    }

    private void Key(Engine.Key key)
    {
        _engine.Input.PressKey(key);
        Frames(1);
        _engine.Input.ReleaseKey(key);
    }

    private void Resize()
    {
        (_width, _height) = _random.Next(4) switch
        {
            0 => (1, 1),
            1 => (_random.Next(1, 64), _random.Next(1, 64)),
            _ => (_random.Next(64, 3841), _random.Next(64, 2161)),
        };
        _engine.SetScreenSize(_width, _height);
        Frames(1);
    }

    /// <summary>What the host may send at any time: the end of a rewarded video.</summary>
    private void HostMessage()
    {
        var ads = AdManager.instance;
        if (ads != null)
        {
            // The message is sent outside RunFrame, so the catch in Frames would not see its
            // exceptions.
            try { ads.SceneObject.SendMessage("OnVideoFinish", "reward"); }
            catch (Exception e) when (e is not OutOfMemoryException) { Failed("the host's message", e); }
        }
        Frames(1);
    }

    /// <summary>Runs frames of random lengths: a steady 60 Hz mostly, with stalls, zero-length and long frames.</summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Out of ten frames, on average one has zero length, one is random below 0.25 s, one
            // is exactly 0.25 s and seven are 1/60 s.
            float dt = _random.Next(10) switch
            {
                0 => 0f,
                1 => (float)(_random.NextDouble() * 0.25),
                2 => 0.25f,
                _ => 1f / 60f,
            };
            try { _engine.RunFrame(dt); }
            catch (Exception e) when (e is not OutOfMemoryException) { Failed("a frame", e); }
            // A frame that threw is still counted and checked, so one fault can raise both totals.
            _frames++;
            if (_engine.ActiveScene is { } scene) _scenes.Add(scene.Name);
            if (Invariants.Check(_engine) is { } broken)
            {
                // Counted per frame: a broken state that lasts 50 frames adds 50, not 1.
                _broken++;
                if (_failures.Count < 20) _failures.Add($"event {_events}, frame {_frames}: {broken}");
            }
        }
    }

    private void Failed(string what, Exception e)
    {
        _exceptions++;
        if (_failures.Count < 20) _failures.Add($"event {_events}, frame {_frames}, in {_engine.ActiveScene?.Name}, {what}: {e}");
    }
}
