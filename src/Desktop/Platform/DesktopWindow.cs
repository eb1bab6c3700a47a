using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// The window's own behaviour around the game: full screen on F11 and Alt+Enter, the remembered
/// size, position and full-screen choice, and a minimised window that draws nothing and sleeps.
/// </summary>
internal sealed class DesktopWindow
{
    /// <summary>How long a minimised window sleeps between looks at its events.</summary>
    public const double MinimisedSleepSeconds = 0.05;

    /// <summary>
    /// How many frames apart the window's position is asked for: the position is a round trip to the
    /// display server (about as much as the rest of a frame's work under Xvfb), and a move is seldom
    /// followed within a second by the window closing while minimised.
    /// </summary>
    public const int PositionEveryFrames = 30;

    private readonly WindowPlacement _placement;
    private readonly GameLog _log;
    private int _sincePosition;

    public DesktopWindow(WindowPlacement placement, GameLog log)
    {
        _placement = placement;
        _log = log;
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public static bool IsMinimised => Raylib.IsWindowMinimized();
    public static bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>After the window opened: the remembered position (when it is on a monitor) and full screen.</summary>
    public void Restore(bool fullscreen)
    {
        var monitors = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var pos = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)pos.X, (int)pos.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (_placement.PositionFits(monitors, Raylib.GetScreenWidth()))
            Raylib.SetWindowPosition(_placement.X!.Value, _placement.Y!.Value);
        if (fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
        TrackNow();
    }

    /// <summary>F11 or Alt+Enter switch full screen.</summary>
    public void ReadKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullscreen();
    }

    public void ToggleFullscreen()
    {
        TrackNow();
        Raylib.ToggleBorderlessWindowed();
        _log.Info(IsFullscreen ? "Full screen" : "Windowed");
        TrackNow();
    }

    /// <summary>Notes the window's state, called every frame: the position only every <see cref="PositionEveryFrames"/> frames.</summary>
    public void Track()
    {
        if (++_sincePosition < PositionEveryFrames) return;
        TrackNow();
    }

    /// <summary>Notes the window's full-screen choice and, when it is a window on the screen, its size and position.</summary>
    public void TrackNow()
    {
        _sincePosition = 0;
        bool full = IsFullscreen;
        _placement.Fullscreen = full;
        if (full || IsMinimised) return;
        var pos = Raylib.GetWindowPosition();
        _placement.NoteWindowed(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y);
    }

    /// <summary>A minimised window: no drawing, only events, then a short sleep.</summary>
    public static void IdleWhileMinimised()
    {
        Raylib.PollInputEvents();
        Raylib.WaitTime(MinimisedSleepSeconds);
    }

    /// <summary>Stores the placement as it is now (the window is still open).</summary>
    public void Save(StoredSettings settings)
    {
        TrackNow();
        _placement.Save(settings);
    }
}
