using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Each time the object is shown it pops in: from nothing to full size, bouncing, in 0.4 seconds.</summary>
public sealed class DialogAnimation : Component
{
    private TweenHandle _pop;

    protected override void OnEnable()
    {
        _pop.Kill();
        SceneObject.LocalScale = Vector3.Zero;
        _pop = Engine.Tweens.ScaleLocal(SceneObject, Vector3.One, 0.4f).SetEase(Ease.OutBounce);
    }
}
