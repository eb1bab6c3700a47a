using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// The main camera: maps window pixels (origin bottom-left) to world space (canvas units, y up,
/// origin at the screen centre) and back. The camera sits 100 units in front of the canvas plane,
/// so a screen point at depth 100 lands on the plane (world depth 0).
/// </summary>
public sealed class MainCamera
{
    private readonly GameEngine _engine;
    public float Depth { get; set; } = -100f;

    internal MainCamera(GameEngine engine) => _engine = engine;

    /// <summary>Canvas units per window pixel.</summary>
    public float UnitsPerPixel => GameEngine.CanvasHeight / _engine.ScreenHeight;

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float k = UnitsPerPixel;
        return new Vector3((screen.X - _engine.ScreenWidth * 0.5f) * k, (screen.Y - _engine.ScreenHeight * 0.5f) * k, Depth + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        float k = 1f / UnitsPerPixel;
        return new Vector3(world.X * k + _engine.ScreenWidth * 0.5f, world.Y * k + _engine.ScreenHeight * 0.5f, world.Z - Depth);
    }
}
