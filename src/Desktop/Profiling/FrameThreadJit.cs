using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>
/// Names the methods the JIT compiles on the frame thread, with when (ms since the process
/// started, as the frames' since_start_ms), so a slow frame's first-use code can be found.
/// Only when profiling and asked by SCOOPKITCHEN_PERF_JIT=1: listening to the runtime's events
/// slows every compilation a little.
/// </summary>
internal sealed partial class FrameThreadJit : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly long _thread;
    private readonly DateTime _processStart;
    private readonly List<(double At, string Name)> _seen = new();
    private readonly object _gate = new();

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Listens for compilations on the calling thread.</summary>
    public FrameThreadJit(DateTime processStart)
    {
        _thread = GetTid();
        _processStart = processStart;
    }

    private static readonly bool AllThreads = Environment.GetEnvironmentVariable("SCOOPKITCHEN_PERF_JIT") == "all";

    public static bool Asked => AllThreads || Environment.GetEnvironmentVariable("SCOOPKITCHEN_PERF_JIT") == "1" && OperatingSystem.IsLinux();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "MethodJittingStarted_V1" || (e.OSThreadId != _thread && !AllThreads) || e.Payload is null || e.PayloadNames is null) return;
        string Field(string name) => e.PayloadNames.IndexOf(name) is int i and >= 0 ? e.Payload[i]?.ToString() ?? "" : "";
        var name = (e.OSThreadId == _thread ? "" : "[thread " + e.OSThreadId + "] ") + Field("MethodNamespace") + "::" + Field("MethodName") + " " + Field("MethodSignature");
        lock (_gate) _seen.Add(((e.TimeStamp.ToUniversalTime() - _processStart).TotalMilliseconds, name));
    }

    /// <summary>"# jit,MS,NAME" lines, one a compilation.</summary>
    public void WriteTo(TextWriter w)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        lock (_gate)
            foreach (var (at, name) in _seen) w.WriteLine("# jit," + at.ToString("0.#", c) + "," + name.Replace(',', ';'));
    }
}
