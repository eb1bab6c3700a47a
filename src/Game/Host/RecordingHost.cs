namespace ScoopKitchen.Game;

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
