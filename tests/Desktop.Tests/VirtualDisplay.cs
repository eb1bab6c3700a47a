/*
 * Starts an X server in a child process on a display number that looks free, and offers its name
 * until disposal kills the server. Start tries numbers upward, passing over those with a lock file
 * and moving on when a server exits early.
 */
using System.Diagnostics;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>One Xvfb server for many short program runs (xvfb-run starts a server per run, which is slow).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    public string Display { get; }

    private VirtualDisplay(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static VirtualDisplay Start()
    {
        // Process id 1234 starts the search at 184, so test processes running side by side tend to
        // begin at different numbers.
        for (int n = 150 + Environment.ProcessId % 200; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", new[] { ":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Polls for up to 5 seconds, ending early once the server's socket appears or the
            // server exits.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (!p.HasExited) return new VirtualDisplay(p, ":" + n);
            if (n > 1000) throw new InvalidOperationException("Xvfb did not start");
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
