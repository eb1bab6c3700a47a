namespace ScoopKitchen.Engine;

/// <summary>
/// Renders the scene once more, now, into an off-screen target of the asked size and reads it
/// back into a new texture (rows bottom first). The window fills this with a real render; headless
/// runs use <see cref="HeadlessCapture"/>.
/// </summary>
public interface ICameraCapture
{
    Texture Capture(int width, int height, TextureFormat format);
}

/// <summary>Without a window a capture is a texture of the asked size, painted in the backdrop colour.</summary>
public sealed class HeadlessCapture : ICameraCapture
{
    public int Captures { get; private set; }

    public Texture Capture(int width, int height, TextureFormat format)
    {
        Captures++;
        var t = new Texture(width, height, format);
        var p = t.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = 255; p[i + 1] = 244; p[i + 2] = 236; p[i + 3] = 255; }
        t.Apply();
        return t;
    }
}
