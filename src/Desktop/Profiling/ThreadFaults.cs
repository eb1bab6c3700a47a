using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Profiling;

/// <summary>
/// Minor page faults of the calling thread so far (Linux; elsewhere 0): each is a first touch of a
/// new page of memory, which is where uploads into new memory spend their time.
/// </summary>
internal static unsafe partial class ThreadFaults
{
    private const int RusageThread = 1;
    /// <summary>struct rusage: two timevals, then 14 longs; ru_minflt is the fifth long.</summary>
    private const int Longs = 18, MinorFaultsAt = 8;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, long* usage);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            long* u = stackalloc long[Longs];
            return GetRusage(RusageThread, u) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long Minor()
    {
        if (!Available) return 0;
        long* u = stackalloc long[Longs];
        return GetRusage(RusageThread, u) == 0 ? u[MinorFaultsAt] : 0;
    }
}
