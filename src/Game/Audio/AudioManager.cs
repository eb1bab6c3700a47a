using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The one service through which the game makes sound, by clip name: short clips (one-time
/// effects that overlap freely, played as one-shots on the main source), long clips (looping or
/// not, each on its own long-clip source, paused and stopped by name) and the background music
/// (one looping clip on the main source). It owns the sound and music switches and keeps them in
/// the stored settings.
///
/// The first service created becomes <see cref="instance"/> and survives every scene change; any
/// later copy removes its own scene object. Its scene object carries the main audio source.
/// </summary>
public sealed class AudioManager : Component
{
    private const string ShortClipSetting = "shortClipKey";
    private const string LongClipSetting = "longClipKey";
    private const string BgmSetting = "bgmKey";
    
    private bool _soundOn = true;
    /// <summary>1: long clips may play; 0: they are blocked.</summary>
    private int _longClipKey = 1;
    /// <summary>1: short clips may play; 0: they are ignored.</summary>
    public int shortClipKey = 1;
    private bool _musicOn = true;
    private int _bgm = 1;
    /// <summary>Every clip of the resource folder by clip name (case-sensitive).</summary>
    private readonly Dictionary<string, AudioClip> _soundDictionary = new(StringComparer.Ordinal);
    /// <summary>Key 0: the main source (music, short clips). Keys 1, 2, ...: long-clip sources, dense, never removed.</summary>
    private readonly Dictionary<int, AudioSource> _audioSources = new();

    /// <summary>The service in charge on the engine running the game, or null before one was created.</summary>
    public static AudioManager? instance => GameEngine.Current?.Services.Get<AudioManager>();
    /// <summary>True once a service registered on the running engine; later copies remove themselves.</summary>
    public static bool isHaveAudio => instance != null;

    /// <summary>The source table, for tests.</summary>
    internal IReadOnlyDictionary<int, AudioSource> sources => _audioSources;

    /// <summary>The clip table, for tests.</summary>
    internal IReadOnlyDictionary<string, AudioClip> clips => _soundDictionary;

    /// <summary>The sound switch: short and long clips. Stored with both clip keys.</summary>
    public bool soundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            int v = value ? 1 : 0;
            Settings.SetInt(LongClipSetting, v);
            Settings.SetInt(ShortClipSetting, v);
            longClipKey = v;
            shortClipKey = v;
        }
    }

    /// <summary>The music switch. Stored as "bgmKey".</summary>
    public bool musicOn
    {
        get => _musicOn;
        set
        {
            _musicOn = value;
            int v = value ? 1 : 0;
            Settings.SetInt(BgmSetting, v);
            bgmKey = v;
        }
    }

    private int longClipKey
    {
        get => _longClipKey;
        set
        {
            _longClipKey = value;
            if (value == 1) StartAllLongClip();
            else StopAllLongClip();
        }
    }

    private int bgmKey
    {
        get => _bgm;
        set
        {
            _bgm = value;
            if (value != 0) PlayBGM(ClipNames.Bgm);
            else StopBGM();
        }
    }

    private StoredSettings Settings => Engine.Settings;
    private GameLog Log => Engine.Log;
    private AudioSource? Main => _audioSources.GetValueOrDefault(0);

    protected override void OnCreate()
    {
        if (!Engine.Services.TryAdd(this))
        {
            Engine.Destroy(SceneObject);
            return;
        }
        Engine.KeepAcrossScenes(SceneObject);

        LoadClip();

        var main = GetComponent<AudioSource>();
        if (main is null)
        {
            // The scene should provide it; without one the service would be mute for good.
            Log.Warning($"AudioManager on '{SceneObject.Path}' has no audio source; adding one");
            main = SceneObject.AddComponent<AudioSource>();
        }
        _audioSources[0] = main;

        if (Settings.HasKey(ShortClipSetting))
        {
            soundOn = Settings.GetInt(ShortClipSetting) == 1;
            musicOn = Settings.GetInt(BgmSetting, 0) == 1;
        }
        else
        {
            Settings.SetInt(ShortClipSetting, 1);
            Settings.SetInt(LongClipSetting, 1);
            Settings.SetInt(BgmSetting, 1);
            soundOn = true;
            musicOn = true;
        }
    }

    /// <summary>Fills the clip table with every clip under the resource folder, by clip name.</summary>
    private void LoadClip()
    {
        _soundDictionary.Clear();
        foreach (var clip in Engine.Resources.LoadAll<AudioClip>(""))
        {
            if (!_soundDictionary.TryAdd(clip.Name, clip))
                Log.Warning($"AudioManager: two clips are named {clip.Name}; keeping the first");
        }
    }

    /// <summary>
    /// Plays a long clip on the first free long-clip source (a new one when none is free).
    /// Returns the chosen source's key minus one, or -1 when blocked, unknown or already playing.
    /// </summary>
    public int PlayLongClip(string clipName, bool isloop)
    {
        if (_longClipKey == 0) return -1;
        if (!_soundDictionary.TryGetValue(clipName, out var clip))
        {
            Log.Info("PlayLongClipError:not find clip:" + clipName);
            return -1;
        }
        for (int k = 0; k < _audioSources.Count; k++)
        {
            var s = _audioSources[k];
            if (s.isPlaying && ReferenceEquals(s.clip, clip))
            {
                Log.Info("PlayLongClipError:the clip is playing");
                return -1;
            }
        }

        int counter = 0;
        AudioSource? chosen = null;
        for (int k = 1; k < _audioSources.Count; k++)
        {
            var s = _audioSources[k];
            if (!s.isPlaying || s.clip is null) { chosen = s; break; }
            counter++;
        }
        if (chosen is null)
        {
            var owner = (Engine.Services.Get<AudioManager>() ?? this).SceneObject;
            chosen = owner.AddComponent<AudioSource>();
            chosen.playOnCreate = false;
            _audioSources[_audioSources.Count] = chosen;
        }
        chosen.clip = clip;
        chosen.Play();
        chosen.loop = isloop;
        return counter;
    }

    /// <summary>Pauses the first source holding the named clip.</summary>
    public void PauseLongClip(string clipName)
    {
        var s = FindHolder(clipName);
        if (s is null)
        {
            Log.Info("PauseLongClipError: not find clip:" + clipName);
            return;
        }
        s.Pause();
    }

    /// <summary>Stops the first source holding the named clip and clears it (also when paused or run out).</summary>
    public void StopLongClip(string clipName)
    {
        var s = FindHolder(clipName);
        if (s is null)
        {
            Log.Info("StopLongClipError:not find clip:" + clipName);
            return;
        }
        if (s.isPlaying) s.Stop();
        s.clip = null;
    }

    /// <summary>Stops and clears every playing long clip; paused and run-out ones keep their clip and state.</summary>
    public void StopAllLongClip()
    {
        for (int k = 1; k < _audioSources.Count; k++)
        {
            var s = _audioSources[k];
            if (!s.isPlaying) continue;
            s.Stop();
            s.clip = null;
        }
    }

    /// <summary>Pauses every playing long clip.</summary>
    public void PauseAllLongClip()
    {
        for (int k = 1; k < _audioSources.Count; k++)
        {
            var s = _audioSources[k];
            if (!s.isPlaying) continue;
            Log.Info("PauseAllLongClip");
            s.Pause();
        }
    }

    /// <summary>Starts every long-clip source from the start; cleared ones stay silent.</summary>
    public void StartAllLongClip()
    {
        for (int k = 1; k < _audioSources.Count; k++) _audioSources[k].Play();
    }

    /// <summary>Plays a short clip once on the main source, over anything else.</summary>
    public void PlayShortClip(string clipName)
    {
        if (shortClipKey == 0) return;
        if (!_soundDictionary.TryGetValue(clipName, out var clip))
        {
            Log.Info("PlayShortClipError:not find clip:" + clipName);
            return;
        }
        Main?.PlayOneShot(clip);
        ShortClipStarted?.Invoke(clipName);
    }

    /// <summary>Raised after a short clip started (tests and tools listen; the game does not).</summary>
    public event Action<string>? ShortClipStarted;

    /// <summary>Plays the named clip as looping music on the main source (nothing while music is off).</summary>
    public void PlayBGM(string clipName)
    {
        if (_bgm == 0) return;
        var main = Main;
        if (main is null) return;
        _soundDictionary.TryGetValue(clipName, out var clip);
        main.clip = clip;
        main.loop = true;
        main.Play();
        if (clip is null) Log.Info("PlayBGMError:not find clip:" + clipName);
    }

    /// <summary>Clears the music when it is playing.</summary>
    public void StopBGM()
    {
        var main = Main;
        if (main is { isPlaying: true }) main.clip = null;
        else Log.Info("StopBGMError:the clip is not playing");
    }

    /// <summary>Pauses the music when it is playing.</summary>
    public void PauseBGM()
    {
        var main = Main;
        if (main is { isPlaying: true }) main.Pause();
        else Log.Info("PauseBGMError:the clip is not playing");
    }

    /// <summary>True when any source holds a clip of that name (paused or run out included); short clips never count.</summary>
    public bool IsClipPlaying(string clipName)
    {
        for (int k = 0; k < _audioSources.Count; k++)
            if (_audioSources[k].clip is { } c && c.Name == clipName) return true;
        return false;
    }

    /// <summary>The first source, in key order, whose assigned clip is the table's clip of that name.</summary>
    private AudioSource? FindHolder(string clipName)
    {
        if (!_soundDictionary.TryGetValue(clipName, out var clip)) return null;
        for (int k = 0; k < _audioSources.Count; k++)
            if (ReferenceEquals(_audioSources[k].clip, clip)) return _audioSources[k];
        return null;
    }
}
