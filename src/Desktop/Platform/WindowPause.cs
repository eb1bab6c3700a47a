using ScoopKitchen.Desktop.Audio;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Pauses the game while its window is in the background or minimised: the frame loop stops
/// running engine frames (time, tweens and routines hold) and the sound fades out; on return the
/// sound fades back in and the game goes on where it was. Scripted and screenshot runs keep
/// playing (<see cref="Enabled"/> false), so they stay the same whatever the window system does.
/// </summary>
public sealed class WindowPause
{
    private readonly FadingSound _sound;
    private readonly GameLog _log;

    public WindowPause(FadingSound sound, GameLog log)
    {
        _sound = sound;
        _log = log;
    }

    public bool Enabled { get; set; } = true;
    public bool Paused { get; private set; }

    /// <summary>Call once per frame with the window's state; true when the game runs this frame.</summary>
    public bool Step(bool focused, bool minimised)
    {
        bool pause = Enabled && (!focused || minimised);
        if (pause != Paused)
        {
            Paused = pause;
            _log.Info(pause ? $"Window {(minimised ? "minimised" : "in the background")}: the game pauses" : "Window back: the game goes on");
        }
        _sound.Audible = !Paused;
        return !Paused;
    }
}
