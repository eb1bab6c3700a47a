using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// The UI rectangle of a scene object, in canvas units. The anchors are fractions of the parent's
/// rectangle; the pivot is a fraction of this rectangle. <see cref="anchoredPosition"/> is the
/// pivot's offset from the anchor reference point, and <see cref="sizeDelta"/> is the size beyond
/// the anchors' spread.
/// </summary>
public sealed class RectBox
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    internal SceneObject owner = null!;
    /// <summary>The scene object this rectangle belongs to.</summary>
    public SceneObject Owner => owner;

    /// <summary>The rectangle's size: sizeDelta plus the anchors' spread of the parent's size.</summary>
    public Vector2 size
    {
        get
        {
            var parentSize = ParentSize();
            return sizeDelta + (anchorMax - anchorMin) * parentSize;
        }
        set
        {
            var parentSize = ParentSize();
            sizeDelta = value - (anchorMax - anchorMin) * parentSize;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    public float width => size.X;
    public float height => size.Y;

    /// <summary>Local-space rectangle (x, y of the lower-left corner relative to the pivot; width, height).</summary>
    public (float x, float y, float w, float h) LocalRect()
    {
        var s = size;
        return (-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    internal Vector2 ParentSize()
    {
        var p = owner.Parent;
        return p?.Rect?.size ?? Vector2.Zero;
    }

    /// <summary>Where the anchor reference point lies in the parent's local space.</summary>
    internal Vector2 AnchorReference()
    {
        var p = owner.Parent?.Rect;
        if (p is null) return Vector2.Zero;
        var ps = p.size;
        var min = -p.pivot * ps + anchorMin * ps;
        var max = -p.pivot * ps + anchorMax * ps;
        return Vector2.Lerp(min, max, pivot);
    }

    internal void CopyFrom(RectBox other)
    {
        anchorMin = other.anchorMin; anchorMax = other.anchorMax; pivot = other.pivot;
        anchoredPosition = other.anchoredPosition; sizeDelta = other.sizeDelta;
    }
}
