using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>The one place where the desktop meets the game's start-up, the game's host calls and the engine's audio mixer.</summary>
internal static class GameConnection
{
    /// <summary>The scene the game starts with when --scene is not given.</summary>
    public static string FirstScene => ScoopKitchen.Game.GameBoot.FirstScene;

    /// <param name="dataDir">Where photos are kept; null keeps none (a data folder that refuses writes).</param>
    public static GameEngine CreateEngine(string contentDir, string? dataDir, StoredSettings settings, GameLog log)
    {
        var engine = ScoopKitchen.Game.GameBoot.Create(new FolderResources(contentDir), settings, log);
        engine.DataPath = dataDir;
        return engine;
    }

    /// <summary>Makes the host the one the game on this engine calls.</summary>
    public static void InstallHost(GameEngine engine, DesktopHost host)
    {
        ScoopKitchen.Game.HostActivity.Install(engine, host);
    }

    public static void RemoveHost(GameEngine engine, DesktopHost host)
    {
        ScoopKitchen.Game.HostActivity.Remove(engine, host);
    }

    /// <summary>Tells the game a rewarded video was watched to its end (runs between frames, with the engine current).</summary>
    public static void DeliverReward(GameEngine engine, GameLog log)
    {
        using var current = engine.Enter();
        var ads = engine.Services.Get<ScoopKitchen.Game.AdManager>();
        if (ads is null) { log.Warning("Host: a reward was earned but the game has no ad manager to take it"); return; }
        ads.SceneObject.SendMessage("OnVideoFinish", "reward");
    }

    /// <summary>The sound the window plays: the engine's mix.</summary>
    public static IGameSound SoundOf(GameEngine engine)
    {
        return new EngineSound(engine.Audio);
    }

    private sealed class EngineSound(AudioMixer mixer) : IGameSound
    {
        public int SampleRate => mixer.SampleRate;
        public bool Muted { get => mixer.Muted; set => mixer.Muted = value; }
        public void Mix(Span<float> interleavedStereo) => mixer.Mix(interleavedStereo);
        public void Attach(object? output) => mixer.Output = output as IAudioOutput;
    }
}

/// <summary>A source of interleaved stereo float samples for the sound device.</summary>
public interface IGameSound
{
    int SampleRate { get; }
    bool Muted { get; set; }
    void Mix(Span<float> interleavedStereo);
    /// <summary>Tells the source who pulls its samples now (null: nobody, the source runs by itself).</summary>
    void Attach(object? output);
}
