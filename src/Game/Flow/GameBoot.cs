using System.Collections.Immutable;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Builds the engine the game runs on, for the window and for headless runs alike.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "Boot";

    /// <summary>Scene names in the order a child plays them.</summary>
    public static readonly ImmutableArray<string> Flow =
    [
        "Boot", "Main", "FridgeScene", "MixScene", "FruitScene", "BeatingScene", "IcecreamScene", "DecorationScene", "EatScene",
    ];

    public static GameEngine Create(string contentDir, string? dataDir, bool adsOn, GameLog? log = null)
    {
        var engine = Create(new FolderResources(contentDir), dataDir is null ? null : Path.Combine(dataDir, "settings.json"), adsOn, log);
        engine.DataPath = dataDir;
        return engine;
    }

    public static GameEngine Create(IResourceProvider resources, string? settingsFile, bool adsOn, GameLog? log = null)
    {
        log ??= new GameLog();
        return Create(resources, new StoredSettings(settingsFile, log), log);
    }

    /// <summary>The engine on stored settings its caller has read already (the desktop reads them before the window opens).</summary>
    public static GameEngine Create(IResourceProvider resources, StoredSettings settings, GameLog log)
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        var engine = new GameEngine(resources, settings, log);
        // The thread that boots the game drives it: calls between frames resolve the game's services here.
        engine.BindToCurrentThread();
        MixVolumes.Apply(engine);
        return engine;
    }
}
