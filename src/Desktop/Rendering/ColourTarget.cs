using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Off-screen targets with a colour texture only. Raylib's own render textures also carry a depth
/// buffer as large as the colour one; 2D drawing never tests depth, so it would only take memory.
/// Released with <see cref="Raylib.UnloadRenderTexture"/> like any render texture.
/// </summary>
internal static class ColourTarget
{
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        // Without a target of its own the caller falls back to what raylib makes.
        return Raylib.LoadRenderTexture(width, height);
    }
}
