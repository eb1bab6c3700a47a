using System.Collections.Concurrent;

namespace ScoopKitchen.Engine;

/// <summary>
/// Work that must not stall the frame (encoding and writing files) runs on the thread pool; what
/// to do when it is done runs back on the frame thread, in the frame's timed-routines step, so
/// completions may log and touch the scene like any other game code.
/// </summary>
public sealed class BackgroundWork
{
    private readonly GameEngine _engine;
    private readonly ConcurrentQueue<Action> _done = new();
    private int _running;

    internal BackgroundWork(GameEngine engine) => _engine = engine;

    /// <summary>Jobs started and not yet finished on the frame thread.</summary>
    public int Pending => Volatile.Read(ref _running);

    /// <summary>Runs <paramref name="work"/> on a worker; <paramref name="done"/> gets its result (or its exception) on the frame thread.</summary>
    public void Run<T>(Func<T> work, Action<T?, Exception?> done)
    {
        Interlocked.Increment(ref _running);
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            _done.Enqueue(() => done(result, error));
        });
    }

    /// <summary>Runs the completions of finished jobs (the frame thread calls this once a frame).</summary>
    public void RunCompletions()
    {
        while (_done.TryDequeue(out var finish))
        {
            Interlocked.Decrement(ref _running);
            try { finish(); }
            catch (Exception e) when (!_engine.RethrowErrors) { _engine.Log.Warning($"Finishing background work failed: {e}"); }
        }
    }

    /// <summary>Waits until every job has finished and runs their completions (tests, and the window before it closes).</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Pending > 0)
        {
            RunCompletions();
            if (Pending == 0) break;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}
