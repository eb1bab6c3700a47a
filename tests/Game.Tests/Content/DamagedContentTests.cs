/*
 * Breaks one file in a temporary copy of the real content and runs the real game on that copy, to
 * show that the damage stays contained. A scene or template that can't be read or built leaves the
 * player in the current scene with one warning, and a bad sound costs only its own clip. Each test
 * makes its own copy, damages it before the game is created, and deletes it when the test ends.
 */
using System.Text.RegularExpressions;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests;

/// <summary>A copy of the real content folder, to damage.</summary>
internal sealed class ContentCopy : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("sk-damaged-").FullName;

    /// <summary>
    /// Copies the whole tree with its relative paths, so resource names resolve in the copy just as
    /// in the real folder.
    /// </summary>
    public ContentCopy()
    {
        foreach (var file in Directory.EnumerateFiles(RealGame.ContentDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(RealGame.ContentDir, file));
            // File.Copy doesn't create folders; CreateDirectory does nothing when the folder is
            // already there.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Applies one of the damages the tests name to a file of the copy.</summary>
    public void Damage(string how, string relative)
    {
        var file = PathOf(relative);
        var text = File.ReadAllText(file);
        switch (how)
        {
            // Keeps the first third of the text, so the JSON breaks off before its closing braces.
            case "truncated": File.WriteAllText(file, text[..(text.Length / 3)]); break;
            // The bytes come from a formula rather than a random source, so each run sees the same
            // 3000 bytes.
            case "garbage": File.WriteAllBytes(file, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            // The count of 1 limits the change to the first "pos" in the file; the message the
            // test expects names the object that holds it. The JSON stays well formed, so the file
            // parses and the failure comes from the value.
            case "pos abc": File.WriteAllText(file, new Regex("\"pos\":\\s*\\[[^\\]]*\\]").Replace(text, "\"pos\": \"abc\"", 1)); break;
            // Puts a text where a boolean belongs, just before the name of the first object called
            // Canvas.
            case "active text": File.WriteAllText(file, new Regex("\"name\":\\s*\"Canvas\"").Replace(text, "\"active\": \"yes\", \"name\": \"Canvas\"", 1)); break;
            default: throw new ArgumentException(how);
        }
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// Test classes of one xUnit collection don't run in parallel, which matters here because
/// AudioManager.instance is static.
/// </summary>
[Collection("Game statics")]
public class DamagedContentTests
{
    public static TheoryData<string, string, string> Damages => new()
    {
        // damage, file, what the one log line must say
        { "truncated", "Scenes/FridgeScene.scene", "Resource Scenes/FridgeScene is damaged and was not loaded: {root}/Scenes/FridgeScene.scene:" },
        { "garbage", "Scenes/FridgeScene.scene", "Resource Scenes/FridgeScene is damaged and was not loaded: {root}/Scenes/FridgeScene.scene:" },
        { "pos abc", "Scenes/FridgeScene.scene", "Scene FridgeScene cannot be started: Scenes/FridgeScene: object Counter: pos: \"abc\" is not [x, y] or [x, y, z]; the game stays in Main" },
        { "active text", "Scenes/FridgeScene.scene", "Scene FridgeScene cannot be started: Scenes/FridgeScene: object Canvas: active: \"yes\" is not true or false; the game stays in Main" },
        { "truncated", "Prefabs/NextButton.template", "Resource Prefabs/NextButton is damaged and was not loaded: {root}/Prefabs/NextButton.template:" },
        { "pos abc", "Prefabs/NextButton.template", "Scene FridgeScene cannot be started: Prefabs/NextButton: object NextButton: pos: \"abc\" is not [x, y] or [x, y, z]; the game stays in Main" },
    };

    /// <summary>
    /// Asks for the damaged scene three times. Each attempt must raise SceneFailed, so a caller
    /// always hears of it, while the log gets a single warning for all three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_scene_or_template_is_not_switched_to_and_is_logged_once_by_name(string how, string file, string line)
    {
        using var content = new ContentCopy();
        content.Damage(how, file);
        var g = new RealGame(contentDir: content.Root).Load("Main");
        var failed = new List<string>();
        g.engine.Scenes.SceneFailed += (scene, _) => failed.Add(scene);
        // Drops what loading Main logged, so that the warnings counted below come from the
        // attempts alone.
        g.engine.Log.Clear();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            g.engine.Scenes.LoadScene("FridgeScene");
            g.driver.Frames(5);
        }
        Assert.Equal("Main", g.driver.SceneName);
        Assert.Equal(new[] { "FridgeScene", "FridgeScene", "FridgeScene" }, failed);
        var warnings = g.engine.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The copy's folder differs on each run, so the table holds {root} and the real path goes
        // in here.
        var expected = line.Replace("{root}", content.Root);
        var only = Assert.Single(warnings);
        // Only the start is compared, because the rows for unreadable files end where the parser's
        // own message begins.
        Assert.StartsWith(expected, only);
        // The scene it was in still plays: its button takes a tap.
        g.driver.Click("Canvas/Music");
        g.driver.Frames(3);
        Assert.Equal("Main", g.driver.SceneName);
    }

    [Fact]
    public void A_wav_file_that_does_not_decode_loses_that_clip_only()
    {
        using var content = new ContentCopy();
        var file = content.PathOf("Sounds/beater.wav");
        var bytes = File.ReadAllBytes(file);
        // Finds the WAV format chunk by its four-byte id. The chunk's size field follows the id,
        // hence + 4 below, and is overwritten with 2147483632, far more than the file holds.
        int fmt = new ReadOnlySpan<byte>(bytes).IndexOf("fmt "u8);
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(bytes, fmt + 4);
        File.WriteAllBytes(file, bytes);
        var g = new RealGame(contentDir: content.Root).Load("Main");
        var clips = AudioManager.instance!.clips;
        Assert.DoesNotContain("beater", clips.Keys);
        var all = Directory.GetFiles(content.PathOf("Sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension).ToList();
        // Reads the top Sounds folder only, without subfolders, and expects one clip fewer than it
        // has WAV files.
        Assert.Equal(all.Count - 1, clips.Count);
        var line = Assert.Single(g.engine.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith($"Resource Sounds/beater is damaged and was not loaded: {file}: beater: the format chunk is", line.Text);
    }
}
