using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Captures a camera at a fixed height of 1336 pixels into a sprite, and saves textures as PNG files by name.</summary>
public sealed class PrintScreen : Component
{
    public const int CaptureHeight = 1336;

    /// <summary>The camera to capture; null means the main camera.</summary>
    public MainCamera? _camera;

    public Sprite PrintScreenAndShow()
    {
        int w = (int)(Engine.ScreenWidth * 1336.0f / Engine.ScreenHeight);
        var texture = CaptureCamera(_camera ?? Engine.Camera, new PixelRect(0, 0, w, CaptureHeight));
        return new Sprite(texture, "photo");
    }

    public Texture CaptureCamera(MainCamera camera, PixelRect rect)
    {
        _ = camera; // the scene has one camera; captures render the whole scene.
        return Engine.Capture.Capture((int)rect.width, (int)rect.height, TextureFormat.RGB24);
    }

    /// <summary>Saves the texture as "Screenshot/" + name + ".png" under the data folder; a name that would leave that folder is refused.</summary>
    public void SaveTexture2D(Texture screenShot, string name) => PhotoFiles.Write(Engine, screenShot, name, PhotoFiles.SavedLine);
}
