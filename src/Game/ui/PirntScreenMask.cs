using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>The photo's mask (the frame with the picture): shows and hides its own object.</summary>
public sealed class PirntScreenMask : Component
{
    public void ShowMask() => SceneObject.SetActive(true);
    public void HideMask() => SceneObject.SetActive(false);
}
