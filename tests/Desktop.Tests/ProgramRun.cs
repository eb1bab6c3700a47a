using System.Diagnostics;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Runs the built program (copied beside the tests) as a separate process.</summary>
internal static class ProgramRun
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "ScoopKitchen.dll");

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>A process with its three streams redirected: <paramref name="command"/>'s first word, the rest its arguments.</summary>
    public static ProcessStartInfo Redirected(params string[] command)
    {
        var psi = new ProcessStartInfo
        {
            FileName = command[0],
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>As <see cref="Redirected"/>, the command run under xvfb-run on a 1280 x 720 screen.</summary>
    public static ProcessStartInfo UnderXvfb(params string[] command) =>
        Redirected(new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" }.Concat(command).ToArray());

    /// <summary>Runs "dotnet ScoopKitchen.dll args", optionally under xvfb-run; <paramref name="environment"/> null values remove a variable.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var psi = underXvfb ? UnderXvfb("dotnet", ProgramDll) : Redirected("dotnet", ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return Execute(psi, timeoutSeconds, "ScoopKitchen");
    }

    /// <summary>Starts the process with no input, collects both outputs, and kills its tree when it overruns.</summary>
    internal static Result Execute(ProcessStartInfo psi, int timeoutSeconds, string what)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A test that needs a virtual display: skipped, saying why, where xvfb-run (or a tool it <see cref="Needs"/>) is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    private string? _needs;

    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tests run on Linux under Xvfb";
        else if (!ProgramRun.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be opened";
    }

    /// <summary>Another program the test drives the window with (xdotool for keys and clicks, strace to watch sockets).</summary>
    public string? Needs
    {
        get => _needs;
        set
        {
            _needs = value;
            if (Skip is null && value != null && !ProgramRun.OnPath(value)) Skip = $"{value} is not installed (apt-get install {value}), which this window test needs";
        }
    }
}

/// <summary>A table of window tests: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tests run on Linux under Xvfb";
        else if (!ProgramRun.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be opened";
    }
}

/// <summary>A small resource folder: a scene with a background, pictures turned and filled, a missing sprite and a label.</summary>
internal sealed class TestContent : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("sk-content-").FullName;

    public TestContent()
    {
        Write("Test/bg.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="2400" height="960" viewBox="0 0 2400 960">
              <rect width="2400" height="480" fill="#bfe6ff"/>
              <rect y="480" width="2400" height="480" fill="#f7c9a3"/>
            </svg>
            """);
        Write("Test/arrow.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100">
              <path d="M10 35 H130 V10 L190 50 L130 90 V65 H10 Z" fill="#ff3d7f"/>
            </svg>
            """);
        Write("Test/disc.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="200" height="200" viewBox="0 0 200 200">
              <circle cx="100" cy="100" r="96" fill="#1e88e5"/>
            </svg>
            """);
        Write("Scenes/Look.scene", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Bg", "rect": { "size": [2400, 960] }, "components": [ { "type": "Image", "sprite": "Test/bg" } ] },
              { "name": "Turned", "pos": [-400, 0], "rot": 90, "rect": { "size": [200, 100] }, "components": [ { "type": "Image", "sprite": "Test/arrow" } ] },
              { "name": "Half", "pos": [0, 0], "rect": { "size": [200, 200] },
                "components": [ { "type": "Image", "sprite": "Test/disc", "filled": true, "fillMethod": "Horizontal", "fillAmount": 0.5 } ] },
              { "name": "Lost", "pos": [400, 0], "rect": { "size": [200, 200] }, "components": [ { "type": "Image", "sprite": "Test/not-there" } ] },
              { "name": "Title", "pos": [0, -300], "rect": { "size": [900, 140] },
                "components": [ { "type": "Label", "text": "Scoop!", "fontSize": 110, "color": "#ffffff", "outline": 6 } ] }
            ] } ] }
            """);
    }

    /// <summary>Makes the test scene also the game's first scene.</summary>
    public void AddFirstScene() => File.Copy(Path.Combine(Root, "Scenes/Look.scene"), Path.Combine(Root, "Scenes/Boot.scene"));

    /// <summary>Writes a file of the resource folder (its folders made as needed).</summary>
    public void Write(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>A bash script under xvfb-run that starts the program itself and acts on the window (xdotool).</summary>
internal static class XvfbSession
{
    /// <summary>Runs <paramref name="script"/> with $SK_DLL set to the program; the script's exit code and output come back.</summary>
    public static ProgramRun.Result Run(string script, IDictionary<string, string>? environment = null, int timeoutSeconds = 240)
    {
        var file = Path.Combine(Path.GetTempPath(), $"sk-session-{Guid.NewGuid():N}.sh");
        File.WriteAllText(file, "set -u\n" + script);
        try
        {
            var psi = ProgramRun.UnderXvfb("bash", file);
            psi.Environment["SK_DLL"] = ProgramRun.ProgramDll;
            if (environment != null)
                foreach (var (k, v) in environment) psi.Environment[k] = v;
            return ProgramRun.Execute(psi, timeoutSeconds, "the window session");
        }
        finally { File.Delete(file); }
    }

    /// <summary>Bash: waits (at most SECONDS) until the log holds a line ending with TEXT.</summary>
    public const string WaitForLog = """
        wait_log() { local text=$1 limit=$2 i; for ((i = 0; i < limit * 10; i++)); do
          grep -q -- "$text" "$SK_DATA/ScoopKitchen.log" 2>/dev/null && return 0; sleep 0.1; done
          echo "timed out waiting for: $text" >&2; return 1; }

        """;
}
