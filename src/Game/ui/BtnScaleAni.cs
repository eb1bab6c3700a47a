using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// A press effect: the button just clicked (the selected object) shrinks to 0.8 of its size in 0.3 s
/// and springs back in 0.3 s. The size is taken relative to the button's own resting scale, so a
/// button the scene shows at 0.77 returns to 0.77 (not to 1); a click during the effect starts it
/// again from the same resting scale.
/// </summary>
public sealed class BtnScaleAni : Component
{
    public bool isPlaying;

    private readonly Dictionary<SceneObject, (Vector3 rest, Timeline press)> _pressed = new();

    public void BtnAni_Scale()
    {
        var target = Engine.Events.Selected;
        if (target is null) return;
        isPlaying = true;
        SweepEnded();
        var rest = target.LocalScale;
        if (_pressed.TryGetValue(target, out var running) && running.press.IsAlive)
        {
            rest = running.rest;
            running.press.Kill();
        }
        var tweens = Engine.Tweens;
        var press = tweens.NewTimeline()
            .Append(tweens.ScaleLocal(target, new Vector3(rest.X * 0.8f, rest.Y * 0.8f, rest.Z), 0.3f))
            .Append(tweens.ScaleLocal(target, rest, 0.3f))
            .AppendCallback(() =>
            {
                _pressed.Remove(target);
                isPlaying = _pressed.Count > 0;
            });
        _pressed[target] = (rest, press);
    }

    /// <summary>Forgets effects that ended without their last step (their button was destroyed).</summary>
    private void SweepEnded()
    {
        List<SceneObject>? ended = null;
        foreach (var (o, p) in _pressed)
            if (!p.press.IsAlive) (ended ??= new()).Add(o);
        if (ended != null) foreach (var o in ended) _pressed.Remove(o);
    }
}
