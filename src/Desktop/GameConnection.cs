using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>
/// The one place where the desktop meets the game's start-up, the game's host calls and the
/// engine's audio mixer. Those parts arrive separately; a build switch in Desktop.csproj turns on
/// each connection, and while one is off the desktop does without it: it builds a plain engine on
/// the content folder, keeps the host to itself, and plays no sound.
/// </summary>
internal static class GameConnection
{
    /// <summary>The scene the game starts with when --scene is not given.</summary>
#if GAME_BOOT
    public static string FirstScene => ScoopKitchen.Game.GameBoot.FirstScene;
#else
    public static string FirstScene => "Boot";
#endif

    public static GameEngine CreateEngine(string contentDir, string dataDir, bool adsOn, GameLog log)
    {
#if GAME_BOOT
        return ScoopKitchen.Game.GameBoot.Create(contentDir, dataDir, adsOn, log);
#else
        _ = adsOn;
        return new GameEngine(new FolderResources(contentDir), new StoredSettings(Path.Combine(dataDir, Cli.DataFolders.SettingsFileName), log), log);
#endif
    }

    /// <summary>Makes the host the one the game calls.</summary>
    public static void InstallHost(DesktopHost host)
    {
#if GAME_HOST
        ScoopKitchen.Game.HostActivity.current = host;
#else
        _ = host;
#endif
    }

    public static void RemoveHost(DesktopHost host)
    {
#if GAME_HOST
        if (ReferenceEquals(ScoopKitchen.Game.HostActivity.current, host)) ScoopKitchen.Game.HostActivity.current = null;
#else
        _ = host;
#endif
    }

    /// <summary>Tells the game a rewarded video was watched to its end (runs between frames).</summary>
    public static void DeliverReward(GameLog log)
    {
#if GAME_HOST
        var ads = ScoopKitchen.Game.AdManager.instance;
        if (ads is null) { log.Warning("Host: a reward was earned but the game has no ad manager to take it"); return; }
        ads.SceneObject.SendMessage("OnVideoFinish", "reward");
#else
        log.Info("Host: reward earned (the game is not connected to the host yet)");
#endif
    }

    /// <summary>The sound the window plays: the engine's mix, or silence while the mixer cannot be reached.</summary>
    public static IGameSound SoundOf(GameEngine engine)
    {
#if ENGINE_MIXER
        return new EngineSound(engine.Audio);
#else
        _ = engine;
        return new Silence();
#endif
    }

    private sealed class Silence : IGameSound
    {
        public int SampleRate => 44100;
        public bool Muted { get; set; }
        public void Mix(Span<float> interleavedStereo) => interleavedStereo.Clear();
        public void Attach(object? output) { }
    }

#if ENGINE_MIXER
    private sealed class EngineSound(AudioMixer mixer) : IGameSound
    {
        public int SampleRate => mixer.SampleRate;
        public bool Muted { get => mixer.Muted; set => mixer.Muted = value; }
        public void Mix(Span<float> interleavedStereo) => mixer.Mix(interleavedStereo);
        public void Attach(object? output) => mixer.Output = output as IAudioOutput;
    }
#endif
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
