using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Stacks the active children of its object from the top down, centred across, each at its own
/// height, with <see cref="spacing"/> between them and <see cref="padding"/> above the first. It
/// places children every frame (before drawing) and leaves the size of its own rectangle alone.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float spacing;
    public float padding;

    protected internal override void OnCreate() => SceneObject.AddRect();

    protected internal override void OnFrame() => Layout();

    public void Layout()
    {
        var own = SceneObject.Rect;
        if (own is null) return;
        var (x, y, w, h) = own.LocalRect();
        float top = y + h - padding;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var c = SceneObject.GetChild(i);
            if (!c.ActiveSelf || c.IsDestroyPending || c.Rect is null) continue;
            var r = c.Rect;
            var size = r.size;
            float sx = MathF.Abs(c.LocalScale.X), sy = MathF.Abs(c.LocalScale.Y);
            // Place the child's pivot so its scaled rectangle's top sits at the running top, centred across.
            var pivotLocal = new Vector2(x + w * 0.5f + (r.pivot.X - 0.5f) * size.X * sx, top - (1 - r.pivot.Y) * size.Y * sy);
            c.LocalPosition = new Vector3(pivotLocal, c.LocalPosition.Z);
            top -= size.Y * sy + spacing;
        }
    }
}
