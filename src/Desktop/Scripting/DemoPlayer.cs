using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// The demo (--demo): the scripted player plays the whole-game script from the first scene to its
/// end, then starts again from the first scene, round after round. The script is data: extending
/// the playthrough script extends the demo. Any key or click hands the game to the player in the
/// scene it is in. A round that runs past <see cref="RoundLimitSeconds"/> starts over.
/// </summary>
internal sealed class DemoPlayer
{
    /// <summary>The playthrough script, copied beside the program by the build.</summary>
    public const string ScriptFile = "demo/Full.script";
    public const double RoundLimitSeconds = 600;

    private readonly string[] _lines;
    private readonly GameLog _log;
    private readonly string _firstScene;
    private double _roundClock;

    public InputScript? Script { get; private set; }
    public int Round { get; private set; }
    public bool Playing => Script != null;

    public DemoPlayer(string[] lines, GameLog log, string firstScene)
    {
        _lines = lines;
        _log = log;
        _firstScene = firstScene;
        StartRound();
    }

    public static string DefaultScriptPath => Path.Combine(AppContext.BaseDirectory, ScriptFile);

    /// <summary>Null (after a log line) when the script is missing.</summary>
    public static DemoPlayer? Load(string file, GameLog log, string firstScene)
    {
        if (!File.Exists(file))
        {
            log.Warning($"Demo: no script at {file}; the game starts normally");
            return null;
        }
        return new DemoPlayer(File.ReadAllLines(file), log, firstScene);
    }

    private void StartRound()
    {
        Round++;
        _roundClock = 0;
        Script = new InputScript(_lines, _log) { IgnoreShots = true };
        _log.Info($"Demo: round {Round} starts");
    }

    /// <summary>Feeds this frame's scripted input; call before the engine's frame.</summary>
    public void BeforeFrame(GameEngine engine, float dt)
    {
        if (Script is null) return;
        _roundClock += dt;
        bool late = _roundClock > RoundLimitSeconds;
        if (!Script.Finished && !late)
        {
            Script.BeforeFrame(engine);
            return;
        }
        var scene = engine.ActiveScene?.Name ?? "(none)";
        if (late) _log.Warning($"Demo: round {Round} did not finish within {RoundLimitSeconds:0} s; starting again");
        else _log.Info($"Demo: round {Round} finished in {scene} after {_roundClock:0.0} s");
        Script.LetGo(engine);
        engine.Scenes.LoadScene(_firstScene);
        StartRound();
    }

    /// <summary>Ends the demo: the player goes on from here.</summary>
    public void HandOver(GameEngine engine)
    {
        if (Script is null) return;
        Script.LetGo(engine);
        Script = null;
        _log.Info($"Demo: handed over to the player in {engine.ActiveScene?.Name ?? "(no scene)"}");
    }
}
