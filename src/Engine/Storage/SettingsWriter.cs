using System.Collections.Immutable;

namespace ScoopKitchen.Engine;

/// <summary>
/// Writes snapshots of the stored settings on a worker thread, one at a time and only the newest:
/// snapshots that arrive while a write runs are folded into the next one. The frame thread only
/// swaps a reference; the text is made and written here. Results are picked up by the frame thread,
/// which does the logging.
/// </summary>
internal sealed class SettingsWriter
{
    private readonly string _path;
    private readonly object _gate = new();
    private ImmutableDictionary<string, StoredValue>? _pending;
    private bool _running;
    private string? _failure;
    private bool _succeeded;

    public SettingsWriter(string path) => _path = path;

    private int _writeCount;

    public int WriteCount => Volatile.Read(ref _writeCount);

    public bool Busy { get { lock (_gate) return _running || _pending != null; } }

    public void Post(ImmutableDictionary<string, StoredValue> snapshot)
    {
        lock (_gate)
        {
            _pending = snapshot;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    /// <summary>The last failure since the previous call (null: none), and whether a write succeeded since.</summary>
    public (string? failure, bool succeeded) TakeResult()
    {
        lock (_gate)
        {
            var r = (_failure, _succeeded);
            _failure = null;
            _succeeded = false;
            return r;
        }
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running || _pending != null)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            ImmutableDictionary<string, StoredValue> snapshot;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
            }
            string? failure = null;
            try { SettingsFile.WriteAtomically(_path, snapshot); }
            catch (Exception e) when (e is not OutOfMemoryException) { failure = e.Message; }
            lock (_gate)
            {
                if (failure is null) { _succeeded = true; _failure = null; _writeCount++; }
                else _failure = failure;
            }
        }
    }
}
