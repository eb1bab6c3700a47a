namespace ScoopKitchen.Engine;

/// <summary>Its object and everything below it show on screen but not in camera captures (photo and home buttons).</summary>
public sealed class HideInCaptures : Component
{
}
