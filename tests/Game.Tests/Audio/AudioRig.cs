using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Audio;

/// <summary>
/// A headless engine whose resources hold a few synthetic clips and two scenes, each with an
/// "Audio" object carrying a main source and the audio service, as the game's scenes do.
/// Every clip is a constant level, so the mix tells which clips sound.
/// </summary>
internal sealed class AudioRig
{
    // Steps of 3/64: whole 16-bit sample values, so levels and their sums come back exactly.
    public const float Bgm = 3 / 64f, Fizz = 6 / 64f, Pour = 9 / 64f, Freeze = 12 / 64f, Chime = 15 / 64f, Click = 18 / 64f;

    private const string SceneWithAudio = """
        { "objects": [
            { "name": "Audio", "components": [ { "type": "AudioSource" }, { "type": "AudioManager" } ] },
            { "name": "Counter" } ] }
        """;

    public GameEngine Engine { get; }
    public StoredSettings Settings { get; } = new();

    public AudioRig(Action<StoredSettings>? stored = null)
    {
        ComponentTypes.Register(typeof(AudioManager).Assembly);
        stored?.Invoke(Settings);
        var resources = new MemoryResources()
            .Add("Sounds/Music/bgm", Clip("bgm", Bgm, 1f))
            .Add("Sounds/fizz", Clip("fizz", Fizz, 1f))
            .Add("Sounds/pour", Clip("pour", Pour, 0.3f))
            .Add("Sounds/freeze", Clip("freeze", Freeze, 1f))
            .Add("Sounds/chime", Clip("chime", Chime, 1f))
            .Add("Sounds/UI/click", Clip("click", Click, 0.05f))
            .Add("Scenes/Kitchen", SceneFile.Parse("Scenes/Kitchen", SceneWithAudio))
            .Add("Scenes/Fridge", SceneFile.Parse("Scenes/Fridge", SceneWithAudio));
        Engine = new GameEngine(resources, Settings) { RethrowErrors = true };
        Engine.BindToCurrentThread();
    }

    /// <summary>Loads the first scene (the service comes to life) and returns the service.</summary>
    public AudioManager Start()
    {
        Engine.Scenes.LoadNow("Kitchen");
        return AudioManager.instance ?? throw new InvalidOperationException("no audio service");
    }

    public AudioSource Source(int key) => Engine.Services.Get<AudioManager>()!.sources[key];

    public void Frames(int count, float seconds = 0.1f)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(seconds);
    }

    /// <summary>Information lines logged since <paramref name="from"/>.</summary>
    public List<string> InfoSince(int from) =>
        Engine.Log.Lines.Skip(from).Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();

    public int LogMark => Engine.Log.Lines.Count;

    /// <summary>The level of the last mixed frame (every clip is constant, so this is the sum of what sounds).</summary>
    public float Level()
    {
        var mix = Engine.Audio.LastMix;
        return mix.Length == 0 ? 0 : mix[^1];
    }

    private static AudioClip Clip(string name, float level, float seconds)
    {
        const int rate = 22050; // resampled on the way out, like the game's smaller files
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, level);
        return new AudioClip(name, s, 1, rate);
    }
}
