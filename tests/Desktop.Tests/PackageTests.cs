/*
 * Builds the Linux archive with tools/package.sh, then uses it the way a family would: unpacked in
 * a temporary folder, started under Xvfb, installed, started again and uninstalled. PackageFact
 * decides whether the test can run, using the same RepoRoot that the test later builds from. Each
 * step is a bash command run through Shell, whose exit code and output the test checks. The steps
 * depend on their order: each works on files the one before left in the temporary folder, and the
 * runs and the installer share one home folder inside it.
 */
using System.Diagnostics;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>A test that builds the packages from the checkout: skipped where the tests run without one.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        // The first obstacle found gives the skip reason. When none applies, Skip stays null and
        // xunit runs the test.
        if (!OperatingSystem.IsLinux()) Skip = "The Linux package is built and tried on Linux";
        else if (PackageTests.RepoRoot is null) Skip = "The tests do not run inside the source checkout, so tools/package.sh is not there";
        else if (!ProgramRun.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so the packaged program cannot be tried";
    }
}

/// <summary>The Linux archive as a family gets it: unpacked outside the checkout, started, installed.</summary>
public class PackageTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("sk-package-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding both the solution
    /// file and tools/package.sh. Past the root of the file system Parent is null, so the loop ends
    /// and the answer is null, meaning there is no checkout.
    /// </summary>
    public static string? RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ScoopKitchen.slnx")) && File.Exists(Path.Combine(dir.FullName, "tools", "package.sh")))
                    return dir.FullName;
            return null;
        }
    }

    /// <summary>
    /// The command goes to bash -c as a single argument, so quotes and ~ in it are bash's to
    /// interpret. Entries in env are applied after the cleaning and win over it.
    /// </summary>
    private static ProgramRun.Result Shell(string command, string workingDir, IDictionary<string, string>? env = null, bool clean = false, int timeoutSeconds = 600)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDir };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        if (clean)
        {
            // As on a family's machine: no .NET settings from the build environment.
            foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET") || k.StartsWith("MSBUILD") || k.StartsWith("NUGET") || k.StartsWith("XDG_")).ToList()) psi.Environment.Remove(k);
            // With only the system folders on PATH, a .NET installed elsewhere by the build
            // environment is not found, so the packaged program has to bring what it needs.
            psi.Environment["PATH"] = "/usr/bin:/bin";
        }
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. If one filled up unread, the child would
        // block on writing and the wait below would run into its timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Killing bash alone could leave xvfb-run and the game running, so the whole tree
            // goes.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{command}' did not finish within {timeoutSeconds} s");
        }
        return new ProgramRun.Result(p.ExitCode, output.Result, error.Result);
    }

    [PackageFact]
    public void The_linux_archive_runs_from_a_folder_outside_the_checkout_and_installs_under_local()
    {
        var root = RepoRoot!;
        var packages = Path.Combine(_work, "out");
        var build = Shell($"tools/package.sh '{packages}' linux-x64", root);
        Assert.True(build.ExitCode == 0, build.Output + build.Error);
        // Assert.Single returns the one match and fails on none or several, so the middle of the
        // file name need not be known here.
        var archive = Assert.Single(Directory.GetFiles(packages, "ScoopKitchen-*-linux-x64.tar.gz"));
        Assert.Contains("libraylib.so", File.ReadAllText(Path.Combine(packages, "NATIVE-LIBS.txt")));

        var unpacked = Path.Combine(_work, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Shell($"tar xzf '{archive}'", unpacked).ExitCode);
        var app = Assert.Single(Directory.GetDirectories(unpacked));
        foreach (var part in new[] { "ScoopKitchen", "README.txt", "install.sh", "scoopkitchen.desktop", "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so",
                     "content/Scenes/Boot.scene", "demo/Full.script", "licences/Quicksand-OFL.txt", "licences/THIRD-PARTY.txt",
                     "icons/48x48.png", "icons/128x128.png", "icons/256x256.png" })
            Assert.True(File.Exists(Path.Combine(app, part)), $"the archive lacks {part}");
        // The check above only proves that the icons exist; decoding them proves that each really
        // has the size its name gives.
        foreach (var size in new[] { 48, 128, 256 })
        {
            using var icon = SKBitmap.Decode(Path.Combine(app, "icons", $"{size}x{size}.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        var home = Path.Combine(_work, "home");
        var shot = Path.Combine(_work, "main.png");
        // The working folder is the program's own, so a data folder made at a relative path would
        // land there, which the .local check below would catch.
        var run = Shell($"xvfb-run -a -s '-screen 0 1280x720x24' ./ScoopKitchen --screenshot '{shot}' --frames 240 --size 1280x720", app,
            new Dictionary<string, string> { ["HOME"] = home }, clean: true);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        using (var picture = SKBitmap.Decode(shot))
        {
            // Every fourth pixel in both directions gives 320 × 180 = 57,600 samples of a 1280 ×
            // 720 picture. An empty window would give one colour, a drawn scene gives hundreds.
            var colours = new HashSet<uint>();
            for (int y = 0; y < picture.Height; y += 4)
                for (int x = 0; x < picture.Width; x += 4)
                    colours.Add((uint)picture.GetPixel(x, y));
            Assert.True(colours.Count > 200, $"the packaged program drew only {colours.Count} colours");
        }
        // The home folder did not exist before: the data folder is made in it, not beside the program.
        Assert.True(File.Exists(Path.Combine(home, ".local/share/ScoopKitchen/ScoopKitchen.log")), "no log under the home folder");
        Assert.False(Directory.Exists(Path.Combine(app, ".local")), "the data folder landed beside the program");

        var install = Shell("./install.sh", app, new Dictionary<string, string> { ["HOME"] = home }, clean: true);
        Assert.True(install.ExitCode == 0, install.Output + install.Error);
        var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/scoopkitchen.desktop"));
        // Desktop entries do not expand ~ or $HOME, so the installer has to write the full path of
        // this home folder.
        Assert.Contains($"Exec=\"{home}/.local/lib/scoopkitchen/ScoopKitchen\"", entry);
        Assert.Contains("Icon=scoopkitchen", entry);
        foreach (var size in new[] { 48, 128, 256 })
            Assert.True(File.Exists(Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/scoopkitchen.png")));
        // Started from a folder that is neither the unpacked nor the installed one, so the program
        // must find its content without help from the working folder. Bash expands the ~ from the
        // HOME passed in.
        var started = Shell($"xvfb-run -a ~/.local/bin/scoopkitchen --screenshot '{_work}/installed.png' --frames 30", _work, new Dictionary<string, string> { ["HOME"] = home }, clean: true);
        Assert.True(started.ExitCode == 0, started.Output + started.Error);

        Assert.Equal(0, Shell("./install.sh --uninstall", app, new Dictionary<string, string> { ["HOME"] = home }, clean: true).ExitCode);
        Assert.False(Directory.Exists(Path.Combine(home, ".local/lib/scoopkitchen")));
        Assert.False(File.Exists(Path.Combine(home, ".local/share/applications/scoopkitchen.desktop")));
    }
}
