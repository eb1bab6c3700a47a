using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>An endless, one-second wobble of the object's scale, squashing one way and then the other.</summary>
public sealed class QElastic : Component
{
    private Timeline _wobble;

    protected override void OnSceneStart()
    {
        var tweens = Engine.Tweens;
        _wobble = tweens.NewTimeline()
            .Append(tweens.ScaleLocal(SceneObject, new Vector3(0.97f, 1.03f, 1f), 0.4f))
            .Append(tweens.ScaleLocal(SceneObject, new Vector3(1.03f, 0.97f, 1f), 0.4f))
            .Append(tweens.ScaleLocal(SceneObject, new Vector3(1f, 1f, 1f), 0.2f))
            .SetLoops(-1);
    }

    protected override void OnDestroy() => _wobble.Kill();
}
