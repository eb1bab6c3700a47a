using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>Runs one stage of a frame; an exception is logged (once per stage and message) and the game goes on.</summary>
internal sealed class FrameGuard
{
    private readonly GameLog _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public FrameGuard(GameLog log) => _log = log;

    /// <summary>False when the stage failed.</summary>
    public bool Run(string stage, Action action) => Run(stage, action, static a => a());

    /// <summary>The same with the stage's state passed in, so a static callback makes no closure each frame.</summary>
    public bool Run<TState>(string stage, TState state, Action<TState> action)
    {
        try
        {
            action(state);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var key = stage + ": " + e.GetType().Name + ": " + e.Message;
            if (_reported.Add(key)) _log.Warning($"The {stage} step failed: {e}");
            return false;
        }
    }
}
