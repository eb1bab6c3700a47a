namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Which cells of a square grid are taken: places rectangles of whole cells, first fit from the
/// top left, and gives them back.
/// </summary>
internal sealed class AtlasCells
{
    private readonly bool[] _taken;
    /// <summary>Free cells in each row: rows that cannot hold the width are passed over without a look at their cells.</summary>
    private readonly int[] _rowFree;

    public AtlasCells(int side)
    {
        Side = side;
        _taken = new bool[side * side];
        _rowFree = new int[side];
        Array.Fill(_rowFree, side);
    }

    public int Side { get; }

    /// <summary>Cells taken now.</summary>
    public int Taken { get; private set; }

    /// <summary>Takes a free rectangle of <paramref name="w"/> × <paramref name="h"/> cells; false when none is free.</summary>
    public bool TryTake(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w < 1 || h < 1 || w > Side || h > Side || Side * Side - Taken < w * h) return false;
        for (int top = 0; top + h <= Side; top++)
        {
            int narrow = NarrowRow(top, h, w);
            if (narrow >= 0)
            {
                // No rectangle whose rows include that one fits.
                top = narrow;
                continue;
            }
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
        }
        return false;
    }

    /// <summary>The last of the rows from <paramref name="top"/> on with fewer than <paramref name="w"/> free cells, or -1.</summary>
    private int NarrowRow(int top, int h, int w)
    {
        for (int r = top + h - 1; r >= top; r--)
            if (_rowFree[r] < w) return r;
        return -1;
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
        {
            Array.Fill(_taken, taken, r * Side + x, w);
            _rowFree[r] += taken ? -w : w;
        }
    }
}
