using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A little burst of crumbs where a bite was taken (bound to the same tap as the bite).</summary>
public sealed class BiteCrumbs : Component
{
    private Eat? eat;

    public void Burst()
    {
        if (eat is null || !eat.startEat) return;
        var w = Engine.Camera.ScreenToWorld(new Vector3(Engine.Input.PointerPosition, 0));
        SceneObject.WorldPosition = new Vector3(w.X, w.Y, SceneObject.WorldPosition.Z);
        SceneObject.GetComponent<ParticleSystem>()?.Play();
    }
}
