using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>The one place where the desktop meets the game's start-up, the game's host calls and the engine's audio mixer.</summary>
internal static class GameConnection
{
    /// <summary>The scene the game starts with when --scene is not given.</summary>
    public static string FirstScene => ScoopKitchen.Game.GameBoot.FirstScene;

    public static GameEngine CreateEngine(string contentDir, string? dataDir, bool adsOn, GameLog log)
    {
        return ScoopKitchen.Game.GameBoot.Create(contentDir, dataDir, adsOn, log);
    }

    /// <summary>Makes the host the one the game calls.</summary>
    public static void InstallHost(DesktopHost host)
    {
        ScoopKitchen.Game.HostActivity.current = host;
    }

    public static void RemoveHost(DesktopHost host)
    {
        if (ReferenceEquals(ScoopKitchen.Game.HostActivity.current, host)) ScoopKitchen.Game.HostActivity.current = null;
    }

    /// <summary>Tells the game a rewarded video was watched to its end (runs between frames).</summary>
    public static void DeliverReward(GameLog log)
    {
        var ads = ScoopKitchen.Game.AdManager.instance;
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
