using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The host activity the game runs in: advertising, privacy dialog, named events, splash view and
/// exit. The game calls its methods by name, with integer, boolean and string arguments in order.
/// </summary>
public interface IHostActivity
{
    void Call(string method, params object[] args);
    bool CallBool(string method, params object[] args);
}

/// <summary>Where the platform hands the game its host activity: a service of the engine that runs the game (the desktop installs its stand-in).</summary>
public static class HostActivity
{
    /// <summary>The host installed on the engine, or null (the game then answers its own calls).</summary>
    public static IHostActivity? Of(GameEngine engine) => engine.Services.Get<IHostActivity>();

    public static void Install(GameEngine engine, IHostActivity host) => engine.Services.Set(host);

    public static void Remove(GameEngine engine, IHostActivity host) => engine.Services.Remove(host);
}

/// <summary>A host that only records what it was asked, for runs without a real host (headless tests).</summary>
public sealed class RecordingHost : IHostActivity
{
    public readonly List<(string method, object[] args)> calls = new();
    /// <summary>Answers of the boolean methods by name (missing: false).</summary>
    public readonly Dictionary<string, bool> answers = new() { ["isAdOpen"] = true, ["isVideoReady"] = true };

    public void Call(string method, params object[] args) => calls.Add((method, args));

    public bool CallBool(string method, params object[] args)
    {
        calls.Add((method, args));
        return answers.TryGetValue(method, out var v) && v;
    }

    public int Count(string method) => calls.Count(c => c.method == method);
}
