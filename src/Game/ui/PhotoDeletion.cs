using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Deletes every photo the game saved: the PNG files (and half-written ".part" files) directly in
/// the data folder's "Screenshot" folder, nothing else and nothing below it. The files go on a
/// worker; the count of deleted files comes back on the frame thread (-1 when it failed).
/// </summary>
public static class PhotoDeletion
{
    /// <summary>The photo files in the folder now (the album's pictures).</summary>
    public static string[] Photos(string? dataPath)
    {
        if (string.IsNullOrEmpty(dataPath)) return Array.Empty<string>();
        var folder = Path.Combine(dataPath, PhotoFiles.Folder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly).Where(f => IsPhoto(Path.GetFileName(f), withParts: false)).ToArray();
    }

    private static bool IsPhoto(string name, bool withParts) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || (withParts && name.EndsWith(".png.part", StringComparison.OrdinalIgnoreCase));

    public static void DeleteAll(GameEngine engine, Action<int> done)
    {
        var dataPath = engine.DataPath;
        if (string.IsNullOrEmpty(dataPath)) { done(0); return; }
        engine.Background.Run(() =>
        {
            int count = 0;
            var folder = Path.Combine(dataPath, PhotoFiles.Folder);
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly))
            {
                if (!IsPhoto(Path.GetFileName(file), withParts: true)) continue;
                // A link is removed itself; what it points to is left alone.
                File.Delete(file);
                count++;
            }
            return count;
        }, (count, error) =>
        {
            if (error is null)
            {
                engine.Log.Info($"Photos deleted: {count}");
                done(count);
            }
            else
            {
                engine.Log.Warning($"The photos could not all be deleted: {error.Message}");
                done(-1);
            }
        });
    }
}
