using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Where the platform hands the game its host activity: a service of the engine that runs the game (the desktop installs its stand-in).</summary>
public static class HostActivity
{
    /// <summary>The host installed on the engine, or null (the game then answers its own calls).</summary>
    public static IHostActivity? Of(GameEngine engine) => engine.Services.Get<IHostActivity>();

    public static void Install(GameEngine engine, IHostActivity host) => engine.Services.Set(host);

    public static void Remove(GameEngine engine, IHostActivity host) => engine.Services.Remove(host);
}
