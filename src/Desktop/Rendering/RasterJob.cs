using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// One sprite to rasterise at one scale, with its mipmaps, on a worker thread. The frame thread
/// uploads the result; when it needs the picture at once it runs a job nobody has taken itself.
/// </summary>
internal sealed class RasterJob
{
    private const int Queued = 0, Running = 1, Done = 2;
    private int _state;

    public required SpriteTextures.Entry Entry { get; init; }
    public required Sprite Sprite { get; init; }
    public required float Scale { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public MipChain? Chain { get; private set; }
    /// <summary>Bytes a worker counted as made and waiting for the upload (0 when the frame thread made it).</summary>
    public long WaitingBytes { get; set; }
    public bool IsDone => Volatile.Read(ref _state) == Done;

    /// <summary>Runs the job unless another thread has taken it; true when this call ran it.</summary>
    public unsafe bool TryRun(SpriteRasterizer rasterizer, RasterWorkers? workers = null)
    {
        if (Interlocked.CompareExchange(ref _state, Running, Queued) != Queued) return false;
        MipChain? chain = null;
        try
        {
            if (UniformProbe.WorthProbing(Sprite, Width, Height) && UniformProbe.Colour(rasterizer, Sprite, Width, Height) is uint colour)
            {
                // One colour all over (a tint or a flash of white): a few pixels draw the same at any size.
                chain = new MipChain(Math.Min(Width, UniformProbe.Texels), Math.Min(Height, UniformProbe.Texels));
                new Span<uint>((void*)chain.Pixels, (int)(chain.Bytes / 4)).Fill(colour);
            }
            else
            {
                chain = new MipChain(Width, Height);
                if (rasterizer.RasterizeInto(Sprite, Width, Height, chain.Pixels)) chain.BuildLevels();
                else
                {
                    chain.Dispose();
                    chain = null;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            chain?.Dispose();
            chain = null;
        }
        Chain = chain;
        if (chain != null) workers?.Made(this, chain.Bytes);
        Volatile.Write(ref _state, Done);
        return true;
    }

    /// <summary>Waits on the frame thread: runs the job here if no worker has begun it.</summary>
    public void Finish(SpriteRasterizer rasterizer)
    {
        if (TryRun(rasterizer)) return;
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
