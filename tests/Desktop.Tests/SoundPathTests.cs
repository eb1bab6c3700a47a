/*
 * Runs the real program and judges its sound from outside, by recording what it plays and by
 * reading its log. SoundFact skips a test when the machine lacks a tool it needs. SoundPathTests
 * shares one server through the fixture: a test stores its switches, Play runs a script while the
 * server records, and the loudness is measured in time windows counted from the moment Main
 * started. The other two classes cover a start without any sound server and a server that dies
 * during play, where the log and the exit code are the evidence.
 */
using System.Globalization;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>A window test that records the sound: skipped, saying why, without a sound server to record from.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        // The first missing thing gives the reason: a window, then the recorder, then a server. An
        // address in PULSE_SERVER is enough for the last, even if pulseaudio itself is not
        // installed.
        if (new XvfbFactAttribute().Skip is { } noWindow) Skip = noWindow;
        else if (!ProgramRun.OnPath("parec")) Skip = "parec is not installed (apt-get install pulseaudio-utils), so the sound cannot be recorded";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) && !ProgramRun.OnPath("pulseaudio"))
            Skip = "no sound server: PULSE_SERVER is not set and pulseaudio is not installed (.ci/run starts one)";
    }

    /// <summary>The test starts a server of its own (to stop it): skipped without pulseaudio.</summary>
    public bool OwnServer
    {
        // The getter is there because an attribute's named argument needs a property that can be
        // read as well as written; the setter does the work.
        get => false;
        set
        {
            // Named arguments are set after the constructor has run, so Skip may already hold a
            // reason, which is kept. This adds the case where PULSE_SERVER is set but pulseaudio
            // is missing: recording would work, starting a server would not.
            if (value && Skip is null && !ProgramRun.OnPath("pulseaudio")) Skip = "pulseaudio is not installed, so the test cannot start a sound server of its own";
        }
    }
}

/// <summary>Starts (or finds) the sound server once for the sound tests.</summary>
public sealed class SoundServerFixture : IDisposable
{
    /// <summary>
    /// Filled once when xUnit creates the fixture, which all tests of the class then share. It is
    /// null if there is no recorder or no server was found, and the tests' own Server property
    /// turns that into an exception with the reason.
    /// </summary>
    internal SoundServer? Server { get; } = ProgramRun.OnPath("parec") ? SoundServer.Find() : null;
    public void Dispose() => Server?.Dispose();
}

/// <summary>
/// The sound path end to end: the real program plays into a null sink whose monitor is recorded.
/// Music is heard within a second of "Main" starting; --mute and the music switch off are silent;
/// with the sound switch on, a tap on a button is heard.
/// </summary>
public sealed class SoundPathTests : IDisposable, IClassFixture<SoundServerFixture>
{
    /// <summary>
    /// Levels in dBFS, where 0 is full scale and -40 is a hundredth of its amplitude. The gap
    /// between them is deliberate room: a level of -55 counts neither as heard nor as silent, and
    /// fails either check.
    /// </summary>
    private const double Heard = -40, Silent = -70;
    private readonly SoundServerFixture _fixture;
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own folder with no settings
    /// or log from another.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-sound-").FullName;
    private string Data => Path.Combine(_tmp, "data");

    public SoundPathTests(SoundServerFixture fixture) => _fixture = fixture;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    private SoundServer Server => _fixture.Server ?? throw new InvalidOperationException("No sound server: " + SoundServer.WhyNot);

    /// <summary>
    /// Must be called before Play, so that the program finds the file when it starts. One sound
    /// value goes to both clip keys, and the music has a key of its own.
    /// </summary>
    private void StoreSwitches(int sound, int music)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            $"{{\"version\":1,\"values\":{{\"bgmKey\":{{\"int\":{music}}},\"longClipKey\":{{\"int\":{sound}}},\"shortClipKey\":{{\"int\":{sound}}}}}}}");
    }

    /// <summary>Runs Main with the script while recording; the recording and the wall time "Main" started.</summary>
    private (short[] samples, DateTime start, DateTime main) Play(string script, params string[] extra)
    {
        var file = Path.Combine(_tmp, "play.script");
        File.WriteAllText(file, script);
        ProgramRun.Result? run = null;
        // The program runs inside the callback, while the recording is going on. PULSE_SINK sends
        // its output to the very sink that is being recorded.
        var (samples, start) = Server.Record(sink =>
            run = ProgramRun.Run(new[] { "--data-dir", Data, "--scene", "Main", "--script", file, "--size", "640x360" }.Concat(extra),
                underXvfb: true, environment: new Dictionary<string, string?> { ["PULSE_SERVER"] = Server.Server, ["PULSE_SINK"] = sink }));
        Assert.True(run!.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = File.ReadAllLines(Path.Combine(Data, "ScoopKitchen.log"));
        Assert.DoesNotContain(log, l => l.Contains("Audio device not available"));
        // Single also fails if Main started twice or not at all, as the time windows would then
        // have no clear zero point.
        var line = log.Single(l => l.EndsWith("INFO Scene Main started", StringComparison.Ordinal));
        // A log line begins with twelve characters of time and no date, such as 14:03:07.250, so
        // today's date is added to make it comparable with the recording's start.
        var main = DateTime.Today + TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        return (samples, start, main);
    }

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    [SoundFact]
    public void Music_is_heard_within_a_second_of_Main_starting()
    {
        var (rec, start, main) = Play("wait 2.5\nquit\n");
        double loudest = SoundServer.Loudest(rec, start, main, main + S(1));
        Assert.True(loudest > Heard, $"the loudest 100 ms in the first second of Main is {loudest:F1} dBFS");
    }

    [SoundFact]
    public void With_mute_or_the_music_switch_off_Main_is_silent()
    {
        var (rec, start, main) = Play("wait 2\nquit\n", "--mute");
        // The window opens half a second before Main, so a sound that slips out during the start
        // is caught too.
        double muted = SoundServer.Loudest(rec, start, main - S(0.5), main + S(2));
        Assert.True(muted < Silent, $"--mute: {muted:F1} dBFS");

        // Clears the first run's log and settings, so that Play finds only the second run's start
        // line and the music switch alone decides the result.
        Directory.Delete(Data, recursive: true);
        StoreSwitches(sound: 1, music: 0);
        (rec, start, main) = Play("wait 2\nquit\n");
        double off = SoundServer.Loudest(rec, start, main - S(0.5), main + S(2));
        Assert.True(off < Silent, $"music switch off: {off:F1} dBFS");
    }

    [SoundFact]
    public void With_the_sound_switch_on_a_tap_on_a_button_is_heard()
    {
        // With the music off, anything heard in this run must come from the tap.
        StoreSwitches(sound: 1, music: 0);
        var (rec, start, main) = Play("wait 1.2\ntap Canvas/Parents\nwait 1.2\nquit\n");
        // The script taps after 1.2 s. The quiet window ends at 1.0 s, clear of the tap, and the
        // loud one runs from 1.1 s to 2.4 s, when the script quits.
        double before = SoundServer.Loudest(rec, start, main, main + S(1.0));
        double after = SoundServer.Loudest(rec, start, main + S(1.1), main + S(2.4));
        Assert.True(before < Silent, $"before the tap: {before:F1} dBFS");
        Assert.True(after > Heard, $"after the tap: {after:F1} dBFS");
    }
}

/// <summary>Without any sound server or sound device the game starts silently: one log line, exit 0.</summary>
public sealed class SilentStartTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-silent-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    [XvfbFact]
    public void Without_a_sound_server_the_game_starts_silently_and_says_so_once()
    {
        // An empty ALSA configuration defines no devices, and the PulseAudio address below points
        // to a socket that this test never creates, so opening a sound device has to fail.
        var alsa = Path.Combine(_tmp, "no-alsa.conf");
        File.WriteAllText(alsa, "");
        var data = Path.Combine(_tmp, "data");
        var run = ProgramRun.Run(new[] { "--screenshot", Path.Combine(_tmp, "shot.png"), "--frames", "200", "--data-dir", data }, underXvfb: true,
            environment: new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = "unix:" + Path.Combine(_tmp, "no-server"),
                ["ALSA_CONFIG_PATH"] = alsa,
                ["JACK_NO_START_SERVER"] = "1",
            });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = File.ReadAllLines(Path.Combine(data, "ScoopKitchen.log"));
        // Exactly one such line is allowed: none would hide the reason for the silence, and
        // repeats would fill the log.
        Assert.Single(log, l => l.EndsWith("Audio device not available; the game runs silently", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Scene Main started", StringComparison.Ordinal));
    }
}

/// <summary>The sound server goes away while the game plays: the game plays on silently and still ends when asked.</summary>
public sealed class SoundServerLossTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-soundloss-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    [SoundFact(OwnServer = true)]
    public void When_the_sound_server_dies_mid_game_the_game_still_quits_promptly()
    {
        // The test kills this server, so it must not be the one the other sound tests share.
        using var server = SoundServer.StartOwn() ?? throw new InvalidOperationException("No sound server: " + SoundServer.WhyNot);
        var data = Path.Combine(_tmp, "data");
        var script = Path.Combine(_tmp, "play.script");
        File.WriteAllText(script, "wait 3\nquit\n");
        var log = Path.Combine(data, "ScoopKitchen.log");
        // The server is stopped once Main plays, well before the script quits.
        var killer = Task.Run(() =>
        {
            // Looks every 50 ms, for up to 30 seconds, until the log shows Main. After another
            // half second the server dies, which leaves about 2.5 of the script's 3 seconds to
            // play on without it.
            for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("Scene Main started")); i++) Thread.Sleep(50);
            Thread.Sleep(500);
            server.Kill();
        });
        var started = DateTime.UtcNow;
        var run = ProgramRun.Run(new[] { "--data-dir", data, "--scene", "Main", "--script", script, "--size", "640x360" },
            underXvfb: true, environment: new Dictionary<string, string?> { ["PULSE_SERVER"] = server.Server }, timeoutSeconds: 90);
        // Waiting here brings any exception from the task into the test, and makes sure the task
        // is done with the server before it is disposed.
        killer.Wait();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var lines = File.ReadAllLines(log);
        // Shows that the device did open at first; otherwise there would have been no sound to
        // lose.
        Assert.DoesNotContain(lines, l => l.Contains("Audio device not available"));
        Assert.Contains(lines, l => l.Contains("Script finished"));
        // Sixty seconds is below the run's own timeout of 90, so a slow exit fails here with the
        // time it took.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), $"the run took {(DateTime.UtcNow - started).TotalSeconds:F0} s");
    }
}
