using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>Where a sprite lies in the atlas: its page, its rectangle of cells and its picture.</summary>
internal readonly record struct AtlasPlace(int Page, int X, int Y, int W, int H, SpriteTexture Picture);

/// <summary>
/// Block-compressed textures (BC3) of 1024 × 1024 pixels, the pages, that hold the small sprites of
/// the scenes on show, each on its own rectangle of 32-pixel cells, so that pictures drawn one after
/// another share a texture and go out as one draw: software GL charges the frame thread several
/// microseconds for each change of texture within a frame, and a scene shows dozens of sprites.
/// A sprite lies at its rectangle's top left corner with at least <see cref="Gutter"/> transparent
/// pixels to its right and below, so filtering does not reach its neighbours. Rectangles start on
/// multiples of 32 pixels, so a sprite's blocks stay whole down to level 3 (a block there covers
/// 32 × 32 pixels of the first level); a page has those four levels, and a sprite drawn at less
/// than an eighth of its raster size samples the last of them. A page is made when the others are
/// full, and given back when its last sprite is: pages of this size keep what a scene holds close
/// to what it uses (pages twice as wide saved three draws of 14 in DecorationScene, and cost 4 MB
/// more at the peak of a quick walk through every scene).
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const int Side = 1024, Cell = 32, Levels = 4, Gutter = 4, MaxPages = 12;
    /// <summary>The longest side, in pixels, of a sprite the atlas takes; larger ones keep textures of their own.</summary>
    public const int MaxSide = 512 - Gutter;
    private const uint FirstKey = 0x8000_0000;

    private sealed class Page
    {
        public required Texture2D Texture;
        public readonly AtlasCells Cells = new(Side / Cell);
    }

    private readonly Page?[] _pages = new Page?[MaxPages];
    private uint _nextKey = FirstKey;

    /// <summary>Bytes of one page, all its levels.</summary>
    public static long PageBytes
    {
        get
        {
            long bytes = 0;
            for (int level = 0; level < Levels; level++) bytes += BlockCompression.LevelBytes(Side >> level, Side >> level, opaque: false);
            return bytes;
        }
    }

    /// <summary>Pages held now.</summary>
    public int Pages => _pages.Count(p => p != null);

    /// <summary>True when a chain of this kind and size goes into the atlas (BC3, neither side over <see cref="MaxSide"/>).</summary>
    public static bool Takes(MipChain chain) => chain.Compressed && !chain.Opaque && chain.Width <= MaxSide && chain.Height <= MaxSide;

    /// <summary>Cells a picture of this size takes, its gutter included (its blocks reach to a multiple of four).</summary>
    public static (int w, int h) CellsFor(int width, int height) =>
        (((width + 3) / 4 * 4 + Gutter + Cell - 1) / Cell, ((height + 3) / 4 * 4 + Gutter + Cell - 1) / Cell);

    /// <summary>
    /// Uploads the chain into a free rectangle of a page (a new page when the others are full); false,
    /// with nothing taken, when it does not go in, no room is left or GL refused.
    /// </summary>
    public bool TryPlace(MipChain chain, out AtlasPlace place)
    {
        place = default;
        if (!Takes(chain)) return false;
        var (cw, ch) = CellsFor(chain.Width, chain.Height);
        for (int i = 0; i < MaxPages; i++)
        {
            var page = _pages[i];
            if (page == null)
            {
                uint id = GlDirect.CreateBlockTexture(Side, Levels);
                if (id == 0) return false;
                var texture = new Texture2D { Id = id, Width = Side, Height = Side, Mipmaps = Levels, Format = PixelFormat.CompressedDxt5Rgba };
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                _pages[i] = page = new Page { Texture = texture };
            }
            if (!page.Cells.TryTake(cw, ch, out int cx, out int cy)) continue;
            if (!Upload(page.Texture.Id, chain, cx * Cell, cy * Cell, cw * Cell, ch * Cell))
            {
                page.Cells.Free(cx, cy, cw, ch);
                ReleaseIfEmpty(i);
                return false;
            }
            float x = cx * Cell, y = cy * Cell;
            var uv = new Vector4(x / Side, y / Side, (x + chain.Width) / Side, (y + chain.Height) / Side);
            place = new AtlasPlace(i, cx, cy, cw, ch, new SpriteTexture(page.Texture, uv, _nextKey));
            _nextKey = _nextKey == uint.MaxValue ? FirstKey : _nextKey + 1;
            return true;
        }
        return false;
    }

    /// <summary>Gives a sprite's rectangle back (the next sprite placed there overwrites all of it).</summary>
    public void Free(in AtlasPlace place)
    {
        if (_pages[place.Page] is not { } page) return;
        page.Cells.Free(place.X, place.Y, place.W, place.H);
        ReleaseIfEmpty(place.Page);
    }

    private void ReleaseIfEmpty(int i)
    {
        if (_pages[i] is not { } page || page.Cells.Taken > 0) return;
        Raylib.UnloadTexture(page.Texture);
        _pages[i] = null;
    }

    /// <summary>
    /// Writes every level of the rectangle at (<paramref name="x"/>, <paramref name="y"/>): the chain's
    /// blocks at its top left, transparent blocks around them. A chain with fewer levels than a page
    /// repeats its last (a single block) in the smaller ones.
    /// </summary>
    private static bool Upload(uint texture, MipChain chain, int x, int y, int w, int h)
    {
        long regionBytes = (long)(w / 4) * (h / 4) * 16;
        byte* region = (byte*)NativeMemory.Alloc((nuint)regionBytes);
        try
        {
            byte* level = (byte*)chain.Pixels;
            int lw = chain.Width, lh = chain.Height;
            for (int l = 0; l < Levels; l++)
            {
                int regionRow = (w >> l) / 4, regionRows = (h >> l) / 4;
                long bytes = (long)regionRow * regionRows * 16;
                NativeMemory.Clear(region, (nuint)bytes);
                int bw = (lw + 3) / 4, bh = (lh + 3) / 4;
                for (int r = 0; r < bh; r++)
                    Buffer.MemoryCopy(level + (long)r * bw * 16, region + (long)r * regionRow * 16, bw * 16, bw * 16);
                if (!GlDirect.UploadBlockRegion(texture, l, x >> l, y >> l, w >> l, h >> l, region, (int)bytes)) return false;
                if (l + 1 < chain.Levels)
                {
                    level += BlockCompression.LevelBytes(lw, lh, opaque: false);
                    lw = Math.Max(1, lw / 2);
                    lh = Math.Max(1, lh / 2);
                }
            }
            return true;
        }
        finally { NativeMemory.Free(region); }
    }

    public void Dispose()
    {
        for (int i = 0; i < MaxPages; i++)
        {
            if (_pages[i] is { } page) Raylib.UnloadTexture(page.Texture);
            _pages[i] = null;
        }
    }
}
