namespace ScoopKitchen.Engine;

/// <summary>Runs every tween and timeline of the engine.</summary>
public sealed class TweenRunner
{
    public void Update(float deltaTime, float unscaledDeltaTime) { }

    /// <summary>Drops tweens whose targets were destroyed (after a scene switch).</summary>
    public void RemoveDead() { }
}
