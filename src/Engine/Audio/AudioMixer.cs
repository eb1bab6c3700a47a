namespace ScoopKitchen.Engine;

/// <summary>Marks the device output that pulls samples with <see cref="AudioMixer.Mix"/> (the desktop has one).</summary>
public interface IAudioOutput { }

/// <summary>
/// Mixes every live audio source into interleaved stereo floats. Sources advance by exactly the
/// frames mixed, so time in sound is sample-exact: a non-looping clip ends after its length in
/// mixed frames. Clips at another rate are resampled linearly; mono clips go to both channels.
/// After the source volumes, the bus volumes (music, sound) and the master volume apply, then a limiter keeps layered sounds
/// below full scale without hard clipping.
///
/// Headless (no <see cref="Output"/>), <see cref="Pump"/> mixes each frame's length of game time
/// into a reusable buffer that tests can read (<see cref="LastMix"/>). With an output, the device
/// pulls with <see cref="Mix"/> and Pump does nothing. Nothing is allocated per mix once the
/// buffer has reached the longest frame.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Level above which the limiter starts reducing the gain.</summary>
    public const float LimiterCeiling = 0.9f;
    private const float LimiterReleaseSeconds = 0.1f;

    private readonly List<AudioSource> _sources = new();
    private float[] _buffer = new float[2 * (DefaultSampleRate / 30)];
    private int _lastFrames;
    private double _carry;
    private float _limiterGain = 1f;
    private int _sampleRate = DefaultSampleRate;

    /// <summary>Output frames per second.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set => _sampleRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Gain applied after the sources are summed.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Gain 0..1 of the assigned clips of sources on the music bus.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Gain 0..1 of everything else: effects, long clips and every one-shot.</summary>
    public float SoundVolume { get; set; } = 1f;

    /// <summary>The gain of a bus, clamped to 0..1.</summary>
    public float VolumeOf(AudioBus bus) => Math.Clamp(bus == AudioBus.Music ? MusicVolume : SoundVolume, 0f, 1f);

    /// <summary>Silences the output; sources still advance.</summary>
    public bool Muted { get; set; }

    /// <summary>The device output; while set, <see cref="Pump"/> leaves mixing to the device.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>The interleaved stereo samples of the last headless <see cref="Pump"/>.</summary>
    public ReadOnlySpan<float> LastMix => _buffer.AsSpan(0, 2 * _lastFrames);

    /// <summary>Highest absolute sample value of the last mix (after the limiter).</summary>
    public float LastPeak { get; private set; }

    /// <summary>Root mean square of the last mix (after the limiter), over both channels.</summary>
    public float LastRms { get; private set; }

    /// <summary>Frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The current limiter gain (1 when nothing is being held down).</summary>
    public float LimiterGain => _limiterGain;

    /// <summary>Sources currently registered.</summary>
    public int SourceCount => _sources.Count;

    internal void Register(AudioSource source)
    {
        if (_sources.Contains(source)) return;
        _sources.Add(source);
        source.AttachMixer(this);
    }

    internal void Unregister(AudioSource source)
    {
        _sources.Remove(source);
    }

    /// <summary>Called each frame by the engine with the unscaled frame time.</summary>
    public void Pump(float seconds)
    {
        if (Output != null) return;
        if (!(seconds > 0)) { _lastFrames = 0; return; }
        double want = seconds * (double)_sampleRate + _carry;
        int frames = (int)Math.Round(want);
        _carry = want - frames;
        if (_buffer.Length < 2 * frames) _buffer = new float[2 * frames];
        _lastFrames = frames;
        Mix(_buffer.AsSpan(0, 2 * frames));
    }

    /// <summary>Fills the buffer (interleaved left/right) with the next frames of every source.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        interleavedStereo.Clear();
        var buffer = interleavedStereo[..(2 * frames)];
        int rate = _sampleRate;

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.IsDestroyed || s.SceneObject is null || s.SceneObject.IsDestroyed)
            {
                _sources.RemoveAt(i);
                continue;
            }
            if (!s.IsActiveAndEnabled) continue;
            s.MixInto(buffer, frames, rate);
        }
        FramesMixed += frames;

        if (Muted)
        {
            buffer.Clear();
            LastPeak = 0;
            LastRms = 0;
            return;
        }
        Limit(buffer, MathF.Max(0f, MasterVolume), rate);
    }

    /// <summary>
    /// Master gain, then a peak limiter: the gain drops at once to keep each frame at or below the
    /// ceiling and recovers smoothly, so overlapping effects get quieter instead of distorting.
    /// </summary>
    private void Limit(Span<float> buffer, float master, int rate)
    {
        float release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * rate));
        float g = _limiterGain;
        float peak = 0;
        double sumSq = 0;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            float l = buffer[i] * master, r = buffer[i + 1] * master;
            float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (g < 1f)
            {
                g += (1f - g) * release;
                if (g > 0.999f) g = 1f; // a 0.01 dB step is inaudible
            }
            if (p * g > LimiterCeiling) g = LimiterCeiling / p;
            l *= g;
            r *= g;
            buffer[i] = l;
            buffer[i + 1] = r;
            float pa = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (pa > peak) peak = pa;
            sumSq += l * l + r * r;
        }
        _limiterGain = g;
        LastPeak = peak;
        LastRms = buffer.Length == 0 ? 0 : (float)Math.Sqrt(sumSq / buffer.Length);
    }

    /// <summary>The length of a clip in frames at the output rate.</summary>
    internal static long MixedLength(AudioClip clip, int rate)
    {
        int n = clip.FrameCount;
        if (n <= 0) return 0;
        if (clip.SampleRate == rate) return n;
        return Math.Max(1, (long)Math.Round((double)n * rate / clip.SampleRate));
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of a clip from <paramref name="position"/> (in output
    /// frames) to the buffer, advancing the position. Returns true when a non-looping clip has
    /// reached its end (the position is then at the end).
    /// </summary>
    internal static bool MixVoice(AudioClip clip, ref long position, bool loop, float gain, Span<float> buffer, int frames, int rate)
    {
        long len = MixedLength(clip, rate);
        if (len == 0) return true;
        long pos = position;
        if (pos >= len)
        {
            if (!loop) return true;
            pos %= len;
        }
        var s = clip.Pcm;
        // Samples are mixed as their 16-bit values; the gain carries the scale to -1..1.
        float g = gain * AudioClip.SampleScale;
        int ch = clip.Channels;
        int n = clip.FrameCount;
        bool sameRate = clip.SampleRate == rate;
        double step = (double)clip.SampleRate / rate;
        int right = ch > 1 ? 1 : 0;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!loop) { position = pos; return true; }
                pos = 0;
            }
            if (gain != 0f)
            {
                float l, r;
                if (sameRate)
                {
                    int o = (int)pos * ch;
                    l = s[o];
                    r = s[o + right];
                }
                else
                {
                    double src = pos * step;
                    int i0 = Math.Min((int)src, n - 1);
                    float t = (float)(src - i0);
                    int i1 = i0 + 1;
                    int o0 = i0 * ch;
                    l = s[o0];
                    r = s[o0 + right];
                    if (t > 0f)
                    {
                        float l1, r1;
                        if (i1 < n) { l1 = s[i1 * ch]; r1 = s[i1 * ch + right]; }
                        else if (loop) { l1 = s[0]; r1 = s[right]; }
                        else { l1 = 0f; r1 = 0f; }
                        l += (l1 - l) * t;
                        r += (r1 - r) * t;
                    }
                }
                buffer[2 * f] += l * g;
                buffer[2 * f + 1] += r * g;
            }
            pos++;
        }
        if (pos >= len)
        {
            if (!loop) { position = pos; return true; }
            pos = 0;
        }
        position = pos;
        return false;
    }
}
