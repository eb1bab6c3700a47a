namespace ScoopKitchen.Engine;

/// <summary>
/// Which of the mixer's two volumes a source's assigned clip follows. One-shots always follow
/// the sound volume, so a music source's layered effects are effects.
/// </summary>
public enum AudioBus { Sound, Music }
