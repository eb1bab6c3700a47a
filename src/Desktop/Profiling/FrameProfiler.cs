using System.Diagnostics;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>
/// Measures every frame: wall time, the main thread's CPU time of update, draw and present, bytes
/// allocated, collections, page faults, draw calls and textures. With a file (--perf) each frame becomes one CSV
/// line; lines are kept in fixed blocks and a worker thread writes full blocks, so the frame thread
/// never touches the disk and allocates nothing. The last <see cref="HistoryLength"/> frames are kept
/// for the overlay. Resident memory is sampled by the same worker.
/// </summary>
internal sealed class FrameProfiler : IDisposable
{
    public const int HistoryLength = 240;
    private const int BlockSize = 4096;

    private readonly TextWriter? _file;
    private readonly Thread? _worker;
    private readonly Queue<FrameRecord[]> _full = new();
    private readonly Stack<FrameRecord[]> _free = new();
    private readonly object _gate = new();
    private bool _closing;
    private FrameRecord[] _block;
    private int _used;

    private readonly FrameRecord[] _history = new FrameRecord[HistoryLength];
    private long _frame;
    private long _wallStart, _lastStart, _cpuMark, _allocStart, _faultStart, _jitStart;
    private TimeSpan _jitTimeStart;
    private double _update, _draw;
    private int _gen0, _gen1, _gen2;
    private long _rss;
    private readonly DateTime _processStart;
    private readonly long _stampAtOpen;
    private readonly DateTime _clockAtOpen;
    private double _windowAsked = -1, _windowOpen = -1;
    private double _mainCpuAtAsk = -1, _processCpuAtFirstFrame = -1;
    private readonly FrameThreadJit? _jit;

    /// <summary>Null file: figures for the overlay only.</summary>
    public FrameProfiler(string? csvPath)
    {
        _processStart = ProcessStart();
        _stampAtOpen = Stopwatch.GetTimestamp();
        _clockAtOpen = DateTime.UtcNow;
        _block = new FrameRecord[BlockSize];
        for (int i = 0; i < 2; i++) _free.Push(new FrameRecord[BlockSize]);
        if (csvPath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(csvPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(csvPath, append: false);
            _file.WriteLine(FrameRecord.Header);
            if (FrameThreadJit.Asked) _jit = new FrameThreadJit(_processStart);
        }
        _worker = new Thread(Work) { IsBackground = true, Name = "perf writer" };
        _worker.Start();
    }

    public bool Writes => _file != null;
    public long FrameCount => _frame;

    /// <summary>The frame <paramref name="back"/> frames ago (0: the last one finished).</summary>
    public ref readonly FrameRecord Recent(int back) => ref _history[(int)((_frame - 1 - back) % HistoryLength + HistoryLength) % HistoryLength];

    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        _lastStart = _wallStart;
        _wallStart = now;
        _cpuMark = ThreadClock.NowNs();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _faultStart = ThreadFaults.Minor();
        _jitStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTimeStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
    }

    private double Lap()
    {
        long now = ThreadClock.NowNs();
        double ms = (now - _cpuMark) / 1e6;
        _cpuMark = now;
        return ms;
    }

    public void UpdateDone()
    {
        _update = Lap();
        _stageMark = _cpuMark;
    }

    public void DrawDone() => _draw = Lap();

    private long _stageMark;
    private double _sceneStage, _hostStage, _flushStage;

    /// <summary>The parts of the draw, for a file: the time since the last part ended (or the update) goes to <paramref name="stage"/>.</summary>
    public void DrawStage(DrawPart stage)
    {
        if (_file is null) return;
        long now = ThreadClock.NowNs();
        double ms = (now - _stageMark) / 1e6;
        _stageMark = now;
        switch (stage)
        {
            case DrawPart.Scene: _sceneStage += ms; break;
            case DrawPart.Host: _hostStage += ms; break;
            case DrawPart.Flush: _flushStage += ms; break;
        }
    }

    private long _groupPixels, _rawPixels;
    private int _targetBinds;

    /// <summary>
    /// The frame's off-screen work, counted by the renderer: pixels of cut-out groups drawn again,
    /// pixels of raw pictures sent to the card, and render targets bound in the middle of the window's frame.
    /// </summary>
    public void OffScreen(long groupPixels, long rawPixels, int targetBinds) => (_groupPixels, _rawPixels, _targetBinds) = (groupPixels, rawPixels, targetBinds);

    /// <summary>After the frame was shown.</summary>
    public void EndFrame(string scene, string loading, int drawCalls, int textures, long textureBytes, bool shot = false)
    {
        double present = Lap();
        long end = Stopwatch.GetTimestamp();
        var r = new FrameRecord
        {
            Frame = _frame,
            Scene = scene,
            IntervalMs = _lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(_lastStart, _wallStart).TotalMilliseconds,
            WallMs = Stopwatch.GetElapsedTime(_wallStart, end).TotalMilliseconds,
            UpdateMs = _update,
            DrawMs = _draw,
            PresentMs = present,
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart,
            Gen0 = GC.CollectionCount(0) - _gen0,
            Gen1 = GC.CollectionCount(1) - _gen1,
            Gen2 = GC.CollectionCount(2) - _gen2,
            DrawCalls = drawCalls,
            Textures = textures,
            TextureBytes = textureBytes,
            RssBytes = Volatile.Read(ref _rss),
            SinceStartMs = SinceStart(end),
            Loading = loading,
            Shot = shot,
            PageFaults = ThreadFaults.Minor() - _faultStart,
            JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitStart,
            JitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTimeStart).TotalMilliseconds,
            GroupPixels = _groupPixels,
            RawPixels = _rawPixels,
            TargetBinds = _targetBinds,
            SceneMs = _sceneStage,
            HostMs = _hostStage,
            FlushMs = _flushStage,
        };
        _sceneStage = _hostStage = _flushStage = 0;
        (_groupPixels, _rawPixels, _targetBinds) = (0, 0, 0);
        _history[(int)(_frame % HistoryLength)] = r;
        if (_frame == 0) _processCpuAtFirstFrame = ThreadClock.ProcessNowNs() / 1e6;
        _frame++;
        _update = _draw = 0;
        if (_file is null) return;
        _block[_used++] = r;
        if (_used == BlockSize) HandOver();
    }

    /// <summary>
    /// The start's two moments before the first frame, as <see cref="Stopwatch.GetTimestamp"/> took
    /// them: the window asked for and the window open. They end the file as "# window_ms,ASKED,OPEN",
    /// in milliseconds since the process started, as the frames' since_start_ms.
    /// <paramref name="mainCpuAtAskNs"/> is the main thread's CPU time when it asked for the window
    /// (<see cref="ThreadClock.NowNs"/>); with the whole process's CPU time at the end of the first
    /// frame it ends the file as "# start_cpu_ms,MAIN_AT_ASK,PROCESS_AT_FIRST_FRAME". Unlike the
    /// moments, these do not depend on how many cores the machine gives the start's side threads.
    /// </summary>
    public void WindowOpened(long asked, long open, long mainCpuAtAskNs)
    {
        _windowAsked = SinceStart(asked);
        _windowOpen = SinceStart(open);
        _mainCpuAtAsk = mainCpuAtAskNs / 1e6;
    }

    private double SinceStart(long stamp) =>
        (_clockAtOpen - _processStart).TotalMilliseconds + Stopwatch.GetElapsedTime(_stampAtOpen, stamp).TotalMilliseconds;

    private void HandOver()
    {
        lock (_gate)
        {
            _full.Enqueue(_block);
            // When the writer falls behind, a fresh block is the only allocation the profiler makes.
            _block = _free.Count > 0 ? _free.Pop() : new FrameRecord[BlockSize];
            Monitor.Pulse(_gate);
        }
        _used = 0;
    }

    private void Work()
    {
        while (true)
        {
            FrameRecord[]? block = null;
            bool closing;
            lock (_gate)
            {
                if (_full.Count == 0 && !_closing) Monitor.Wait(_gate, 200);
                if (_full.Count > 0) block = _full.Dequeue();
                closing = _closing && _full.Count == 0 && block is null;
            }
            Volatile.Write(ref _rss, ResidentBytes());
            if (block != null)
            {
                int n = block.Length;
                for (int i = 0; i < n && block[i].Scene != null; i++) block[i].WriteCsv(_file!);
                Array.Clear(block);
                lock (_gate) _free.Push(block);
            }
            if (closing) return;
        }
    }

    /// <summary>Resident memory now, from /proc (0 where there is none).</summary>
    public static long ResidentBytes() => ProcStatus("VmRSS:");

    /// <summary>The highest resident memory of the process so far.</summary>
    public static long PeakResidentBytes() => ProcStatus("VmHWM:");

    private static long ProcStatus(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var parts = line[key.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return DateTime.UtcNow; }
    }

    public void Dispose()
    {
        if (_file != null && _used > 0)
        {
            var last = new FrameRecord[_used];
            Array.Copy(_block, last, _used);
            lock (_gate) _full.Enqueue(last);
            _used = 0;
        }
        lock (_gate)
        {
            _closing = true;
            Monitor.Pulse(_gate);
        }
        _worker?.Join();
        if (_file != null)
        {
            var c = System.Globalization.CultureInfo.InvariantCulture;
            var gc = GC.GetGCMemoryInfo();
            _file.WriteLine("# peak_rss_mb," + (PeakResidentBytes() / (1024.0 * 1024.0)).ToString("0.#", c));
            if (_windowAsked >= 0)
            {
                _file.WriteLine("# window_ms," + _windowAsked.ToString("0.#", c) + "," + _windowOpen.ToString("0.#", c));
                _file.WriteLine("# start_cpu_ms," + _mainCpuAtAsk.ToString("0.#", c) + "," + _processCpuAtFirstFrame.ToString("0.#", c));
            }
            _file.WriteLine("# gc_heap_mb," + (gc.HeapSizeBytes / (1024.0 * 1024.0)).ToString("0.#", c) + ",committed_mb," + (gc.TotalCommittedBytes / (1024.0 * 1024.0)).ToString("0.#", c));
            _jit?.WriteTo(_file);
            _jit?.Dispose();
            _file.Dispose();
        }
    }
}
