/*
 * Starts the real program under Xvfb with stored settings or a content folder that a test has
 * damaged, then judges the run by its exit code, its log and the files left behind. A test
 * prepares its files below one temporary folder, calls Run, and reads Log only afterwards, because
 * the program writes the log while it runs. Warnings cuts that log down to the text behind WARN,
 * so that warnings can be counted and compared word for word. Content is damaged only in the copy
 * that CopyContent makes, which leaves the build output intact for other tests.
 */
using System.Text.RegularExpressions;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Damaged stored settings and damaged content, each tried as a player would meet it: the real
/// program in the real window, ending with the game running, one named log line, nothing lost.
/// </summary>
public sealed class DamagedFilesWindowTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-damaged-win-").FullName;
    /// <summary>
    /// The constructor does not create this folder: a test that puts settings in place makes it
    /// first, the others leave that to the program.
    /// </summary>
    private string Data => Path.Combine(_tmp, "data");
    private string Settings => Path.Combine(Data, "settings.json");
    private string Log => File.ReadAllText(Path.Combine(Data, "ScoopKitchen.log"));

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    /// <summary>
    /// The frames argument counts only without a script. With one, the script has to end the run
    /// itself, as the quit line does below.
    /// </summary>
    private ProgramRun.Result Run(string? content = null, int frames = 30, string? script = null)
    {
        var args = new List<string> { "--data-dir", Data, "--size", "960x540" };
        if (content != null) args.AddRange(new[] { "--content", content });
        if (script != null)
        {
            var file = Path.Combine(_tmp, "play.script");
            File.WriteAllText(file, script);
            args.AddRange(new[] { "--script", file, "--scene", "Main" });
        }
        else args.AddRange(new[] { "--screenshot", Path.Combine(_tmp, "shot.png"), "--frames", frames.ToString() });
        return ProgramRun.Run(args, underXvfb: true);
    }

    /// <summary>
    /// The marker with its two blanks is 6 characters long, hence the + 6: the result starts at the
    /// message itself, without time or level.
    /// </summary>
    private static string[] Warnings(string log) =>
        log.Split('\n').Where(l => l.Contains(" WARN ")).Select(l => l[(l.IndexOf(" WARN ") + 6)..].TrimEnd()).ToArray();

    public static TheoryData<string, string> DamagedSettings => new()
    {
        { "duplicate keys", "the key \"bgmKey\" appears twice" },
        { "wrong type", "the value of \"bgmKey\" is not an int or a string" },
        { "folder in place", "a folder stands where the file should be" },
        { "cannot be opened", "Too many levels of symbolic links" },
    };

    [XvfbTheory]
    [MemberData(nameof(DamagedSettings))]
    public void Damaged_stored_settings_are_kept_beside_and_the_game_starts_with_defaults(string kind, string reason)
    {
        Directory.CreateDirectory(Data);
        // A null content stands for the two kinds that are not a text file, and the checks after
        // the run branch on it again.
        string? content = kind switch
        {
            "duplicate keys" => "{\"version\":1,\"values\":{\"bgmKey\":{\"int\":0},\"bgmKey\":{\"int\":1}}}",
            "wrong type" => "{\"version\":1,\"values\":{\"bgmKey\":{\"int\":\"on\"}}}",
            _ => null,
        };
        // The last kind is a link that points to itself: following it never reaches a file, so
        // opening it fails with the symbolic-link error named in the table.
        if (content != null) File.WriteAllText(Settings, content);
        else if (kind == "folder in place") Directory.CreateDirectory(Settings);
        else File.CreateSymbolicLink(Settings, Settings);

        var run = Run(frames: 240);
        Assert.Equal(0, run.ExitCode);
        var log = Log;
        var line = Assert.Single(Warnings(log), w => w.StartsWith("Stored settings"));
        // The path is escaped because its dots would otherwise match any character. Group 1 is the
        // reason, group 2 the place where the damaged item was put.
        var match = Regex.Match(line, $"^Stored settings in {Regex.Escape(Settings)} could not be read \\((.*)\\); kept as (\\S+), starting with defaults$");
        Assert.True(match.Success, line);
        Assert.Contains(reason, match.Groups[1].Value);
        var aside = match.Groups[2].Value;
        // What was moved aside must be the same thing as before: the same text, a folder, or a
        // link. LinkTarget reads the link without following it, so it works on the endless one
        // too.
        if (content != null) Assert.Equal(content, File.ReadAllText(aside));
        else if (kind == "folder in place") Assert.True(Directory.Exists(aside));
        else Assert.NotNull(new FileInfo(aside).LinkTarget);
        Assert.Contains("Scene Main started", log);
        // The game writes a fresh file with the defaults it chose.
        Assert.Contains("\"bgmKey\"", File.ReadAllText(Settings));
    }

    [XvfbFact]
    public void A_settings_write_that_fails_warns_once_and_leaves_the_last_good_file()
    {
        Directory.CreateDirectory(Data);
        // These values are all 1 and the taps below change stored choices, so a write that went
        // through would show up as a different file.
        const string good = "{\"version\":1,\"values\":{\"adsOpen\":{\"int\":1},\"bgmKey\":{\"int\":1},\"longClipKey\":{\"int\":1},\"shortClipKey\":{\"int\":1}}}";
        File.WriteAllText(Settings, good);
        // Something that is not ours holds the name of the temporary file.
        Directory.CreateDirectory(Settings + ".tmp");
        var run = Run(script: "wait 0.5\ntap Canvas/Sound\nwait 0.3\ntap Canvas/Sound\nwait 0.3\ntap Canvas/Music\nwait 0.3\nquit\n");
        Assert.Equal(0, run.ExitCode);
        var log = Log;
        var line = Assert.Single(Warnings(log), w => w.StartsWith("Stored settings"));
        Assert.StartsWith($"Stored settings could not be written to {Settings} (", line);
        Assert.EndsWith("; the game goes on with its values in memory and tries again with the next change", line);
        Assert.Equal(good, File.ReadAllText(Settings));
        // The pattern would also catch a copy put aside, so this exact list shows that the good
        // file was neither renamed nor joined by leftovers.
        Assert.Equal(new[] { "settings.json", "settings.json.tmp" }, Directory.GetFileSystemEntries(Data, "settings*").Select(Path.GetFileName).Order().ToArray());
    }

    /// <summary>
    /// Only files are enumerated, so the folder of each is created first; creating one that exists
    /// does no harm. Copy does not overwrite, so call this once per test.
    /// </summary>
    private string CopyContent()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(_tmp, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>
    /// The temporary root is not known when this table is built, so {root} is filled in by the
    /// test. The texts are compared as beginnings, because the parser's detail may follow.
    /// </summary>
    public static TheoryData<string, string, string> DamagedScenes => new()
    {
        { "truncated", "Scenes/Main.scene", "Resource Scenes/Main is damaged and was not loaded: {root}/Scenes/Main.scene: " },
        { "garbage", "Scenes/Boot.scene", "Resource Scenes/Boot is damaged and was not loaded: {root}/Scenes/Boot.scene: " },
        { "pos abc", "Scenes/Main.scene", "Scene Main cannot be started: Scenes/Main: object Mascot: pos: \"abc\" is not [x, y] or [x, y, z]; the game stays in Boot" },
        { "truncated", "Prefabs/HostBridge.template", "Resource Prefabs/HostBridge is damaged and was not loaded: {root}/Prefabs/HostBridge.template: " },
    };

    [XvfbTheory]
    [MemberData(nameof(DamagedScenes))]
    public void Damaged_content_at_boot_shows_the_damaged_game_screen_and_names_the_file(string how, string file, string expected)
    {
        var root = CopyContent();
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        switch (how)
        {
            case "truncated": File.WriteAllText(path, text[..(text.Length / 3)]); break;
            // The bytes come from a formula, so each run sees the same garbage: i = 1 gives 7919 %
            // 251 = 138.
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            // The count of 1 replaces just the first position in the file, and the expected
            // message names the object it belongs to.
            default: File.WriteAllText(path, new Regex("\"pos\":\\s*\\[[^\\]]*\\]").Replace(text, "\"pos\": \"abc\"", 1)); break;
        }
        var run = Run(root, frames: 240);
        Assert.Equal(0, run.ExitCode);
        var warnings = Warnings(Log);
        // The order matters: first the cause with its file, then the consequence for the player.
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith(expected.Replace("{root}", root), warnings[0]);
        Assert.Matches("^The game is damaged and cannot start: scene (Boot|Main) does not load; showing the damaged-game screen$", warnings[1]);
        Assert.DoesNotContain("Scene Main started", Log);
    }

    [XvfbFact]
    public void A_wav_file_that_does_not_decode_loses_that_clip_and_the_game_plays_on()
    {
        var root = CopyContent();
        var file = Path.Combine(root, "Sounds", "bgm.wav");
        var bytes = File.ReadAllBytes(file);
        // In a WAV file a chunk's four-letter name is followed by its 32-bit size, so the size
        // starts at fmt + 4. 0x7FFFFFF0 is the 2147483632 in the expected message, far more than
        // the file holds.
        int fmt = new ReadOnlySpan<byte>(bytes).IndexOf("fmt "u8);
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(bytes, fmt + 4);
        File.WriteAllBytes(file, bytes);
        var run = Run(root, frames: 240);
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(Warnings(Log));
        Assert.StartsWith($"Resource Sounds/bgm is damaged and was not loaded: {file}: bgm: the format chunk is 2147483632 bytes", line);
        Assert.Contains("Scene Main started", Log);
    }

    [XvfbFact]
    public void A_damaged_font_falls_back_and_the_program_exits_cleanly()
    {
        var root = CopyContent();
        var file = Path.Combine(root, "Fonts", "Quicksand-Bold.ttf");
        // The data begins 0, 31, 62, 93, which is no TrueType or OpenType signature.
        File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 % 256)).ToArray());
        var run = Run(root, frames: 240);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("double free", run.Error);
        // Native libraries report memory errors on standard error and not in the game's log, so
        // this stream has to stay empty as well.
        Assert.Equal("", run.Error);
        var line = Assert.Single(Warnings(Log));
        Assert.Equal($"Font {file} is damaged (not a TrueType or OpenType font); using the next one", line);
        Assert.Contains("Scene Main started", Log);
    }
}
