using System.Diagnostics;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// A PulseAudio server whose output is a null sink, so what the game plays can be recorded from
/// the sink's monitor. Uses the server in PULSE_SERVER when one answers (.ci/run starts one),
/// else starts a private one when pulseaudio is installed; null when there is neither.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private readonly Process? _own;
    private readonly string? _dir;
    public string Server { get; }
    public static string? WhyNot { get; private set; }

    private SoundServer(string server, Process? own, string? dir)
    {
        Server = server;
        _own = own;
        _dir = dir;
    }

    private static bool Answers(string? server)
    {
        if (!ProgramRun.OnPath("pactl")) return false;
        var psi = new ProcessStartInfo("pactl", new[] { "info" }) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (server != null) psi.Environment["PULSE_SERVER"] = server;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    public static SoundServer? Find()
    {
        if (!ProgramRun.OnPath("parec")) { WhyNot = "parec is not installed (apt-get install pulseaudio-utils)"; return null; }
        var given = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(given) && Answers(given)) return new SoundServer(given, null, null);
        if (!ProgramRun.OnPath("pulseaudio")) { WhyNot = "no sound server answers and pulseaudio is not installed (apt-get install pulseaudio)"; return null; }
        return StartOwn();
    }

    /// <summary>Starts a private server (null, saying why in <see cref="WhyNot"/>, when it does not start).</summary>
    public static SoundServer? StartOwn()
    {
        var dir = Directory.CreateTempSubdirectory("sk-pulse-").FullName;
        var socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo("pulseaudio", new[]
        {
            // Without its CPU limiter, which aborts the server on a loaded machine.
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--no-cpu-limit",
            "--load=module-null-sink sink_name=sk_null rate=48000",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
        })
        { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["HOME"] = dir;
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var server = "unix:" + socket;
        for (int i = 0; i < 50 && !p.HasExited; i++)
        {
            if (File.Exists(socket) && Answers(server)) return new SoundServer(server, p, dir);
            Thread.Sleep(100);
        }
        if (!p.HasExited) p.Kill();
        WhyNot = "pulseaudio did not start";
        return null;
    }

    private string Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    /// <summary>
    /// Records while <paramref name="during"/> runs: a null sink of its own is made for the recording
    /// (other programs on the same server play into theirs), <paramref name="during"/> gets its name
    /// for PULSE_SINK, and its monitor is recorded. 48 kHz stereo samples and the wall time of the first one.
    /// </summary>
    public (short[] samples, DateTime start) Record(Action<string> during)
    {
        var sink = "sk_rec_" + Guid.NewGuid().ToString("N")[..8];
        var module = Pactl("load-module", "module-null-sink", $"sink_name={sink}", "rate=48000");
        try { return Record(sink, during); }
        finally { if (module.Length > 0) Pactl("unload-module", module); }
    }

    private (short[] samples, DateTime start) Record(string sink, Action<string> during)
    {
        var file = Path.Combine(Path.GetTempPath(), $"sk-rec-{Guid.NewGuid():N}.raw");
        var psi = new ProcessStartInfo("parec", new[] { "-d", sink + ".monitor", "--format=s16le", "--rate=48000", "--channels=2", "--raw", "--latency-msec=20", file })
        { RedirectStandardError = true };
        psi.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(psi)!;
        // The monitor delivers samples at a steady rate from the moment the stream is connected.
        DateTime start = default;
        for (int i = 0; i < 100; i++)
        {
            Thread.Sleep(20);
            long len = File.Exists(file) ? new FileInfo(file).Length : 0;
            if (len > 0) { start = DateTime.Now - TimeSpan.FromSeconds(len / (48000.0 * 4)); break; }
        }
        try { during(sink); }
        finally
        {
            Thread.Sleep(300);
            p.Kill();
            p.WaitForExit();
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return (samples, start);
    }

    /// <summary>Loudness (dBFS) of the recording between two wall times; -inf for digital silence.</summary>
    public static double Rms(short[] samples, DateTime start, DateTime from, DateTime to)
    {
        int a = Math.Clamp((int)((from - start).TotalSeconds * 48000) * 2, 0, samples.Length);
        int b = Math.Clamp((int)((to - start).TotalSeconds * 48000) * 2, 0, samples.Length);
        if (b <= a) return double.NegativeInfinity;
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)samples[i] * samples[i];
        double rms = Math.Sqrt(sum / (b - a)) / 32768.0;
        return rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity;
    }

    /// <summary>The loudest 100 ms window between two wall times, in dBFS.</summary>
    public static double Loudest(short[] samples, DateTime start, DateTime from, DateTime to)
    {
        double best = double.NegativeInfinity;
        for (var t = from; t < to; t += TimeSpan.FromMilliseconds(50))
            best = Math.Max(best, Rms(samples, start, t, t + TimeSpan.FromMilliseconds(100)));
        return best;
    }

    /// <summary>Stops a server of the test's own at once, as a crash would (one found running is not touched).</summary>
    public void Kill()
    {
        if (_own is { HasExited: false }) _own.Kill();
        _own?.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (_own is { HasExited: false }) _own.Kill();
        _own?.WaitForExit(5000);
        _own?.Dispose();
        if (_dir != null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
