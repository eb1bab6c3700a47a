namespace ScoopKitchen.Engine;

/// <summary>
/// Draws its object and everything below it as one group, then erases the group wherever
/// <see cref="mask"/>'s texture is opaque, so what lies behind the group shows through (a bite out
/// of an ice cream). The mask raw image keeps its own place and size on the canvas and is not
/// drawn by itself when its <see cref="RawImage.asMask"/> is set. Without a renderer this changes nothing.
/// </summary>
public sealed class CutOut : Component
{
    public RawImage? mask;
    /// <summary>Colour of the outline drawn along every cut (transparent: none).</summary>
    public Color rimColor = new(0, 0, 0, 0);
    /// <summary>Width of that outline in canvas units.</summary>
    public float rimWidth = 4f;
}
