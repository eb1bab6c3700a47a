using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Puts the object (a progress bar's logo) onto the position of <see cref="bar"/>.</summary>
public sealed class BarLogoControl : Component
{
    public SceneObject? bar;

    public void ChangePos()
    {
        if (bar != null) SceneObject.WorldPosition = bar.WorldPosition;
    }
}
