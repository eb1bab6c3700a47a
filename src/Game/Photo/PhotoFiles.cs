using System.Buffers;
using System.Globalization;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Writes photos as PNG files in the data folder's "Screenshot" folder. Encoding and writing run
/// on a worker, so the frame never waits; the log line comes when the file is written. The folder
/// is made when missing; a write that fails logs one line and the game goes on.
/// </summary>
public static class PhotoFiles
{
    public const string Folder = "Screenshot";
    public const string TakenLine = "截屏了一张照片: {0}";
    public const string SavedLine = "保存了一张照片: {0}";
    /// <summary>Said when the game runs without persistence (its data folder cannot be written).</summary>
    public const string NoFolderLine = "Photos cannot be saved: the game runs without a data folder it can write";

    /// <summary>year_month_day_hour_minute_second, plain decimal numbers without leading zeros.</summary>
    public static string Stamp(DateTime t) => string.Join('_',
        t.Year.ToString(CultureInfo.InvariantCulture), t.Month.ToString(CultureInfo.InvariantCulture), t.Day.ToString(CultureInfo.InvariantCulture),
        t.Hour.ToString(CultureInfo.InvariantCulture), t.Minute.ToString(CultureInfo.InvariantCulture), t.Second.ToString(CultureInfo.InvariantCulture));

    private static readonly SearchValues<char> NameBreakers = SearchValues.Create("/\\\0:");

    /// <summary>A name stays inside the folder: not empty, no "..", no separator, not rooted.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && !name.Contains("..", StringComparison.Ordinal) && name.AsSpan().IndexOfAny(NameBreakers) < 0 && !Path.IsPathRooted(name);

    /// <summary>
    /// Writes the texture as "Screenshot/" + name + ".png" under the data folder, replacing a file
    /// of that name, and logs <paramref name="line"/> with the full path when done.
    /// </summary>
    public static void Write(GameEngine engine, Texture? texture, string? name, string line)
    {
        if (texture is null) { engine.Log.Info("Photo not saved: there is no picture"); return; }
        if (!IsSafeName(name)) { engine.Log.Warning($"Photo not saved: the name \"{name}\" would leave the {Folder} folder"); return; }
        if (string.IsNullOrEmpty(engine.DataPath)) { engine.Log.Warning(NoFolderLine); return; }
        var folder = Path.Combine(engine.DataPath, Folder);
        var path = Path.Combine(folder, name + ".png");
        // The worker gets pixels nobody changes: a capture's own (shared, not copied), or a copy of
        // any other texture's; it streams the PNG to the file, so no buffer of the picture's size is made on the way.
        var snapshot = new PixelSnapshot(texture);
        engine.Background.Run(() =>
        {
            using (snapshot)
            {
                Directory.CreateDirectory(folder);
                var temp = path + ".part";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
                    PngEncoder.Write(file, snapshot.Pixels, snapshot.Width, snapshot.Height, snapshot.HasAlpha, snapshot.RowsTopFirst);
                File.Move(temp, path, overwrite: true);
                return path;
            }
        }, (written, error) =>
        {
            if (error is null) engine.Log.Info(string.Format(CultureInfo.InvariantCulture, line, written));
            else engine.Log.Warning($"Photo could not be saved as {path}: {error.Message}");
        });
    }
}
