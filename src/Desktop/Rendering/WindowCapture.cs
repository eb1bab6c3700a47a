using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>The window's camera capture: the scene drawn once more into an off-screen target of the asked size.</summary>
internal sealed class WindowCapture(GameEngine engine, SceneRenderer renderer, Raylib_cs.Color backdrop) : ICameraCapture
{
    public Texture Capture(int width, int height, TextureFormat format)
    {
        var texture = renderer.Capture(engine.BuildDrawList(), Math.Max(1, width), Math.Max(1, height), format, backdrop);
        engine.Log.Info($"Captured the scene at {width} x {height}");
        return texture;
    }
}
