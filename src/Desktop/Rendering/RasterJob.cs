using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// One sprite to rasterise at one scale, with its mipmaps, on worker threads. A large SVG (a
/// scene's background) is drawn in horizontal strips that several workers take at once, so it is
/// not the one picture everything waits for; the thread that finishes the last strip builds the
/// mipmaps. The frame thread uploads the result; when it needs the picture at once it draws the
/// strips nobody has taken itself.
/// </summary>
internal sealed class RasterJob
{
    /// <summary>An SVG of more pixels than this is drawn in strips of about this many pixels.</summary>
    public const int StripPixels = 192 * 1024;
    public const int MaxStrips = 8;

    private readonly object _gate = new();
    private int _nextStrip;
    private int _stripsLeft = -1;
    private int _failed;
    private int _done;
    /// <summary>Set by <see cref="Begin"/> when the picture is one colour: its few pixels are filled, no strip draws.</summary>
    private bool _uniform;

    public required SpriteTextures.Entry Entry { get; init; }
    public required Sprite Sprite { get; init; }
    public required float Scale { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Block-compress the finished levels (see <see cref="MipChain.Compress"/>).</summary>
    public bool Compress { get; init; }
    /// <summary>The pixels, complete once <see cref="IsDone"/> (null when the sprite has no picture).</summary>
    public MipChain? Chain { get; private set; }
    /// <summary>
    /// Bytes the workers count for this job (<see cref="RasterWorkers.WorkingBytes"/>): its drawing's
    /// size once a worker began it, its made size once done; 0 when none is counted.
    /// </summary>
    public long WaitingBytes { get; set; }

    /// <summary>The workers that count this job's bytes, once one of them began it.</summary>
    public RasterWorkers? CountedBy { get; set; }

    /// <summary>Bytes the job's drawing takes at most: its RGBA chain with its mipmaps (compressed after).</summary>
    public long DrawingBytes => MipChain.BytesFor(Width, Height);
    public bool IsDone => Volatile.Read(ref _done) == 1;

    /// <summary>A job whose picture was made elsewhere (ahead of its scene): done, waiting only for its upload.</summary>
    public static RasterJob Ready(SpriteTextures.Entry entry, float scale, MipChain chain)
    {
        var job = new RasterJob { Entry = entry, Sprite = entry.Sprite, Scale = scale, Width = chain.Width, Height = chain.Height, Compress = chain.Compressed };
        job.Chain = chain;
        job._nextStrip = int.MaxValue / 2;
        job._stripsLeft = 0;
        job._done = 1;
        return job;
    }

    /// <summary>How many strips the picture is drawn in (1 for all but large SVGs).</summary>
    public int Strips => Sprite.Format != "svg" ? 1 : Math.Clamp((int)((long)Width * Height / StripPixels), 1, Math.Min(MaxStrips, Height));

    /// <summary>Draws strips of the job until none is left to take; true when this call drew any.</summary>
    public bool TryRun(SpriteRasterizer rasterizer)
    {
        int strips = Strips;
        bool ran = false;
        while (true)
        {
            int strip = Interlocked.Increment(ref _nextStrip) - 1;
            if (strip >= strips) return ran;
            ran = true;
            var chain = Begin(rasterizer, strips);
            bool ok = false;
            try
            {
                if (chain != null)
                {
                    if (_uniform) ok = true;
                    else if (strips == 1) ok = rasterizer.RasterizeInto(Sprite, Width, Height, chain.Pixels);
                    else
                    {
                        var (top, bottom) = StripRows(strip, strips);
                        ok = bottom <= top || rasterizer.RasterizeRows(Sprite, Width, Height, top, bottom - top, chain.Pixels + (nint)((long)top * Width * 4));
                        // The strip's own rows are compressed here, in parallel with the others.
                        if (ok && Compress) chain.CompressRows(top, bottom);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException) { ok = false; }
            if (!ok) Interlocked.Exchange(ref _failed, 1);
            if (Interlocked.Decrement(ref _stripsLeft) == 0) End(chain);
        }
    }

    /// <summary>The pixel rows of a strip: bands that start on a multiple of four rows, so each holds whole rows of blocks.</summary>
    internal (int top, int bottom) StripRows(int strip, int strips)
    {
        int top = (int)((long)Height * strip / strips) & ~3;
        int bottom = strip == strips - 1 ? Height : (int)((long)Height * (strip + 1) / strips) & ~3;
        return (top, bottom);
    }

    /// <summary>The pixels every strip draws into, made (and the SVG parsed) by the first thread that gets here.</summary>
    private MipChain? Begin(SpriteRasterizer rasterizer, int strips)
    {
        lock (_gate)
        {
            if (_stripsLeft >= 0) return Chain;
            _stripsLeft = strips;
            try
            {
                // Parsed once here, so the strips do not each parse it.
                if (strips > 1) rasterizer.Parse(Sprite);
                if (UniformProbe.WorthProbing(Sprite, Width, Height) && UniformProbe.Colour(rasterizer, Sprite, Width, Height) is uint colour)
                {
                    // One colour all over (a tint or a flash of white): a few pixels draw the same at any size.
                    var small = new MipChain(Math.Min(Width, UniformProbe.Texels), Math.Min(Height, UniformProbe.Texels));
                    unsafe { new Span<uint>((void*)small.Pixels, (int)(small.Bytes / 4)).Fill(colour); }
                    _uniform = true;
                    Chain = small;
                }
                else
                {
                    Chain = new MipChain(Width, Height);
                    if (Compress && strips > 1) Chain.PrepareBands();
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException) { Chain = null; }
            return Chain;
        }
    }

    private void End(MipChain? chain)
    {
        if (chain != null && !_uniform && Volatile.Read(ref _failed) == 0)
        {
            try
            {
                chain.BuildLevels();
                if (Compress) chain.Compress();
            }
            catch (Exception e) when (e is not OutOfMemoryException) { Interlocked.Exchange(ref _failed, 1); }
        }
        if (Volatile.Read(ref _failed) != 0)
        {
            chain?.Dispose();
            Chain = null;
        }
        CountedBy?.Made(this, Chain?.Bytes ?? 0);
        Volatile.Write(ref _done, 1);
    }

    /// <summary>Waits on the frame thread: draws the strips no worker has taken here, then waits for the rest.</summary>
    public void Finish(SpriteRasterizer rasterizer)
    {
        TryRun(rasterizer);
        var spin = new SpinWait();
        while (!IsDone) spin.SpinOnce();
    }

    /// <summary>Frees the pixels (after upload, or when the picture is no longer wanted).</summary>
    public void Release()
    {
        Chain?.Dispose();
        Chain = null;
    }
}
