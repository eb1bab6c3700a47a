using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Runs the calls set up in the scene data once, when the scene starts (for example the stacking of a group's children).</summary>
public sealed class StartCalls : Component
{
    public CallList onStart = new();

    protected override void OnSceneStart() => onStart.Invoke(Engine);
}
