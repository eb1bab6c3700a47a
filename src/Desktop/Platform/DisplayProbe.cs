using System.Runtime.InteropServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Finds out before the window opens whether there is a display to open it on. On Linux the
/// window library aborts the process when it cannot reach an X server, so the check comes first.
/// The check's connection is held until the window has its own (<see cref="Held"/>): an X server
/// that loses its last client resets itself, and a window asked for meanwhile waits for the reset
/// (about 20 ms under Xvfb, where the game is often the only client).
/// </summary>
internal static class DisplayProbe
{
    public const string NoDisplayMessage = "ScoopKitchen needs a display to open its window.";

    /// <summary>Whether there is a display; <paramref name="held"/> keeps the check's connection open until disposed (null: none to keep).</summary>
    public static bool HasDisplay(out IDisposable? held, Func<string, string?>? environment = null)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        var x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x)) return false;
        return CanOpenX(x, out held) ?? true;
    }

    /// <summary>Opens a connection to the X server; null when the X library is not there to ask.</summary>
    private static bool? CanOpenX(string display, out IDisposable? held)
    {
        held = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        bool kept = false;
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
                    held = new Connection(lib, close, d);
                    kept = true;
                    return true;
                }
                finally { Marshal.FreeHGlobal(name); }
            }
        }
        finally
        {
            if (!kept) NativeLibrary.Free(lib);
        }
    }

    /// <summary>An open X connection with the library it came from; closed once.</summary>
    private sealed class Connection(nint lib, nint close, nint display) : IDisposable
    {
        private int _closed;

        public unsafe void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            NativeLibrary.Free(lib);
        }
    }
}
