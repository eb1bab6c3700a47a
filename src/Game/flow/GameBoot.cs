using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Builds the engine the game runs on, for the window and for headless runs alike.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "Boot";

    /// <summary>Scene names in the order a child plays them.</summary>
    public static readonly string[] Flow =
    {
        "Boot", "Main", "FridgeScene", "MixScene", "FruitScene", "BeatingScene", "IcecreamScene", "DecorationScene", "EatScene",
    };

    public static GameEngine Create(string contentDir, string? dataDir, bool adsOn, GameLog? log = null)
    {
        var engine = Create(new FolderResources(contentDir), dataDir is null ? null : Path.Combine(dataDir, "settings.json"), adsOn, log);
        engine.DataPath = dataDir;
        return engine;
    }

    public static GameEngine Create(IResourceProvider resources, string? settingsFile, bool adsOn, GameLog? log = null)
    {
        log ??= new GameLog();
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        var settings = new StoredSettings(settingsFile, log);
        var engine = new GameEngine(resources, settings, log);
        GameStatics.Reset();
        Init.engine = engine;
        MixVolumes.Apply(engine);
        return engine;
    }
}
