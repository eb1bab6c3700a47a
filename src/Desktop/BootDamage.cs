using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// Watches start-up for damaged content. A scene that cannot be started while the game is still
/// booting (no scene yet, or the first scene handing over) means the game cannot be played: the
/// program then shows its "game damaged" screen. Later failures leave the game in the scene it is in.
/// </summary>
internal sealed class BootDamage
{
    private readonly GameEngine _engine;
    private readonly string _firstScene;

    /// <summary>The scene and reason that stopped the boot; null while all is well.</summary>
    public string? Problem { get; private set; }
    public bool Shown => Problem != null;

    public BootDamage(GameEngine engine, string firstScene)
    {
        _engine = engine;
        _firstScene = firstScene;
        engine.Scenes.SceneFailed += OnFailed;
    }

    private void OnFailed(string scene, string why)
    {
        var active = _engine.ActiveScene?.Name;
        if (active is null || active == _firstScene) Show(scene, why);
    }

    public void Show(string scene, string why)
    {
        if (Problem != null) return;
        Problem = $"{scene}: {why}";
        _engine.Log.Warning($"The game is damaged and cannot start: scene {scene} does not load; showing the damaged-game screen");
        _engine.Audio.Muted = true;
    }
}
