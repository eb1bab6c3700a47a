using System.Numerics;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Input;

/// <summary>
/// Sends each pointer either to the host's overlays or to the game. Who gets a pointer is decided
/// when it goes down and holds until it goes up, so neither side ever sees half a press. Positions
/// come in window pixels with the origin top-left (as the window reports them); the game gets them
/// with the origin bottom-left.
/// </summary>
public sealed class PointerRouter
{
    private readonly Dictionary<int, bool> _toHost = new();
    private readonly HostOverlays _host;
    private readonly InputState _game;

    public PointerRouter(HostOverlays host, InputState game)
    {
        _host = host;
        _game = game;
    }

    public int WindowHeight { get; set; } = 720;

    /// <summary>Sees every pointer event as it comes in, before routing (the input recorder).</summary>
    public Action<PointerPhase, int, Vector2>? Observer { get; set; }

    public bool IsDown(int id) => _toHost.ContainsKey(id);

    public void Down(int id, Vector2 topLeftPixels)
    {
        Observer?.Invoke(PointerPhase.Down, id, topLeftPixels);
        if (_toHost.ContainsKey(id)) Up(id, topLeftPixels);
        bool host = _host.CapturesPointer(topLeftPixels);
        _toHost[id] = host;
        if (host) _host.PointerDown(topLeftPixels);
        else _game.PushPointer(id, PointerPhase.Down, Flip(topLeftPixels));
    }

    public void Move(int id, Vector2 topLeftPixels)
    {
        if (_toHost.ContainsKey(id)) Observer?.Invoke(PointerPhase.Move, id, topLeftPixels);
        if (!_toHost.TryGetValue(id, out var host)) return;
        if (host) _host.PointerMove(topLeftPixels);
        else _game.PushPointer(id, PointerPhase.Move, Flip(topLeftPixels));
    }

    public void Up(int id, Vector2 topLeftPixels)
    {
        if (_toHost.ContainsKey(id)) Observer?.Invoke(PointerPhase.Up, id, topLeftPixels);
        if (!_toHost.Remove(id, out var host)) return;
        if (host) _host.PointerUp(topLeftPixels);
        else _game.PushPointer(id, PointerPhase.Up, Flip(topLeftPixels));
    }

    /// <summary>Window pixels top-left to the engine's bottom-left origin.</summary>
    public Vector2 Flip(Vector2 topLeftPixels) => new(topLeftPixels.X, WindowHeight - topLeftPixels.Y);
}
