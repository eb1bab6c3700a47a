namespace ScoopKitchen.Engine;

/// <summary>
/// The engine that is running game code on this thread. It is set while an engine runs a frame
/// (<see cref="GameEngine.RunFrame"/>) and while a host call into the game runs
/// (<see cref="GameEngine.Enter"/>); the thread that drives an engine binds it once
/// (<see cref="GameEngine.BindToCurrentThread"/>), so calls made between frames (tests, the
/// window's host overlays) find it too. Game services that the game's code reaches through a
/// static name resolve through it, so each engine has its own.
/// </summary>
public readonly struct CurrentEngineScope : IDisposable
{
    private readonly GameEngine? _previous;
    private readonly bool _active;

    internal CurrentEngineScope(GameEngine? previous)
    {
        _previous = previous;
        _active = true;
    }

    /// <summary>Puts back the engine that was current before the scope began.</summary>
    public void Dispose()
    {
        if (_active) GameEngine.SetCurrent(_previous);
    }
}

public sealed partial class GameEngine
{
    [ThreadStatic] private static GameEngine? t_current;

    /// <summary>The engine running game code on this thread, or null.</summary>
    public static GameEngine? Current => t_current;

    internal static void SetCurrent(GameEngine? engine) => t_current = engine;

    /// <summary>Makes this engine current until the returned scope is disposed (frames, host calls).</summary>
    public CurrentEngineScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentEngineScope(previous);
    }

    /// <summary>Makes this engine current on the calling thread, the one that drives it, with no end.</summary>
    public void BindToCurrentThread() => t_current = this;
}
