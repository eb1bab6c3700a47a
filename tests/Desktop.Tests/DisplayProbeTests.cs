using ScoopKitchen.Desktop.Platform;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The display check before the window: its answer, and the connection it holds until the window has its own.</summary>
public sealed class DisplayProbeTests
{
    [XvfbFact]
    public void The_check_answers_for_each_display_and_holds_a_live_one_open_until_released()
    {
        using var x = VirtualDisplay.Start();
        foreach (var (display, expected) in new (string?, bool)[] { (x.Display, true), (":4711", false), ("", false), (null, false) })
        {
            bool found = DisplayProbe.HasDisplay(out var held, name => name == "DISPLAY" ? display : null);
            Assert.Equal(expected, found);
            // Only a display that answered is held, so the X server keeps a client while the window's connection is made.
            Assert.Equal(expected, held != null);
            held?.Dispose();
            held?.Dispose();
        }
    }
}
