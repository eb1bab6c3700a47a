namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Which cells of a square grid are taken: places rectangles of whole cells, first fit from the
/// top left, and gives them back.
/// </summary>
internal sealed class AtlasCells
{
    private readonly bool[] _taken;

    public AtlasCells(int side)
    {
        Side = side;
        _taken = new bool[side * side];
    }

    public int Side { get; }

    /// <summary>Cells taken now.</summary>
    public int Taken { get; private set; }

    /// <summary>Takes a free rectangle of <paramref name="w"/> × <paramref name="h"/> cells; false when none is free.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w < 1 || h < 1 || w > Side || h > Side) return false;
        for (int top = 0; top + h <= Side; top++)
            for (int left = 0; left + w <= Side; left++)
            {
                int blocked = Blocked(left, top, w, h);
                if (blocked >= 0)
                {
                    // Every rectangle that starts left of the blocking cell's column is blocked by it too.
                    left = blocked;
                    continue;
                }
                Mark(left, top, w, h, true);
                Taken += w * h;
                (x, y) = (left, top);
                return true;
            }
        return false;
    }

    /// <summary>Gives back a rectangle taken by <see cref="TryTake"/>.</summary>
    public void Free(int x, int y, int w, int h)
    {
        Mark(x, y, w, h, false);
        Taken -= w * h;
    }

    /// <summary>The rightmost column of a taken cell inside the rectangle, or -1 when all are free.</summary>
    private int Blocked(int x, int y, int w, int h)
    {
        for (int c = x + w - 1; c >= x; c--)
            for (int r = y; r < y + h; r++)
                if (_taken[r * Side + c]) return c;
        return -1;
    }

    private void Mark(int x, int y, int w, int h, bool taken)
    {
        for (int r = y; r < y + h; r++)
            Array.Fill(_taken, taken, r * Side + x, w);
    }
}
