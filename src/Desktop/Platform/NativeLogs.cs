using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Keeps the native libraries' chatter off the terminal: the window library's warnings go to the
/// game log, and the Linux sound library's complaints about missing devices are dropped (the game
/// logs one line of its own when there is no sound device).
/// </summary>
internal static unsafe class NativeLogs
{
    private static GameLog? s_log;

    public static void RouteRaylib(GameLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The callback hands over a C va_list; only on x86-64 Linux is that a plain pointer vsnprintf takes.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            try
            {
                Raylib.SetTraceLogCallback(&OnRaylibLog);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[1024];
            var n = vsnprintf(buffer, 1024, format, args);
            var text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
            var lvl = (TraceLogLevel)level;
            if (lvl >= TraceLogLevel.Warning) s_log?.Warning("raylib: " + text);
            else s_log?.Info("raylib: " + text);
        }
        catch (Exception) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Silences libasound's error printer (it writes straight to the terminal).</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&OnAlsaError);
        // The library stays loaded: the sound device opens it again and keeps the handler.
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(nint file, int line, nint function, int err, nint format) { }
}
