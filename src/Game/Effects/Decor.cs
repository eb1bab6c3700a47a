using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Gentle idle motion for decorative art: a vertical bob, a rocking wobble and a breathing pulse,
/// each a sine of its own period, around the pose the object had when it started. Drives nothing
/// but its own object's transform.
/// </summary>
public sealed class Decor : Component
{
    public float bobHeight;
    public float bobPeriod = 2f;
    public float wobbleDegrees;
    public float wobblePeriod = 3f;
    public float pulse;
    public float pulsePeriod = 1.6f;
    /// <summary>Seconds added to the clock, so neighbours do not move in step.</summary>
    public float phase;

    private Vector3 _basePosition, _baseScale;
    private float _baseRotation, _clock;
    private Vector3 _lastPosition;

    protected override void OnSceneStart()
    {
        _basePosition = _lastPosition = SceneObject.LocalPosition;
        _baseScale = SceneObject.LocalScale;
        _baseRotation = SceneObject.LocalEulerAngles.Z;
        _clock = phase;
    }

    protected override void OnFrame()
    {
        _clock += Engine.Time.deltaTime;
        var o = SceneObject;
        if (bobHeight != 0)
        {
            // Follow moves made by others (tweens) while bobbing around them.
            var moved = o.LocalPosition - _lastPosition;
            _basePosition += moved;
            o.LocalPosition = _basePosition + new Vector3(0, bobHeight * MathF.Sin(_clock * MathF.Tau / bobPeriod), 0);
            _lastPosition = o.LocalPosition;
        }
        if (wobbleDegrees != 0)
            o.LocalEulerAngles = o.LocalEulerAngles with { Z = _baseRotation + wobbleDegrees * MathF.Sin(_clock * MathF.Tau / wobblePeriod) };
        if (pulse != 0)
        {
            float k = 1 + pulse * (0.5f + 0.5f * MathF.Sin(_clock * MathF.Tau / pulsePeriod));
            o.LocalScale = new Vector3(_baseScale.X * k, _baseScale.Y * k, _baseScale.Z);
        }
    }
}
