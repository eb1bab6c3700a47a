using System.Diagnostics;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>
/// Holds frames to the target rate itself when the profiler runs, so the wait stays out of the
/// measured present (raylib's own wait may spin on the frame thread).
/// </summary>
internal sealed class FramePacer
{
    private long _next;

    public void Wait(int targetFps)
    {
        if (targetFps <= 0) { _next = 0; return; }
        long period = Stopwatch.Frequency / targetFps;
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > period) _next = now;
        _next += period;
        while (true)
        {
            long left = _next - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5) Thread.Sleep((int)(ms - 1));
            else Thread.Yield();
        }
    }
}
