/*
 * Runs the game as a child process with paths it cannot use, and checks its exit code, its error
 * output and, for a bad data folder, its log. ReadOnlyFolder supplies a folder that is filled
 * first and then closed to writes, with a probe that tells whether the closing took effect.
 * StartupProblemTests builds each bad path below its own temporary folder, in /proc or in a
 * ReadOnlyFolder, then hands it to the game through ProgramRun. An unusable data folder still ends
 * in exit 0, a bad screenshot path in 1 and a directory given as script in 2.
 */
using System.Diagnostics;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>A folder that refuses writes, for root too: a read-only tmpfs when mounting is allowed, else a read-only mode.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, so the mount has a folder to land on. The name hides
    /// System.IO.Path inside this class, hence the full name in the probe.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("sk-ro-").FullName;
    private readonly bool _mounted;

    /// <summary>
    /// The order matters: a tmpfs mounted after the fill would cover the files, and a fill after
    /// the closing would be refused.
    /// </summary>
    public ReadOnlyFolder(Action<string>? fill = null)
    {
        _mounted = Sh($"mount -t tmpfs -o size=4m tmpfs '{Path}'");
        fill?.Invoke(Path);
        if (_mounted) Sh($"mount -o remount,ro '{Path}'");
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    /// <summary>Root writes into a read-only mode folder anyway; only a read-only mount stops it.</summary>
    public bool RefusesWrites
    {
        get
        {
            // Really writes, since mode bits say nothing about root. The probe file is deleted
            // again because a test counts the folder's entries.
            try { File.WriteAllText(System.IO.Path.Combine(Path, "probe"), ""); File.Delete(System.IO.Path.Combine(Path, "probe")); return false; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
    }

    /// <summary>
    /// True only for exit code 0. A shell that cannot be started counts as a failed command, so the
    /// constructor falls back to the mode.
    /// </summary>
    private static bool Sh(string command)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("sh", new[] { "-c", command + " 2>/dev/null" }) { RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // Deleting needs the mount gone, or the write permission back to remove entries.
        if (_mounted) Sh($"umount '{Path}'");
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(Path, recursive: true);
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupProblemTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-start-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    /// <summary>
    /// The path ends at ".log" before the sentence's full stop and may hold no spaces: "its log is
    /// in /tmp/a.log." gives "/tmp/a.log".
    /// </summary>
    private static string LogOf(ProgramRun.Result run)
    {
        var match = System.Text.RegularExpressions.Regex.Match(run.Error, @"its log is in (\S+\.log)\.");
        Assert.True(match.Success, "the sentence names the log: " + run.Error);
        return File.ReadAllText(match.Groups[1].Value);
    }

    private ProgramRun.Result Start(string dataDir) =>
        ProgramRun.Run(new[] { "--screenshot", Path.Combine(_tmp, "shot.png"), "--frames", "20", "--data-dir", dataDir, "--scene", "Main" }, underXvfb: true);

    public static TheoryData<string> Unusable => new() { "below a file", "in a system folder", "empty read-only", "read-only with settings" };

    [XvfbTheory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_runs_the_game_without_persistence_and_says_so_once(string kind)
    {
        const string settings = "{\"version\":1,\"values\":{\"bgmKey\":{\"int\":0},\"soundKey\":{\"int\":0}}}";
        ReadOnlyFolder? ro = null;
        string dir;
        switch (kind)
        {
            case "below a file":
                File.WriteAllText(Path.Combine(_tmp, "plain"), "");
                dir = Path.Combine(_tmp, "plain", "ScoopKitchen");
                break;
            case "in a system folder":
                dir = "/proc/ScoopKitchen";
                break;
            default:
                ro = new ReadOnlyFolder(kind == "empty read-only" ? null : p => File.WriteAllText(Path.Combine(p, "settings.json"), settings));
                dir = ro.Path;
                break;
        }
        try
        {
            // With no ReadOnlyFolder the pattern does not match, so the first two kinds go on. The
            // return still passes through the finally.
            if (ro is { RefusesWrites: false }) return; // Root without mount rights: nothing here refuses it.
            var run = Start(dir);
            Assert.Equal(0, run.ExitCode);
            var sentence = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"ScoopKitchen cannot save in the data folder {dir} (", sentence);
            if (kind == "below a file") Assert.Contains("plain is a file, not a folder", sentence);
            var log = LogOf(run);
            Assert.Contains("WARN " + sentence, log);
            Assert.Contains("Scene Main started", log);
            if (kind == "read-only with settings")
            {
                Assert.Equal(settings, File.ReadAllText(Path.Combine(dir, "settings.json")));
                Assert.DoesNotContain("Stored settings", log);
            }
            // Nothing may be added to the folder: still empty, or just settings.json.
            if (ro != null) Assert.Equal(kind == "empty read-only" ? 0 : 1, Directory.GetFileSystemEntries(dir).Length);
        }
        finally { ro?.Dispose(); }
    }

    public static TheoryData<string, string> BadShots => new()
    {
        { "a folder", "{tmp}" },
        { "below a file", "{tmp}/plain/shot.png" },
        { "in a system folder", "/proc/shot.png" },
    };

    [XvfbTheory]
    [MemberData(nameof(BadShots))]
    public void A_screenshot_path_that_cannot_be_written_exits_1_with_one_sentence(string kind, string pathTemplate)
    {
        File.WriteAllText(Path.Combine(_tmp, "plain"), "");
        // The static case data cannot know this instance's folder, so a placeholder stands for it;
        // "{tmp}" alone becomes the folder itself.
        var path = pathTemplate.Replace("{tmp}", _tmp);
        var data = Path.Combine(_tmp, "data");
        var run = ProgramRun.Run(new[] { "--screenshot", path, "--frames", "5", "--data-dir", data }, underXvfb: true);
        Assert.True(run.ExitCode == 1, $"{kind}: exit {run.ExitCode}");
        var sentence = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"ScoopKitchen cannot save the screenshot to {path}", sentence);
    }

    [Fact]
    public void A_script_that_names_a_directory_says_it_is_a_directory()
    {
        var run = ProgramRun.Run(new[] { "--script", _tmp, "--data-dir", Path.Combine(_tmp, "data") });
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"The script {_tmp} is a directory, not a script file.", run.Error);
    }
}
