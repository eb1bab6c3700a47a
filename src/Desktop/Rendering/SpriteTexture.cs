using System.Numerics;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// A sprite's picture on the card: the texture that holds it and the part of that texture it
/// covers (<see cref="Uv"/>: left, top, right, bottom, 0..1, rows top first). Small sprites share
/// one texture (<see cref="SpriteAtlas"/>), so pictures drawn one after another go out as one draw.
/// <see cref="Key"/> tells two pictures apart even when they share a texture.
/// </summary>
internal readonly record struct SpriteTexture(Texture2D Texture, Vector4 Uv, uint Key)
{
    /// <summary>A whole texture.</summary>
    public static implicit operator SpriteTexture(Texture2D texture) => new(texture, new Vector4(0, 0, 1, 1), texture.Id);

    /// <summary>A point of the sprite's own texture space (0..1) in the texture's.</summary>
    public Vector2 Map(Vector2 uv) => new(Uv.X + uv.X * (Uv.Z - Uv.X), Uv.Y + uv.Y * (Uv.W - Uv.Y));
}
