using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A 2D look-at: turns an object about the world z axis so that a chosen local axis points at a target.</summary>
public static class TransformExtensions
{
    /// <summary>Turns <paramref name="self"/> so that <paramref name="forward"/> ((1, 0) its x axis, (0, 1) its y axis) points at the target object.</summary>
    public static void LookAt2D(this SceneObject self, SceneObject target, Vector2 forward) => self.LookAt2D(target.WorldPosition, forward);

    /// <summary>Turns <paramref name="self"/> so that <paramref name="forward"/> points at a world point; any tilt is replaced.</summary>
    public static void LookAt2D(this SceneObject self, Vector3 target, Vector2 forward)
    {
        float offset = GetForwardDiffPoint(forward);
        var d = target - self.WorldPosition;
        float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        self.LocalEulerAngles = Vector3.Zero;
        self.WorldRotation = angle - offset;
    }

    /// <summary>90 for the local y axis (0, 1) exactly; 0 for any other axis.</summary>
    private static float GetForwardDiffPoint(Vector2 forward) => forward == new Vector2(0, 1) ? 90f : 0f;
}
