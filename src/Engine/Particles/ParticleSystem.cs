namespace ScoopKitchen.Engine;

/// <summary>A particle system: emits sprites that move, fall, shrink and fade over their lifetime.</summary>
public class ParticleSystem : Component
{
    public void Play(bool withChildren = true) { }
}
