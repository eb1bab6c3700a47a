namespace ScoopKitchen.Desktop.Audio;

/// <summary>
/// The game's sound with a fade on top: while <see cref="Audible"/> is false the gain falls to
/// silence over <see cref="FadeSeconds"/> of samples, and once silent the game's sources are not
/// mixed at all, so they hold where they are; when it turns true again they go on and fade in.
/// </summary>
public sealed class FadingSound : IGameSound
{
    public const float FadeSeconds = 0.25f;

    private readonly IGameSound _inner;
    private float _gain = 1f;

    public FadingSound(IGameSound inner) => _inner = inner;

    public bool Audible { get; set; } = true;
    public float Gain => _gain;
    /// <summary>Silent and holding: the sources are not advanced.</summary>
    public bool Holding => !Audible && _gain <= 0f;

    public int SampleRate => _inner.SampleRate;
    public bool Muted { get => _inner.Muted; set => _inner.Muted = value; }
    public void Attach(object? output) => _inner.Attach(output);

    public void Mix(Span<float> interleavedStereo)
    {
        if (Holding)
        {
            interleavedStereo.Clear();
            return;
        }
        _inner.Mix(interleavedStereo);
        float target = Audible ? 1f : 0f;
        if (_gain == target) return;
        float step = 1f / (FadeSeconds * Math.Max(1, SampleRate));
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            _gain = target > _gain ? MathF.Min(target, _gain + step) : MathF.Max(target, _gain - step);
            interleavedStereo[i] *= _gain;
            interleavedStereo[i + 1] *= _gain;
        }
    }
}
