using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Each time its object is shown, it grows from <see cref="from"/> of its size to full size with a little overshoot.</summary>
public sealed class PopIn : Component
{
    public float from = 0.3f;
    public float seconds = 0.4f;
    public float delay;
    private TweenHandle _pop;
    private Vector3 _scale;
    private bool _known;

    protected override void OnEnable()
    {
        if (!_known) { _scale = SceneObject.LocalScale; _known = true; }
        _pop.Kill();
        SceneObject.LocalScale = _scale * from;
        _pop = Engine.Tweens.ScaleLocal(SceneObject, _scale, seconds).SetEase(Ease.OutBack);
        if (delay > 0) _pop.SetDelay(delay);
    }

    protected override void OnDisable()
    {
        _pop.Kill();
        if (_known) SceneObject.LocalScale = _scale;
    }
}
