namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Threads of their own that rasterise sprites: three quarters of the cores (a scene switch waits
/// for them), so the frame thread and the GL driver's threads keep theirs while a scene is prepared.
/// Pictures they have made wait in memory for the frame thread to upload them; past
/// <see cref="WaitingBytesLimit"/> of those the workers pause, so a scene's preparation never holds
/// all its pixels twice (made and uploaded).
/// </summary>
internal sealed class RasterWorkers : IDisposable
{
    private readonly Queue<RasterJob> _queue = new();
    private readonly Thread[] _threads;
    private readonly SpriteRasterizer _rasterizer;
    private bool _closing;
    private long _waiting;

    /// <summary>Bytes of made pictures waiting for their upload past which no worker starts another.</summary>
    public const long WaitingBytesLimit = 16 << 20;

    public RasterWorkers(SpriteRasterizer rasterizer, int? count = null)
    {
        _rasterizer = rasterizer;
        int n = count ?? Math.Clamp(Environment.ProcessorCount * 3 / 4, 1, 12);
        _threads = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "raster " + i };
            _threads[i].Start();
        }
    }

    public void Enqueue(RasterJob job)
    {
        // A picture drawn in strips is queued once per strip, so that as many workers take it.
        int strips = job.Strips;
        lock (_queue)
        {
            for (int i = 0; i < strips; i++) _queue.Enqueue(job);
            if (strips == 1) Monitor.Pulse(_queue);
            else Monitor.PulseAll(_queue);
        }
    }

    private void Work()
    {
        while (true)
        {
            RasterJob job;
            lock (_queue)
            {
                while ((_queue.Count == 0 || _waiting >= WaitingBytesLimit) && !_closing) Monitor.Wait(_queue);
                if (_closing) return;
                job = _queue.Dequeue();
            }
            job.TryRun(_rasterizer, this);
        }
    }

    /// <summary>A worker made a job's pixels (before the job says it is done, so its release always finds them counted).</summary>
    internal void Made(RasterJob job, long bytes)
    {
        lock (_queue)
        {
            _waiting += bytes;
            job.WaitingBytes = bytes;
        }
    }

    /// <summary>A job's pixels were uploaded or dropped: what it held no longer counts against the limit.</summary>
    public void Released(RasterJob job)
    {
        lock (_queue)
        {
            if (job.WaitingBytes == 0) return;
            _waiting -= job.WaitingBytes;
            job.WaitingBytes = 0;
            Monitor.PulseAll(_queue);
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _closing = true;
            Monitor.PulseAll(_queue);
        }
        foreach (var t in _threads) t.Join();
    }
}
