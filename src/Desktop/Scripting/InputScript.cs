using System.Globalization;
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// A scripted player for development and screenshots (--script FILE). One command a line, run in
/// order between frames; '#' starts a comment:
///   wait SECONDS            let the game run
///   waitscene NAME          run until that scene is active (at most 10 s)
///   tap PATH                press and release on the centre of an object ("Canvas/Fridge/Door")
///   tapat PATH DX DY        the same, DX, DY canvas units away from the centre
///   drag PATH TARGET        press on an object, move to TARGET, release; TARGET is another object's
///                           path, "@end" (the station's endPos), or "x,y" in the object's parent space
///   hold PATH TARGET        the same, but keep the pointer down at the end
///   rub DX DY COUNT         with the pointer down, move back and forth COUNT times by (DX, DY) canvas units
///   release                 let go of a held pointer
///   wheel PATH STEPS        turn the mouse wheel over an object (positive: away from the player)
///   key NAME                press and let go of a key (Tab, Left, Right, Up, Down, Enter, Space, Back)
///   message PATH OP [ARG]   send a message to an object's components (as the host would)
///   shot FILE               save the window as a PNG
///   quit                    end the program
/// Recorded input (--record) uses these, so that it replays frame for frame:
///   frame N                 run until the script's Nth frame (the first frame is 1)
///   down|move|up ID X Y     a pointer event at canvas units from the window's centre, y up; it goes
///                           where the player's own would (the host's overlays or the game)
/// Paths that find nothing are logged and the command is skipped, so a script never stops the game.
/// </summary>
internal sealed class InputScript
{
    private readonly List<string[]> _commands = new();
    private readonly GameLog _log;
    private int _next;
    private readonly Queue<Vector2> _moves = new();
    private bool _releaseAfterMoves;
    private bool _down;
    private Vector2 _pointer;
    private double _clock;
    private double _waitUntil = -1;
    private string? _waitScene;
    private double _waitSceneLimit;
    private long _frames, _waitFrame;

    /// <summary>Where recorded pointer and key events go in the window; null: straight to the game.</summary>
    public Input.WindowInput? Window { get; set; }
    /// <summary>A picture to save after this frame is drawn.</summary>
    public string? PendingShot { get; set; }
    /// <summary>The demo plays the screenshot scripts without saving pictures or quitting.</summary>
    public bool IgnoreShots { get; init; }
    /// <summary>Where the scripted pointer is, in window pixels with the origin bottom-left.</summary>
    public Vector2 Pointer => _pointer;
    public bool PointerHeld => _down;
    /// <summary>Seconds of script time since the pointer last went down (for drawing a tap).</summary>
    public double SincePress => _clock - _pressClock;
    private double _pressClock = -10;
    public bool QuitAsked { get; private set; }
    public bool Finished => _next >= _commands.Count && _moves.Count == 0 && _waitUntil < 0 && _waitScene is null && _waitFrame <= _frames;

    public InputScript(IEnumerable<string> lines, GameLog log)
    {
        _log = log;
        foreach (var raw in lines)
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var words = Split(line);
            _commands.Add(words);
            // Key names are read now: the first parse of an enum would cost its frame a compilation.
            if (words is ["key", var name, ..] && Enum.TryParse<Key>(name, ignoreCase: true, out var key)) _keys[name] = key;
        }
    }

    private readonly Dictionary<string, Key> _keys = new(StringComparer.Ordinal);

    public static InputScript Load(string file, GameLog log) => new(File.ReadAllLines(file), log);

    /// <summary>Words, with "double quotes" around paths that hold spaces.</summary>
    private static string[] Split(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) end = line.Length;
                words.Add(line[(i + 1)..end]);
                i = end + 1;
            }
            else
            {
                int end = i;
                while (end < line.Length && !char.IsWhiteSpace(line[end])) end++;
                words.Add(line[i..end]);
                i = end;
            }
        }
        return words.ToArray();
    }

    /// <summary>The script keeps its own clock of fixed frames, so it waits on through host overlays that freeze the game.</summary>
    private const double Step = 1.0 / 60.0;

    /// <summary>Feeds this frame's input; call before the engine's frame.</summary>
    public void BeforeFrame(GameEngine engine)
    {
        _clock += Step;
        _frames++;
        if (_waitFrame > _frames) return;
        if (_moves.Count > 0)
        {
            _pointer = _moves.Dequeue();
            engine.Input.PushPointer(0, PointerPhase.Move, _pointer);
            if (_moves.Count == 0 && _releaseAfterMoves)
            {
                engine.Input.PushPointer(0, PointerPhase.Up, _pointer);
                _down = false;
            }
            return;
        }
        if (_waitUntil >= 0)
        {
            if (_clock < _waitUntil - 1e-6) return;
            _waitUntil = -1;
        }
        if (_waitScene != null)
        {
            if (engine.ActiveScene?.Name != _waitScene && _clock < _waitSceneLimit) return;
            _waitScene = null;
        }
        while (_next < _commands.Count && PendingShot is null && _moves.Count == 0 && _waitUntil < 0 && _waitScene is null && _waitFrame <= _frames)
        {
            var c = _commands[_next++];
            try { Run(engine, c); }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or InvalidOperationException or ArgumentException or OverflowException)
            {
                _log.Warning($"Script line '{string.Join(' ', c)}' skipped: {e.Message}");
            }
            if (c[0] is "tap" or "tapat" or "drag" or "hold" or "rub" or "release" or "key") break;
        }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private void Run(GameEngine engine, string[] c)
    {
        switch (c[0])
        {
            case "wait":
                _waitUntil = _clock + F(c[1]);
                break;
            case "waitscene":
                _waitScene = c[1];
                _waitSceneLimit = _clock + 10;
                break;
            case "tap":
            {
                var at = CentreOf(engine, Find(engine, c[1]));
                engine.Input.PushPointer(0, PointerPhase.Down, at);
                engine.Input.PushPointer(0, PointerPhase.Up, at);
                _pointer = at;
                _pressClock = _clock;
                break;
            }
            case "tapat":
            {
                var k = 1f / engine.Camera.UnitsPerPixel;
                var at = CentreOf(engine, Find(engine, c[1])) + new Vector2(F(c[2]), F(c[3])) * k;
                engine.Input.PushPointer(0, PointerPhase.Down, at);
                engine.Input.PushPointer(0, PointerPhase.Up, at);
                _pointer = at;
                _pressClock = _clock;
                break;
            }
            case "drag":
            case "hold":
            {
                var o = Find(engine, c[1]);
                var from = CentreOf(engine, o);
                var to = Target(engine, o, c[2]);
                engine.Input.PushPointer(0, PointerPhase.Down, from);
                _down = true;
                _pointer = from;
                _pressClock = _clock;
                PlanMoves(from, to);
                _releaseAfterMoves = c[0] == "drag";
                break;
            }
            case "rub":
            {
                if (!_down) throw new InvalidOperationException("rub needs a held pointer");
                var k = 1f / engine.Camera.UnitsPerPixel;
                var delta = new Vector2(F(c[1]), F(c[2])) * k;
                int count = int.Parse(c[3], CultureInfo.InvariantCulture);
                var start = _pointer;
                for (int i = 0; i < count; i++)
                {
                    PlanMoves(start, start + delta, append: true);
                    PlanMoves(start + delta, start, append: true);
                }
                _releaseAfterMoves = false;
                break;
            }
            case "wheel":
                engine.Input.PushScroll(CentreOf(engine, Find(engine, c[1])), new Vector2(0, F(c[2])));
                break;
            case "release":
                engine.Input.PushPointer(0, PointerPhase.Up, _pointer);
                _down = false;
                break;
            case "message":
                Find(engine, c[1]).SendMessage(c[2], c.Length > 3 ? c[3] : null);
                break;
            case "frame":
                _waitFrame = long.Parse(c[1], CultureInfo.InvariantCulture);
                break;
            case "down":
            case "move":
            case "up":
                RecordedPointer(engine, c[0] switch { "down" => PointerPhase.Down, "move" => PointerPhase.Move, _ => PointerPhase.Up },
                    int.Parse(c[1], CultureInfo.InvariantCulture), new Vector2(F(c[2]), F(c[3])));
                break;
            case "key":
            {
                if (!_keys.TryGetValue(c[1], out var key)) throw new FormatException($"unknown key {c[1]}");
                if (Window != null) Window.Tap(key);
                else { engine.Input.PressKey(key); engine.Input.ReleaseKey(key); }
                break;
            }
            case "shot":
                if (!IgnoreShots) PendingShot = c[1];
                break;
            case "quit":
                if (!IgnoreShots) QuitAsked = true;
                break;
            default:
                throw new FormatException($"unknown command {c[0]}");
        }
    }

    /// <summary>A recorded pointer event, given in canvas units from the window's centre.</summary>
    private void RecordedPointer(GameEngine engine, PointerPhase phase, int id, Vector2 canvas)
    {
        float s = engine.ScreenHeight / GameEngine.CanvasHeight;
        var bottomLeft = new Vector2(engine.ScreenWidth / 2f + canvas.X * s, engine.ScreenHeight / 2f + canvas.Y * s);
        _pointer = bottomLeft;
        _down = phase != PointerPhase.Up;
        if (phase == PointerPhase.Down) _pressClock = _clock;
        if (Window is null)
        {
            engine.Input.PushPointer(id, phase, bottomLeft);
            return;
        }
        var topLeft = new Vector2(bottomLeft.X, engine.ScreenHeight - bottomLeft.Y);
        var router = Window.Router;
        router.WindowHeight = engine.ScreenHeight;
        switch (phase)
        {
            case PointerPhase.Down: router.Down(id, topLeft); break;
            case PointerPhase.Move: router.Move(id, topLeft); break;
            default: router.Up(id, topLeft); break;
        }
    }

    /// <summary>Lets go of a held pointer where it is and drops the moves still planned.</summary>
    public void LetGo(GameEngine engine)
    {
        _moves.Clear();
        if (!_down) return;
        engine.Input.PushPointer(0, PointerPhase.Up, _pointer);
        _down = false;
    }

    private void PlanMoves(Vector2 from, Vector2 to, bool append = false)
    {
        if (!append) _moves.Clear();
        int steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(from, to) / 18f));
        for (int i = 1; i <= steps; i++) _moves.Enqueue(Vector2.Lerp(from, to, (float)i / steps));
    }

    private static SceneObject Find(GameEngine engine, string path)
        => engine.ActiveScene?.Find(path) ?? engine.PersistentScene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    internal static Vector2 CentreOf(GameEngine engine, SceneObject o)
    {
        Vector2 world;
        if (o.Rect is null) world = new Vector2(o.WorldPosition.X, o.WorldPosition.Y);
        else
        {
            var (x, y, w, h) = o.Rect.LocalRect();
            world = Vector2.Transform(new Vector2(x + w / 2, y + h / 2), o.WorldMatrix);
        }
        var s = engine.Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    internal static Vector2 Target(GameEngine engine, SceneObject o, string target)
    {
        Vector3 local;
        if (target == "@end")
        {
            var field = FindField(o, "endPos") ?? throw new InvalidOperationException($"{o.Path} has no endPos");
            local = field;
        }
        else if (target.Contains(','))
        {
            var p = target.Split(',');
            local = new Vector3(F(p[0]), F(p[1]), 0);
        }
        else return CentreOf(engine, Find(engine, target));
        var m = o.Parent?.WorldMatrix ?? Matrix3x2.Identity;
        var world = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var s = engine.Camera.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private static Vector3? FindField(SceneObject o, string name)
    {
        foreach (var c in o.Components)
            for (var t = c.GetType(); t != null; t = t.BaseType)
                if (t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic) is { } f && f.FieldType == typeof(Vector3))
                    return (Vector3)f.GetValue(c)!;
        return null;
    }
}
