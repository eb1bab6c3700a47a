using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Desktop;

/// <summary>The parents' corner's choices applied to the running game: its mixer, its stored settings and its photo folder.</summary>
internal sealed class GameParentChoices(GameEngine engine) : IParentChoices
{
    public int MusicPercent
    {
        get => MixVolumes.Music(engine);
        set => MixVolumes.SetMusic(engine, value);
    }

    public int SoundPercent
    {
        get => MixVolumes.Sound(engine);
        set => MixVolumes.SetSound(engine, value);
    }

    public void StoreAdsOff() => engine.Settings.SetInt(AdsChoice.SettingKey, 0);

    /// <summary>Deletes the photos; an album already listed in the open scene lists the folder again.</summary>
    public void DeletePhotos(Action<int> done) => PhotoDeletion.DeleteAll(engine, count =>
    {
        foreach (var root in engine.ActiveScene?.Roots ?? Array.Empty<SceneObject>())
            foreach (var album in root.GetComponentsInChildren<PhotoAlbum>()) album.Forget();
        done(count);
    });

    /// <summary>Connects the host's corner to the game, and gives the host painter the game's texts.</summary>
    public static void Connect(DesktopHost host, GameEngine engine, string? askedLanguage, GameLog log)
    {
        host.Overlays.Corner.Choices = new GameParentChoices(engine);
        // Settings kept in memory only replace the file's after the engine was made: apply them again.
        MixVolumes.Apply(engine);
        var language = GameTexts.Pick(askedLanguage);
        engine.Texts.Use(language);
        log.Info($"Texts: {engine.Texts.Language}");
    }
}
