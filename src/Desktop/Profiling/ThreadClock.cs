using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>CPU time the calling thread (or the whole process) has used, in nanoseconds (Linux; elsewhere the wall clock stands in).</summary>
internal static partial class ThreadClock
{
    private const int ProcessCpuTime = 2, ThreadCpuTime = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long NowNs() => Read(ThreadCpuTime);

    /// <summary>CPU time of all the process's threads together.</summary>
    public static long ProcessNowNs() => Read(ProcessCpuTime);

    private static long Read(int clock)
    {
        if (Available && ClockGetTime(clock, out var t) == 0) return t.Seconds * 1_000_000_000L + t.Nanoseconds;
        return (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
    }
}
