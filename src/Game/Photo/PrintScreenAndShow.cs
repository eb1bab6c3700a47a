using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The photo button's capture: renders the scene once more at the canvas height and shows the
/// picture in <see cref="showImage"/>'s image (the photo frame). The save button writes the shown
/// picture with a time-stamped name.
/// </summary>
public sealed class PrintScreenAndShow : Component
{
    public SceneObject? showImage;
    private Texture? _shown;

    /// <summary>The picture shown now (the last one taken).</summary>
    public Texture? ShownPhoto => _shown;

    public void PrintScreenAndShowImg()
    {
        int h = Init.preHeight;
        int w = h * Engine.ScreenWidth / Engine.ScreenHeight;
        var image = showImage?.GetComponent<Image>();
        if (image is null) { Engine.Log.Info("Photo: there is no frame image to show it in; nothing taken"); return; }
        var texture = CaptureCamera(new PixelRect(0, 0, w, h));
        // The photo before is no longer shown (a save of it holds its own share of the pixels).
        var previous = _shown;
        _shown = texture;
        image.sprite = new Sprite(texture, "photo");
        previous?.Release();
    }

    /// <summary>Captures the main camera, with alpha.</summary>
    private Texture CaptureCamera(PixelRect rect) => Engine.Capture.Capture((int)rect.width, (int)rect.height, TextureFormat.ARGB32);

    /// <summary>Captures a camera without alpha and saves it under the time-stamped name.</summary>
    private Texture CaptureCamera(MainCamera camera, PixelRect rect)
    {
        _ = camera; // the scene has one camera; captures render the whole scene.
        var texture = Engine.Capture.Capture((int)rect.width, (int)rect.height, TextureFormat.RGB24);
        SaveStamped(texture);
        return texture;
    }

    /// <summary>Captures the scene at the canvas height and saves it under the time-stamped name.</summary>
    public Texture CaptureAndSave()
    {
        int h = Init.preHeight;
        return CaptureCamera(Engine.Camera, new PixelRect(0, 0, h * Engine.ScreenWidth / Engine.ScreenHeight, h));
    }

    /// <summary>The save button: writes the photo shown in the frame as Screenshot + stamp + ".png".</summary>
    public void SavePhoto()
    {
        if (_shown is null) { Engine.Log.Info("Photo: nothing taken yet; nothing saved"); return; }
        // No cheerful sound for a save that cannot happen.
        if (string.IsNullOrEmpty(Engine.DataPath)) { Engine.Log.Warning(PhotoFiles.NoFolderLine); return; }
        AudioManager.instance?.PlayShortClip("gem1");
        SaveStamped(_shown);
    }

    private void SaveStamped(Texture texture) =>
        PhotoFiles.Write(Engine, texture, "Screenshot" + PhotoFiles.Stamp(Engine.Time.localNow()), PhotoFiles.TakenLine);
}
