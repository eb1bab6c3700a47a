/*
 * Turns the frame history held by FrameProfiler into an on-screen panel of bars and text. Draw
 * reads finished frames newest first through Recent, draws one bar for each, and has Build average
 * and rank the same window into the cached text lines. The profiler's frame count serves both as
 * the limit on readable history and as the clock for refreshing the text.
 */
using System.Globalization;
using Raylib_cs;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>
/// The F3 overlay: a graph of the last frames' main-thread work (16.7 ms line marked) and the
/// figures of the profiler. Its text is rebuilt a few times a second, only while it is shown.
/// </summary>
internal sealed class PerfOverlay
{
    private const int BarWidth = 2;
    private const float GraphMs = 20f;
    private const int GraphHeight = 100;
    private readonly FrameProfiler _profiler;
    private string[] _lines = Array.Empty<string>();
    /// <summary>
    /// Far enough below zero that the first visible Draw passes the 15-frame test and builds the
    /// text at once.
    /// </summary>
    private long _builtAt = -1000;

    public PerfOverlay(FrameProfiler profiler) => _profiler = profiler;

    public bool Visible { get; private set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Draws inside the frame's drawing pass (premultiplied colours).</summary>
    public void Draw()
    {
        // Until 240 frames have finished, the older history slots are still blank, so only
        // finished frames are read.
        int frames = (int)Math.Min(_profiler.FrameCount, FrameProfiler.HistoryLength);
        if (!Visible || frames == 0) return;
        const int x0 = 10, y0 = 10, width = FrameProfiler.HistoryLength * BarWidth;
        // The 18 * 6 is room for the six text lines Build makes, 18 pixels apart; adding a line
        // there means enlarging this.
        Raylib.DrawRectangle(x0 - 6, y0 - 6, width + 12, GraphHeight + 12 + 18 * 6, new Color(0, 0, 0, 170));
        for (int i = 0; i < frames; i++)
        {
            ref readonly var r = ref _profiler.Recent(i);
            float h = MathF.Min(GraphHeight, (float)(r.WorkMs / GraphMs * GraphHeight));
            var c = r.WorkMs > 16.7 ? new Color(230, 60, 60, 255) : r.WorkMs > 2 ? new Color(230, 190, 60, 255) : new Color(90, 200, 120, 255);
            // The newest frame (i = 0) sits at the right edge and older ones run left. A bar is at
            // least one pixel high, so near-idle frames still show.
            Raylib.DrawRectangle(x0 + width - (i + 1) * BarWidth, y0 + GraphHeight - (int)h, BarWidth, Math.Max(1, (int)h), c);
        }
        // With a 20 ms scale over 100 pixels, 16.7 ms lands 83 pixels above the graph's base.
        int line16 = y0 + GraphHeight - (int)(16.7f / GraphMs * GraphHeight);
        Raylib.DrawRectangle(x0, line16, width, 1, new Color(255, 255, 255, 200));
        if (_profiler.FrameCount - _builtAt >= 15) Build(frames);
        for (int i = 0; i < _lines.Length; i++) Raylib.DrawText(_lines[i], x0, y0 + GraphHeight + 8 + i * 18, 16, Color.White);
    }

    /// <summary>
    /// Needs at least one frame, which Draw ensures: the averages divide by the count and the
    /// maximum reads the last element.
    /// </summary>
    private void Build(int frames)
    {
        _builtAt = _profiler.FrameCount;
        var work = new double[frames];
        double update = 0, draw = 0, present = 0;
        long alloc = 0;
        int gen0 = 0;
        for (int i = 0; i < frames; i++)
        {
            ref readonly var r = ref _profiler.Recent(i);
            work[i] = r.WorkMs;
            update += r.UpdateMs; draw += r.DrawMs; present += r.PresentMs;
            alloc += r.AllocatedBytes;
            gen0 += r.Gen0;
        }
        // Percentile and the maximum, work[^1], both rely on ascending order.
        Array.Sort(work);
        ref readonly var last = ref _profiler.Recent(0);
        var c = CultureInfo.InvariantCulture;
        _lines =
        [
            string.Format(c, "{0}  frame {1}", last.Scene, last.Frame),
            string.Format(c, "work p50 {0:0.00} ms  p99 {1:0.00}  max {2:0.00}", Percentile(work, 0.5), Percentile(work, 0.99), work[^1]),
            string.Format(c, "update {0:0.00}  draw {1:0.00}  present {2:0.00} ms", update / frames, draw / frames, present / frames),
            string.Format(c, "alloc {0:0} B/frame  gen0 {1} in {2} frames", alloc / (double)frames, gen0, frames),
            string.Format(c, "draw calls {0}  textures {1} ({2:0.0} MB)", last.DrawCalls, last.Textures, last.TextureBytes / 1048576.0),
            string.Format(c, "resident {0:0} MB", last.RssBytes / 1048576.0),
        ];
    }

    /// <summary>The value below which the share <paramref name="p"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        // For 240 values, p = 0.99 gives ceil(237.6) - 1 = index 237; p = 0 would give -1, which
        // the clamp raises to 0.
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
