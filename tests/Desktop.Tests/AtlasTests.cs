/*
 * Checks how the sprite atlas hands out space. AtlasCells is driven through takes and frees, first
 * by hand on a 4 by 4 grid, then in a long random run where FirstFit and Fill keep a plain bool
 * grid as the reference answer. The last cases pin the cell count SpriteAtlas.CellsFor gives for a
 * sprite's pixel size.
 */
using ScoopKitchen.Desktop.Rendering;

namespace ScoopKitchen.Desktop.Tests;

public class AtlasTests
{
    [Fact]
    public void Rectangles_go_first_fit_from_the_top_left_and_a_freed_one_is_taken_again()
    {
        var cells = new AtlasCells(4);
        (int, int) Take(int w, int h)
        {
            Assert.True(cells.TryTake(w, h, out int x, out int y), $"{w}x{h} should fit");
            return (x, y);
        }
        Assert.Equal((0, 0), Take(2, 2));
        Assert.Equal((2, 0), Take(2, 1));
        // Beside the first, under the second.
        Assert.Equal((2, 1), Take(1, 1));
        Assert.Equal((0, 2), Take(4, 2));
        Assert.Equal(4 + 2 + 1 + 8, cells.Taken);
        Assert.Equal((3, 1), Take(1, 1));
        Assert.False(cells.TryTake(1, 1, out _, out _), "the grid is full");

        cells.Free(0, 0, 2, 2);
        Assert.Equal(12, cells.Taken);
        // Four cells are free, but only as a 2 x 2 square, so a width of three is refused although
        // the count would allow it.
        Assert.False(cells.TryTake(3, 1, out _, out _), "no free row of three");
        Assert.Equal((0, 0), Take(1, 2));
        Assert.Equal((1, 0), Take(1, 2));
        Assert.Equal(16, cells.Taken);
    }

    [Fact]
    public void Placements_after_many_takes_and_frees_match_a_plain_first_fit_search()
    {
        const int side = 12;
        var cells = new AtlasCells(side);
        var grid = new bool[side, side];
        var held = new List<(int x, int y, int w, int h)>();
        // The fixed seed repeats the same sequence on each run of a given runtime, so a failing
        // step can be reproduced.
        var rnd = new Random(7);
        for (int step = 0; step < 2000; step++)
        {
            if (held.Count > 0 && rnd.Next(3) == 0)
            {
                var (fx, fy, fw, fh) = held[rnd.Next(held.Count)];
                // Removal by value is exact, because held rectangles never overlap and so no two
                // are equal.
                held.Remove((fx, fy, fw, fh));
                cells.Free(fx, fy, fw, fh);
                Fill(grid, fx, fy, fw, fh, false);
                continue;
            }
            int w = rnd.Next(1, 6), h = rnd.Next(1, 6);
            var expected = FirstFit(grid, w, h);
            bool took = cells.TryTake(w, h, out int x, out int y);
            // A refusal is compared too: null from the search must meet a false from TryTake.
            Assert.Equal(expected, took ? (x, y) : null);
            if (!took) continue;
            Fill(grid, x, y, w, h, true);
            held.Add((x, y, w, h));
        }
    }

    private static (int, int)? FirstFit(bool[,] grid, int w, int h)
    {
        int side = grid.GetLength(0);
        // Rows are the outer loop, so a higher place wins over one further left; the order must
        // match AtlasCells.
        for (int y = 0; y + h <= side; y++)
            for (int x = 0; x + w <= side; x++)
            {
                bool free = true;
                for (int r = y; r < y + h && free; r++)
                    for (int c = x; c < x + w && free; c++) free = !grid[c, r];
                if (free) return (x, y);
            }
        return null;
    }

    private static void Fill(bool[,] grid, int x, int y, int w, int h, bool taken)
    {
        for (int r = y; r < y + h; r++)
            for (int c = x; c < x + w; c++) grid[c, r] = taken;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(2, 0)]
    public void A_rectangle_larger_than_the_grid_or_empty_is_refused(int w, int h)
    {
        var cells = new AtlasCells(4);
        Assert.False(cells.TryTake(w, h, out _, out _));
        Assert.Equal(0, cells.Taken);
    }

    /// <summary>
    /// For 29 x 25, the width goes to 32 and with the gutter to 36, past one 32 pixel cell; the
    /// height goes to 28, then 32, and still fits one.
    /// </summary>
    [Theory]
    // Blocks reach to a multiple of four; the gutter of four transparent pixels follows.
    [InlineData(1, 1, 1, 1)]
    [InlineData(28, 24, 1, 1)]
    [InlineData(29, 25, 2, 1)]
    [InlineData(124, 125, 4, 5)]
    [InlineData(SpriteAtlas.MaxSide, SpriteAtlas.MaxSide, 16, 16)]
    public void A_sprite_takes_the_cells_its_blocks_and_gutter_need(int w, int h, int cw, int ch) =>
        Assert.Equal((cw, ch), SpriteAtlas.CellsFor(w, h));
}
