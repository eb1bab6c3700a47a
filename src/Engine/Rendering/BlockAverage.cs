namespace ScoopKitchen.Engine;

/// <summary>
/// Shrinks a picture k times, row by row: each pixel of the small picture is the mean of a k x k
/// block. Rows are counted from the bottom, as textures keep them; rows and columns that fill no
/// whole block (at the top and the right) are left out. A block's rows may come in either order,
/// one after the other, so a file read top first shrinks as it is read.
/// </summary>
public sealed class BlockAverage
{
    private readonly int _width, _height, _k;
    private readonly int[] _sums;
    private int _rows;

    /// <summary>The small picture's size for a picture of <paramref name="width"/> x <paramref name="height"/> shrunk <paramref name="k"/> times.</summary>
    public static (int width, int height) SizeOf(int width, int height, int k) => (Math.Max(1, width / k), Math.Max(1, height / k));

    public BlockAverage(int smallWidth, int smallHeight, int k)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(k, 1);
        _width = smallWidth;
        _height = smallHeight;
        _k = k;
        _sums = new int[smallWidth * 4];
    }

    /// <summary>Whether row <paramref name="fromBottom"/> of the large picture falls in a whole block (others need not be read into colours).</summary>
    public bool Wanted(int fromBottom) => fromBottom / _k < _height;

    /// <summary>
    /// Adds row <paramref name="fromBottom"/> of the large picture (RGBA); once its block's k rows are
    /// in, writes the small row into <paramref name="small"/> (RGBA rows, bottom first).
    /// </summary>
    public void Add(int fromBottom, ReadOnlySpan<byte> rgba, Span<byte> small)
    {
        if (!Wanted(fromBottom)) return;
        int block = fromBottom / _k;
        for (int x = 0; x < _width; x++)
        {
            int o = x * 4;
            for (int dx = 0, i = x * _k * 4; dx < _k; dx++, i += 4)
            {
                _sums[o] += rgba[i]; _sums[o + 1] += rgba[i + 1]; _sums[o + 2] += rgba[i + 2]; _sums[o + 3] += rgba[i + 3];
            }
        }
        if (++_rows < _k) return;
        int n = _k * _k;
        var to = small.Slice(block * _width * 4, _width * 4);
        for (int c = 0; c < _sums.Length; c++) to[c] = (byte)(_sums[c] / n);
        Array.Clear(_sums);
        _rows = 0;
    }
}
