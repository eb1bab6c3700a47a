namespace ScoopKitchen.Game;

/// <summary>A rectangle of render-target pixels: (x, y) the bottom-left corner.</summary>
public readonly record struct PixelRect(float x, float y, float width, float height);
