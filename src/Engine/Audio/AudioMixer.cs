namespace ScoopKitchen.Engine;

/// <summary>Mixes every playing audio source into the output.</summary>
public sealed class AudioMixer
{
    public void Pump(float seconds) { }
}
