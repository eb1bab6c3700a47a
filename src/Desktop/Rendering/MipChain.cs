using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// A premultiplied RGBA picture with its whole mipmap chain in one native block, laid out as raylib
/// uploads it (each level half the last, rounded down, at least 1). Made on a worker thread, so the
/// frame thread only uploads; freed as soon as it is uploaded.
/// </summary>
internal sealed unsafe class MipChain : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public long Bytes { get; }
    public nint Pixels { get; private set; }

    public MipChain(int width, int height)
    {
        Width = width;
        Height = height;
        long bytes = 0;
        int levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += (long)w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        Levels = levels;
        Bytes = bytes;
        Pixels = (nint)NativeMemory.Alloc((nuint)bytes);
    }

    /// <summary>Fills the smaller levels from the first one with a 2 × 2 box filter (edges clamped).</summary>
    public void BuildLevels()
    {
        byte* src = (byte*)Pixels;
        int w = Width, h = Height;
        for (int level = 1; level < Levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                byte* r0 = src + (long)y0 * w * 4, r1 = src + (long)y1 * w * 4;
                byte* o = dst + (long)y * nw * 4;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2) * 4, x1 = Math.Min(w - 1, x * 2 + 1) * 4;
                    for (int c = 0; c < 4; c++)
                        o[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    public void Dispose()
    {
        if (Pixels == 0) return;
        NativeMemory.Free((void*)Pixels);
        Pixels = 0;
    }
}
