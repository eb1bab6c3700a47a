/*
 * Lets scene buttons drive AudioManager: the clip methods pass the name on, and the key methods
 * flip the manager's own sound and music flags, so no state is held here.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Button-bound calls into the audio service, with the clip name as the button's argument.</summary>
public sealed class PlayClip : Component
{
    /// <summary>
    /// Fetched on every use rather than cached; a null manager turns each call into a no-op.
    /// </summary>
    private static AudioManager? Audio => AudioManager.instance;

    public void PlayShortClip(string clipName) => Audio?.PlayShortClip(clipName);
    public void PlayLongClipLoop(string clipName) => Audio?.PlayLongClip(clipName, true);
    public void PlayLongClipDontLoop(string clipName) => Audio?.PlayLongClip(clipName, false);
    public void StopLongClip(string name) => Audio?.StopLongClip(name);
    public void PauseLongClip(string name) => Audio?.PauseLongClip(name);
    public void PauseAllLongClip() => Audio?.PauseAllLongClip();
    public void StopAllLongClip() => Audio?.StopAllLongClip();

    public void Soundkey()
    {
        if (Audio != null) Audio.soundOn = !Audio.soundOn;
    }

    public void Musickey()
    {
        if (Audio != null) Audio.musicOn = !Audio.musicOn;
    }

    public void AllAudioControl()
    {
        if (Audio is null) return;
        // The flags are inverted separately, so two that differ still differ afterwards.
        Audio.soundOn = !Audio.soundOn;
        Audio.musicOn = !Audio.musicOn;
    }
}
