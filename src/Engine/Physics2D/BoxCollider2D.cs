using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// A 2D trigger box. With <see cref="useRectSize"/> on a UI element it takes the rectangle's size and
/// pivot; otherwise <see cref="size"/> centred on <see cref="offset"/>.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = new(100, 100);
    public Vector2 offset;
    public bool useRectSize = true;
    public bool isTrigger = true;

    /// <summary>Local-space box: lower-left corner and size.</summary>
    public (Vector2 min, Vector2 size) LocalBox()
    {
        if (useRectSize && SceneObject.Rect != null)
        {
            var (x, y, w, h) = SceneObject.Rect.LocalRect();
            return (new Vector2(x, y) + offset, new Vector2(w, h));
        }
        return (offset - size * 0.5f, size);
    }

    /// <summary>The four corners in world space.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var (min, s) = LocalBox();
        var m = SceneObject.WorldMatrix;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(min + new Vector2(s.X, 0), m);
        corners[2] = Vector2.Transform(min + s, m);
        corners[3] = Vector2.Transform(min + new Vector2(0, s.Y), m);
    }
}

/// <summary>Receives the overlaps of the colliders on its own object.</summary>
public interface IOverlapReceiver
{
    void OnOverlapEnter(BoxCollider2D other);
    void OnOverlapStay(BoxCollider2D other);
    void OnOverlapExit(BoxCollider2D other);
}
