using System.Numerics;
using ScoopKitchen.Desktop.Host;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Drives the host's overlays frame by frame at 60 frames a second, as the window does.</summary>
internal static class OverlaySteps
{
    public static void Run(HostOverlays o, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60) o.Update(1f / 60);
    }

    public static void Tap(HostOverlays o, Vector2 at)
    {
        o.PointerDown(at);
        o.Update(1f / 60);
        o.PointerUp(at);
    }
}
