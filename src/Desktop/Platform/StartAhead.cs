using System.Runtime.InteropServices;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// The start's work that does not depend on the command line, done on a thread of its own while
/// the main thread reads the command line: the display probe, the native heap's settings with
/// Skia's library, loading the window library, and a first run of the code that reads stored
/// settings (compiled on first use). The main thread, which goes on to open the window, then finds
/// them done. Nothing of it shows or stays: a command line that stops the program changes nothing.
/// </summary>
internal sealed class StartAhead
{
    private readonly Thread _thread;
    private bool _hasDisplay;

    private StartAhead()
    {
        _thread = new Thread(Work) { IsBackground = true, Name = "start ahead" };
    }

    public static StartAhead Begin()
    {
        var ahead = new StartAhead();
        ahead._thread.Start();
        return ahead;
    }

    /// <summary>Whether there is a display to open the window on (<see cref="DisplayProbe.HasDisplay"/>).</summary>
    public bool HasDisplay
    {
        get
        {
            Wait();
            return _hasDisplay;
        }
    }

    /// <summary>Waits until the work is done (the program also waits before it ends without a window).</summary>
    public void Wait() => _thread.Join();

    private void Work()
    {
        NativeHeap.Configure();
        _hasDisplay = DisplayProbe.HasDisplay();
        // The window library is loaded where its calls will look for it; failing that, they report it themselves.
        _ = NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
        WarmSettingsCode();
    }

    /// <summary>Reads a small settings text and uses the values in memory, as the start does with the file.</summary>
    private static void WarmSettingsCode()
    {
        var values = SettingsFile.Parse("""{"version":1,"values":{"a":{"int":1},"b":{"string":"x"}}}"""u8);
        using var settings = new StoredSettings();
        foreach (var (key, value) in values)
            if (value.IsInt) settings.SetInt(key, value.Int);
            else settings.SetString(key, value.Text!);
        _ = settings.HasKey("a") && settings.GetInt("a") == 1 && settings.GetString("b") == "x";
        settings.EndFrame();
    }
}
