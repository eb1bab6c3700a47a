using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The music and sound volumes a parent sets, 0 to 100 %, kept in the stored settings and handed
/// to the engine's mixer. Missing or out-of-range values read as 100 % and 0..100 %.
/// </summary>
public static class MixVolumes
{
    public const string MusicKey = "musicVolume";
    public const string SoundKey = "soundVolume";

    public static int Music(GameEngine engine) => Read(engine, MusicKey);
    public static int Sound(GameEngine engine) => Read(engine, SoundKey);

    /// <summary>Gives the mixer the stored volumes (at start).</summary>
    public static void Apply(GameEngine engine)
    {
        engine.Audio.MusicVolume = Music(engine) / 100f;
        engine.Audio.SoundVolume = Sound(engine) / 100f;
    }

    public static void SetMusic(GameEngine engine, int percent) => Set(engine, MusicKey, percent);
    public static void SetSound(GameEngine engine, int percent) => Set(engine, SoundKey, percent);

    private static int Read(GameEngine engine, string key) => Math.Clamp(engine.Settings.GetInt(key, 100), 0, 100);

    private static void Set(GameEngine engine, string key, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (!engine.Settings.HasKey(key) || engine.Settings.GetInt(key, -1) != percent) engine.Settings.SetInt(key, percent);
        Apply(engine);
    }
}
