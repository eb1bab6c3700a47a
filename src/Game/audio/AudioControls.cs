/*
 * Links buttons and scene start to AudioManager and the stored settings. PlayClip forwards button
 * calls to the manager, PlayBgm plays or stops the music according to the stored "bgmKey", and
 * KeyControl keeps a flag, its sprite and its setting in step. The three classes never call each
 * other. A flag saved by KeyControl affects PlayBgm only if it is stored under "bgmKey", and then
 * only when Bgm next runs.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Button-bound calls into the audio service, with the clip name as the button's argument.</summary>
public sealed class PlayClip : Component
{
    /// <summary>
    /// Read afresh on each call; while there is no manager, the methods below do nothing.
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
        // Each flag flips from its own value, so sound on with music off becomes sound off with
        // music on.
        if (Audio is null) return;
        Audio.soundOn = !Audio.soundOn;
        Audio.musicOn = !Audio.musicOn;
    }
}

/// <summary>Starts the scene's music when "Main" starts, or when a button asks.</summary>
public sealed class PlayBgm : Component
{
    public string bgmClip = "bgm";

    protected override void OnSceneStart()
    {
        if (Engine.ActiveScene?.Name == "Main") Bgm();
    }

    public void Bgm()
    {
        // A missing "bgmKey" reads as 0, so the music plays only once a 1 is stored.
        if (Engine.Settings.GetInt("bgmKey", 0) == 1) AudioManager.instance?.PlayBGM(bgmClip);
        else AudioManager.instance?.StopBGM();
    }
}

/// <summary>A two-state switch button: shows one of two sprites by a stored key, flips on click with a cooldown.</summary>
public sealed class KeyControl : Component
{
    public float cd;
    public bool cdKey;
    public bool key = true;
    public Sprite? swapSprite;
    public string controlKeyName = "";
    public Sprite? oldSprite;

    private bool HasKeyName => controlKeyName != "" && controlKeyName != "null";

    protected override void OnSceneStart()
    {
        if (Engine.Settings.HasKey(controlKeyName)) key = Engine.Settings.GetInt(controlKeyName) == 1;
        else Engine.Settings.SetInt(controlKeyName, 1);
        ShowSprite();
    }

    public void OnBtnClick()
    {
        // Clicks during the cooldown are dropped whole: no flip, no save.
        if (cdKey) return;
        cdKey = true;
        CallLater(nameof(RecoverCD), cd);
        key = !key;
        ShowSprite();
        // For example, with 1 stored, a click makes key false, shows swapSprite and saves 0.
        if (HasKeyName) Engine.Settings.SetInt(controlKeyName, key ? 1 : 0);
    }

    private void RecoverCD() => cdKey = false;

    private void ShowSprite()
    {
        if (oldSprite is null || swapSprite is null) return;
        var image = SceneObject.GetComponent<Image>();
        if (image != null) image.sprite = key ? oldSprite : swapSprite;
    }
}
