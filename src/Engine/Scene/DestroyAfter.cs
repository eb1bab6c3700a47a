namespace ScoopKitchen.Engine;

/// <summary>Destroys its object a set time after the object started (one-shot effects go away by themselves).</summary>
public sealed class DestroyAfter : Component
{
    public float seconds = 2f;
    public bool unscaledTime;
    private float _elapsed;

    protected internal override void OnFrame()
    {
        _elapsed += unscaledTime ? Engine.Time.unscaledDeltaTime : Engine.Time.deltaTime;
        if (_elapsed >= seconds) Engine.Destroy(SceneObject);
    }
}
