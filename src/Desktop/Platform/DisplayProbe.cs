using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Finds out before the window opens whether there is a display to open it on. On Linux the
/// window library aborts the process when it cannot reach an X server, so the check comes first.
/// </summary>
internal static class DisplayProbe
{
    public const string NoDisplayMessage = "ScoopKitchen needs a display to open its window.";

    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        var x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x)) return false;
        return CanOpenX(x) ?? true;
    }

    /// <summary>Opens and closes a connection to the X server; null when the X library is not there to ask.</summary>
    private static bool? CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var name = Marshal.StringToHGlobalAnsi(display);
                try
                {
                    var d = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
                    if (d == 0) return false;
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(d);
                    return true;
                }
                finally { Marshal.FreeHGlobal(name); }
            }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
