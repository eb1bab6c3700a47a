using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Places the active children of its object in a grid of equal cells, row by row from the top
/// left, <see cref="columns"/> to a row (0: as many as fit the width), each child centred in its
/// cell and sized to <see cref="cellSize"/>. The block of cells is centred across. Runs every frame.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public int columns;
    public float padding;

    protected internal override void OnCreate() => SceneObject.AddRect();

    protected internal override void OnFrame() => Layout();

    /// <summary>Columns used for the current width.</summary>
    public int ColumnCount
    {
        get
        {
            if (columns > 0) return columns;
            float w = SceneObject.Rect?.size.X ?? 0;
            return Math.Max(1, (int)MathF.Floor((w - 2 * padding + spacing.X) / (cellSize.X + spacing.X)));
        }
    }

    public void Layout()
    {
        var own = SceneObject.Rect;
        if (own is null) return;
        var (x, y, w, h) = own.LocalRect();
        int cols = ColumnCount, n = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var c = SceneObject.GetChild(i);
            if (c.ActiveSelf && !c.IsDestroyPending && c.Rect != null) n++;
        }
        int used = Math.Min(cols, Math.Max(1, n));
        float blockW = used * cellSize.X + (used - 1) * spacing.X;
        float left = x + (w - blockW) * 0.5f, top = y + h - padding;
        int k = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var c = SceneObject.GetChild(i);
            if (!c.ActiveSelf || c.IsDestroyPending || c.Rect is null) continue;
            int col = k % cols, row = k / cols;
            k++;
            var r = c.Rect;
            r.size = cellSize;
            float cx = left + col * (cellSize.X + spacing.X), cy = top - row * (cellSize.Y + spacing.Y);
            var pivot = new Vector2(cx + r.pivot.X * cellSize.X, cy - (1 - r.pivot.Y) * cellSize.Y);
            c.LocalPosition = new Vector3(pivot, c.LocalPosition.Z);
        }
    }
}
