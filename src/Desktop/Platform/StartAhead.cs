using System.Runtime.InteropServices;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// The start's work that does not depend on the command line, done on a thread of its own while
/// the main thread reads the command line: the native heap's settings with Skia's library, a first
/// run of the code that reads stored settings (compiled on first use) and loading the window
/// library. The main thread, which goes on to open the window, then finds them done. Nothing of it
/// shows or stays: a command line that stops the program changes nothing. (The display probe stays
/// on the main thread: a connection to the display from a program that then stops at once, for a
/// bad option, is more than it needs.)
/// </summary>
internal sealed class StartAhead
{
    private readonly Thread _thread;
    private readonly TaskCompletionSource _heap = new(TaskCreationOptions.RunContinuationsAsynchronously);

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

    /// <summary>Waits for the native heap's settings (<see cref="NativeHeap.Configure"/>); throws what stopped them, as they would on the main thread.</summary>
    public void HeapConfigured() => _heap.Task.GetAwaiter().GetResult();

    /// <summary>Waits until the work is done (the program also waits before it ends).</summary>
    public void Wait() => _thread.Join();

    private void Work()
    {
        // In the order the main thread comes to need them.
        try
        {
            NativeHeap.Configure();
            _heap.SetResult();
        }
        catch (Exception e)
        {
            _heap.SetException(e);
            return;
        }
        // What fails from here on fails again where it is used, and is reported there.
        try
        {
            WarmSettingsCode();
            _ = NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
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
