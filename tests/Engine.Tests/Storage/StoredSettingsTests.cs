/*
 * Checks a key-value settings store against real files in a temporary folder. Changes stay in
 * memory until Flush or EndFrame, and a second store opened on the same path shows what reached
 * the disk. The tests also cover content that can't be read, which is moved aside, and writes that
 * fail, which are retried after a later change. Log lines, WriteCount and left-over .tmp files
 * show the side effects.
 */
using System.Diagnostics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own, even when cases run side by side.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sk-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides the File class inside the tests, which is why the calls below spell out
    /// System.IO.File.
    /// </summary>
    private string File => Path.Combine(_dir, "settings.json");

    public StoredSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Finds temporary files by their .tmp ending; a write should leave none behind, whether it
    /// works or fails.
    /// </summary>
    private string[] LeftOvers() => Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(n => n!.EndsWith(".tmp")).ToArray()!;

    [Fact]
    public void Values_survive_a_restart_once_the_frame_has_ended()
    {
        var s = new StoredSettings(File);
        s.SetInt("bgmKey", 1);
        s.SetString("fruitId", "2");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        // Four changes have been made and the file still doesn't exist: a change alone writes
        // nothing, Flush does.
        Assert.False(System.IO.File.Exists(File));
        Assert.True(s.Flush());
        var again = new StoredSettings(File);
        Assert.Equal(1, again.GetInt("bgmKey"));
        Assert.Equal("2", again.GetString("fruitId"));
        Assert.False(again.HasKey("gone"));
        // A missing key gives an empty string, or the fallback passed by the caller, here 7.
        Assert.Equal("", again.GetString("missing"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Empty(LeftOvers());
    }

    [Fact]
    public void Files_written_before_still_load_and_the_writer_keeps_their_form()
    {
        // The form every earlier version wrote: indented, ints then strings.
        System.IO.File.WriteAllText(File, "{\n  \"version\": 1,\n  \"values\": {\n    \"bgmKey\": {\n      \"int\": 0\n    },\n    \"fruitId\": {\n      \"string\": \"7\"\n    }\n  }\n}");
        var s = new StoredSettings(File);
        // The fallback 5 differs from the stored 0, so the result proves that the 0 was read and
        // not taken for missing.
        Assert.Equal(0, s.GetInt("bgmKey", 5));
        Assert.Equal("7", s.GetString("fruitId"));
        s.SetInt("coneId", 2);
        s.Flush();
        // The file is parsed rather than compared as text, so this pins the version, the nesting
        // and the "int" and "string" names, but not the spacing. The old fruitId must survive a
        // write caused by coneId.
        var node = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(File))!;
        Assert.Equal(1, (int)node["version"]!);
        Assert.Equal(2, (int)node["values"]!["coneId"]!["int"]!);
        Assert.Equal("7", (string)node["values"]!["fruitId"]!["string"]!);
    }

    /// <summary>
    /// The cases are broken syntax, a wrong root, an empty file, repeated names, and values of the
    /// wrong kind. 99999999999 is above the int limit of 2147483647, and 1.5 has a fraction. An
    /// entry with both an int and a string is refused too, and one bad entry rejects the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"bgmKey\":{\"int\":0},\"bgmKey\":{\"int\":1}}}")]
    [InlineData("{\"values\": {\"a\": {\"int\": \"x\"}}}")]
    [InlineData("{\"values\": {\"a\": {\"int\": 1.5}}}")]
    [InlineData("{\"values\": {\"a\": {\"int\": 99999999999}}}")]
    [InlineData("{\"values\": {\"a\": {\"string\": 3}}}")]
    [InlineData("{\"values\": {\"a\": 3}}")]
    [InlineData("{\"values\": [1]}")]
    [InlineData("{\"values\": {\"a\": {\"int\": 1, \"string\": \"b\"}}}")]
    [InlineData("{\"values\": {}, \"values\": {}}")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var log = new GameLog();
        var s = new StoredSettings(File, log);
        Assert.Empty(s.Keys);
        Assert.NotNull(s.SetAsidePath);
        // The rejected content must be kept unchanged, so that a player's data can still be
        // recovered by hand.
        Assert.Equal(content, System.IO.File.ReadAllText(s.SetAsidePath!));
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be read", line.Text);
        Assert.Contains(s.SetAsidePath!, line.Text);
        // Once the bad file is out of the way, the path is free and the store can save there
        // without another log line.
        s.SetInt("k", 3);
        s.Flush();
        Assert.Equal(3, new StoredSettings(File).GetInt("k"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_with_what_it_holds()
    {
        Directory.CreateDirectory(File);
        // The file inside makes the folder non-empty, so the test would notice if the folder were
        // deleted or recreated instead of moved.
        System.IO.File.WriteAllText(Path.Combine(File, "inside.txt"), "keep me");
        var log = new GameLog();
        var s = new StoredSettings(File, log);
        Assert.Empty(s.Keys);
        Assert.Equal("keep me", System.IO.File.ReadAllText(Path.Combine(s.SetAsidePath!, "inside.txt")));
        Assert.Single(log.Lines);
        s.SetInt("k", 4);
        s.Flush();
        Assert.Equal(4, new StoredSettings(File).GetInt("k"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_moved_aside()
    {
        // A link to itself cannot be opened by anyone, root included.
        System.IO.File.CreateSymbolicLink(File, File);
        var log = new GameLog();
        var s = new StoredSettings(File, log);
        Assert.Empty(s.Keys);
        Assert.NotNull(s.SetAsidePath);
        // LinkTarget is null for anything but a link, so this shows that the link itself was
        // moved.
        Assert.NotNull(new FileInfo(s.SetAsidePath!).LinkTarget);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_file_without_read_permission_is_moved_aside_unless_the_user_can_read_it_anyway()
    {
        // Unix file modes are needed here; on other systems the test ends early and passes.
        if (!OperatingSystem.IsLinux()) return;
        System.IO.File.WriteAllText(File, "{\"version\":1,\"values\":{\"bgmKey\":{\"int\":1}}}");
        System.IO.File.SetUnixFileMode(File, UnixFileMode.None);
        bool readable;
        // Reads the file once to learn whether the mode binds the current user, because the right
        // outcome depends on it.
        try { System.IO.File.ReadAllBytes(File); readable = true; }
        catch (UnauthorizedAccessException) { readable = false; }
        var log = new GameLog();
        var s = new StoredSettings(File, log);
        if (readable)
        {
            // Root reads any file: the values are there and nothing is moved.
            Assert.Equal(1, s.GetInt("bgmKey"));
            Assert.Null(s.SetAsidePath);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Empty(s.Keys);
            Assert.NotNull(s.SetAsidePath);
            Assert.Single(log.Lines);
        }
    }

    public static TheoryData<string> Blockers => new() { "folder in place", "parent is a file" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_write_that_fails_warns_once_keeps_the_values_and_is_tried_again_on_the_next_change(string blocker)
    {
        // In the second case the parent "plain" doesn't exist yet when the store is built; it
        // appears later as a file, so no folder can be made there.
        var path = blocker == "folder in place" ? File : Path.Combine(_dir, "plain", "settings.json");
        var log = new GameLog();
        var s = new StoredSettings(path, log);
        // The blocker appears while the game runs.
        if (blocker == "folder in place") Directory.CreateDirectory(Path.Combine(File, "x"));
        else System.IO.File.WriteAllText(Path.Combine(_dir, "plain"), "");
        // Five rounds of changes fail to be written, yet only one warning may appear. The last
        // round leaves both keys at 4 in memory.
        for (int i = 0; i < 5; i++)
        {
            s.SetInt("soundKey", i);
            s.SetInt("bgmKey", i);
            s.Flush();
        }
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("could not be written", warning.Text);
        Assert.Equal(4, s.GetInt("bgmKey"));
        Assert.Empty(LeftOvers());

        if (blocker == "folder in place") Directory.Delete(File, true);
        else System.IO.File.Delete(Path.Combine(_dir, "plain"));
        // The blocker is gone, but a flush alone doesn't retry: only a new change makes the store
        // write again.
        s.Flush();
        Assert.False(System.IO.File.Exists(path), "nothing changed, so nothing is written");
        s.SetInt("bgmKey", 9);
        s.Flush();
        Assert.Equal(9, new StoredSettings(path).GetInt("bgmKey"));
        // soundKey was last set while writes were failing, so finding 4 shows that the retry saves
        // all values and not just the latest change.
        Assert.Equal(4, new StoredSettings(path).GetInt("soundKey"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_burst_of_changes_in_one_frame_is_one_write()
    {
        var s = new StoredSettings(File);
        s.SetInt("soundKey", 1);
        s.SetInt("shortClipKey", 1);
        s.SetInt("longClipKey", 1);
        Assert.False(System.IO.File.Exists(File), "nothing is written before the frame ends");
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        // Setting the value a key already has is no change, so the next flush leaves WriteCount at
        // 1.
        s.SetInt("soundKey", 1);
        s.Flush();
        Assert.Equal(1, s.WriteCount);
    }

    [Fact]
    public void A_50_MB_file_costs_the_frame_thread_no_rewrite()
    {
        // An entry with a six-digit number takes 114 characters, so 500,000 of them come to nearly
        // 57 million bytes. They are streamed out to avoid building one huge string.
        using (var w = new StreamWriter(File))
        {
            w.Write("{\"version\":1,\"values\":{");
            var filler = new string('x', 90);
            for (int i = 0; i < 500_000; i++) w.Write($"{(i == 0 ? "" : ",")}\"k{i}\":{{\"string\":\"{filler}\"}}");
            w.Write("}}");
        }
        Assert.True(new FileInfo(File).Length > 50_000_000);
        var s = new StoredSettings(File);
        // The slowest frame is kept, not the average, since a single long frame is what a player
        // would notice.
        var worst = TimeSpan.Zero;
        var clock = new Stopwatch();
        for (int frame = 0; frame < 60; frame++)
        {
            clock.Restart();
            s.SetInt("bgmKey", frame);
            s.SetInt("soundKey", frame);
            // EndFrame is timed with the changes, so a full rewrite done inside it would break the
            // 15 ms limit.
            s.EndFrame();
            clock.Stop();
            if (clock.Elapsed > worst) worst = clock.Elapsed;
        }
        Assert.True(worst < TimeSpan.FromMilliseconds(15), $"a frame's change took {worst.TotalMilliseconds:F1} ms");
        // The wait for the disk happens here, outside the timed frames, and true means it ended
        // within the 60 seconds.
        Assert.True(s.Flush(TimeSpan.FromSeconds(60)));
        Assert.True(s.WriteCount < 60, $"{s.WriteCount} writes for 60 frames: later frames are folded into one write");
        var again = new StoredSettings(File);
        Assert.Equal(59, again.GetInt("bgmKey"));
        // The 500,000 filler keys plus bgmKey and soundKey.
        Assert.Equal(500_002, again.Keys.Count());
    }

    [Fact]
    public void Writing_an_int_replaces_a_string_of_the_same_key()
    {
        var s = new StoredSettings();
        s.SetString("a", "1");
        s.SetInt("a", 5);
        // A key holds one kind of value at a time, so asking for the string now gives the same
        // empty result as a missing key.
        Assert.Equal("", s.GetString("a"));
        Assert.Equal(5, s.GetInt("a"));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_it()
    {
        System.IO.File.WriteAllText(File, "{\"version\":1,\"values\":{\"bgmKey\":{\"int\":1}}}");
        var before = System.IO.File.ReadAllText(File);
        var s = new StoredSettings(File, new GameLog(), writable: false);
        Assert.Equal(1, s.GetInt("bgmKey"));
        // The change is accepted in memory and read back below as 0, while the flush leaves the
        // file as it was.
        s.SetInt("bgmKey", 0);
        s.Flush();
        Assert.Equal(0, s.GetInt("bgmKey"));
        Assert.Equal(before, System.IO.File.ReadAllText(File));
    }
}
