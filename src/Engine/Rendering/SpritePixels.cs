namespace ScoopKitchen.Engine;

/// <summary>Reads a sprite's pixels into a texture (a bite mask, any picture the game reads by pixel).</summary>
public static class SpritePixels
{
    /// <summary>
    /// The sprite's pixels at its nominal size as a texture (rows bottom first), read once and kept;
    /// null when the sprite has no picture or no rasterizer is there to read it (headless).
    /// </summary>
    public static Texture? Read(GameEngine engine, Sprite? sprite)
    {
        if (sprite is null) return null;
        if (sprite.Texture != null) return sprite.Texture;
        if (sprite.readable != null) return sprite.readable;
        if (engine.Rasterizer is null) return null;
        int w = Math.Max(1, (int)MathF.Round(sprite.Width)), h = Math.Max(1, (int)MathF.Round(sprite.Height));
        var rgba = engine.Rasterizer.Rasterize(sprite, w, h);
        if (rgba is null || rgba.Length < w * h * 4) return null;
        var t = new Texture(w, h);
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * row, t.Pixels, y * row, row);
        t.Apply();
        sprite.readable = t;
        return t;
    }
}
