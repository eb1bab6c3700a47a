using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>An endless bounce of the object's scale, starting <see cref="startWaitTime"/> seconds after the scene starts and resting <see cref="loopWaitTime"/> seconds after each bounce.</summary>
public sealed class HouseAnimation : Component
{
    public float startWaitTime;
    public float loopWaitTime;
    private Timeline _bounce;

    protected override void OnSceneStart() => CallLater(nameof(DoAnimation), startWaitTime);

    private void DoAnimation()
    {
        var tweens = Engine.Tweens;
        _bounce = tweens.NewTimeline()
            .Append(tweens.ScaleLocal(SceneObject, new Vector3(0.7f, 0.7f, 1f), 0.1f))
            .Append(tweens.ScaleLocal(SceneObject, new Vector3(1f, 1f, 1f), 0.3f).SetEase(Ease.OutBounce))
            .AppendInterval(loopWaitTime)
            .SetLoops(-1);
    }

    protected override void OnDestroy() => _bounce.Kill();
}
