namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Threads of their own that rasterise sprites: three quarters of the cores (a scene switch waits
/// for them), so the frame thread and the GL driver's threads keep theirs while a scene is prepared.
/// A picture is drawn in full RGBA with its mipmaps (compressed after), and what is made waits in
/// memory for the frame thread to upload it. Past <see cref="WorkingBytesLimit"/> of pixels being
/// drawn or waiting, no worker starts another picture: a scene's preparation (a hundred sprites at
/// once on a dozen threads) never holds many pictures' pixels beside the textures they become.
/// </summary>
internal sealed class RasterWorkers : IDisposable
{
    private readonly Queue<RasterJob> _queue = new();
    private readonly Thread[] _threads;
    private readonly SpriteRasterizer _rasterizer;
    private bool _closing;
    private long _working;

    /// <summary>Bytes of pictures being drawn or waiting for their upload past which no worker starts another.</summary>
    public const long WorkingBytesLimit = 8 << 20;

    /// <summary>Bytes of pictures being drawn or waiting for their upload now.</summary>
    public long WorkingBytes
    {
        get
        {
            lock (_queue) return _working;
        }
    }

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
                // Strips of a picture already begun take no new memory: they go on past the limit.
                while ((_queue.Count == 0 || (_working >= WorkingBytesLimit && _queue.Peek().WaitingBytes == 0)) && !_closing) Monitor.Wait(_queue);
                if (_closing) return;
                job = _queue.Dequeue();
                if (job.WaitingBytes == 0 && !job.IsDone)
                {
                    job.WaitingBytes = job.DrawingBytes;
                    job.CountedBy = this;
                    _working += job.WaitingBytes;
                }
            }
            job.TryRun(_rasterizer);
        }
    }

    /// <summary>
    /// A worker finished a job: its pixels now count at their made size (compressed, or none when it
    /// failed), before the job says it is done, so its release always finds them counted.
    /// </summary>
    internal void Made(RasterJob job, long bytes)
    {
        lock (_queue)
        {
            if (job.WaitingBytes == 0) return; // begun by the frame thread, never counted
            _working += bytes - job.WaitingBytes;
            job.WaitingBytes = bytes;
            Monitor.PulseAll(_queue);
        }
    }

    /// <summary>A job's pixels were uploaded or dropped: what it held no longer counts against the limit.</summary>
    public void Released(RasterJob job)
    {
        lock (_queue)
        {
            if (job.WaitingBytes == 0) return;
            _working -= job.WaitingBytes;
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
