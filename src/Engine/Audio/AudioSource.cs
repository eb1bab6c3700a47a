namespace ScoopKitchen.Engine;

/// <summary>
/// Plays sound from a scene object: one assigned clip (started, paused, stopped, optionally
/// looping) plus any number of one-shots layered over it. Time advances only as the engine's
/// mixer mixes samples, so a headless run and a device run behave the same.
///
/// The assigned clip and the one-shots are independent: Play, Pause, UnPause, Stop and assigning
/// <see cref="clip"/> act on the assigned clip only, and one-shots run to their end. Volume and
/// mute apply to both. Disabling the component (or deactivating its object) stops everything it
/// plays; enabling it again plays the clip from the start when <see cref="playOnCreate"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>A one-shot in flight: its clip, gain and position in mixed frames.</summary>
    internal struct Voice
    {
        public AudioClip Clip;
        public float Scale;
        public long Position;
    }

    private AudioClip? _clip;
    private long _position;
    private bool _playing;
    private bool _paused;
    private readonly List<Voice> _oneShots = new(8);
    private AudioMixer? _mixer;

    /// <summary>Starts over from the start at the end of the clip.</summary>
    public bool loop;
    /// <summary>Gain 0..1 of everything this source plays.</summary>
    public float volume = 1f;
    /// <summary>Plays the assigned clip as soon as the component comes to life (and when enabled again).</summary>
    public bool playOnCreate;
    /// <summary>Silences the source; time still advances.</summary>
    public bool mute;
    /// <summary>The mixer volume the assigned clip follows (one-shots follow the sound volume).</summary>
    public AudioBus bus = AudioBus.Sound;

    /// <summary>
    /// The assigned clip. Assigning a different clip (or null) stops the assigned clip and rewinds;
    /// one-shots keep sounding. Assigning the clip already held changes nothing.
    /// </summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            ResetClipState();
        }
    }

    /// <summary>True while the assigned clip sounds: false when paused, stopped, cleared or a non-looping clip ran out.</summary>
    public bool isPlaying => _playing && !_paused && _clip != null;

    /// <summary>True while the assigned clip is paused (it resumes where it was with <see cref="UnPause"/>).</summary>
    public bool isPaused => _playing && _paused && _clip != null;

    /// <summary>Seconds into the assigned clip.</summary>
    public float time
    {
        get => (float)((double)_position / Rate);
        set
        {
            if (_clip is null) { _position = 0; return; }
            long len = AudioMixer.MixedLength(_clip, Rate);
            _position = Math.Clamp((long)Math.Round(value * (double)Rate), 0, Math.Max(0, len - 1));
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int oneShotCount => _oneShots.Count;

    private int Rate => _mixer?.SampleRate ?? AudioMixer.DefaultSampleRate;

    /// <summary>A created component that is disabled or on an inactive object cannot start sounds.</summary>
    private bool Blocked => created && !IsActiveAndEnabled;

    /// <summary>Starts the assigned clip from the start (also when paused or already playing).</summary>
    public void Play()
    {
        if (Blocked) return;
        _position = 0;
        _paused = false;
        _playing = _clip != null;
    }

    /// <summary>Holds the assigned clip where it is; does nothing unless it is playing.</summary>
    public void Pause()
    {
        if (isPlaying) _paused = true;
    }

    /// <summary>Resumes a paused clip where it was.</summary>
    public void UnPause()
    {
        if (_paused) _paused = false;
    }

    /// <summary>Stops the assigned clip and rewinds it; the clip stays assigned.</summary>
    public void Stop() => ResetClipState();

    /// <summary>Plays a clip once over whatever this source plays, without touching <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || Blocked) return;
        _oneShots.Add(new Voice { Clip = clip, Scale = MathF.Max(0f, volumeScale), Position = 0 });
    }

    private void ResetClipState()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    protected internal override void OnCreate()
    {
        Engine.Audio.Register(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnCreate) Play();
    }

    protected internal override void OnDisable()
    {
        ResetClipState();
        _oneShots.Clear();
    }

    protected internal override void OnDestroy()
    {
        _mixer?.Unregister(this);
        _oneShots.Clear();
    }

    internal void AttachMixer(AudioMixer? mixer) => _mixer = mixer;

    /// <summary>Adds this source's sound for <paramref name="frames"/> frames to the stereo buffer and advances it.</summary>
    internal void MixInto(Span<float> buffer, int frames, int rate)
    {
        float gain = mute ? 0f : Math.Clamp(volume, 0f, 1f);
        float clipGain = gain * (_mixer?.VolumeOf(bus) ?? 1f);
        gain *= _mixer?.VolumeOf(AudioBus.Sound) ?? 1f;
        if (_playing && !_paused && _clip != null)
        {
            if (AudioMixer.MixVoice(_clip, ref _position, loop, clipGain, buffer, frames, rate))
            {
                _playing = false;
                _position = 0;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (AudioMixer.MixVoice(v.Clip, ref v.Position, false, gain * v.Scale, buffer, frames, rate))
            {
                // Order of one-shots does not matter: swap the last one in.
                int last = _oneShots.Count - 1;
                _oneShots[i] = _oneShots[last];
                _oneShots.RemoveAt(last);
            }
            else _oneShots[i] = v;
        }
    }
}
