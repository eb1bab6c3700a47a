using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A general mask (the camera flash): shows and hides its own object.</summary>
public sealed class MaskControl : Component
{
    public void ShowMask() => SceneObject.SetActive(true);
    public void HideMask() => SceneObject.SetActive(false);
}
