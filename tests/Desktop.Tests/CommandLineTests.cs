/*
 * Checks how CommandLine.Parse turns arguments into options, and how DataFolders picks the default
 * data folder. The Parse helper captures both text streams and supplies its own default folders,
 * so results don't depend on the user's machine. A result carries Options on success; otherwise
 * Options is null and ExitCode tells help (0) from bad input (BadUsage).
 */
using ScoopKitchen.Desktop.Cli;

namespace ScoopKitchen.Desktop.Tests;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// A real folder, because a content folder that doesn't exist is refused as bad input.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("sk-cli-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private (ParsedCommandLine result, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var result = CommandLine.Parse(args, output, error, () => "/home/kid/.local/share/ScoopKitchen", () => _content);
        return (result, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_options_give_the_defaults()
    {
        var (result, _, error) = Parse();
        Assert.Equal("", error);
        var o = result.Options!;
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.False(o.Mute);
        // Stays null rather than false when the option is absent, since AdsChoice.Resolve takes
        // null as "not given" and then turns to the stored choice.
        Assert.Null(o.Ads);
        Assert.Null(o.Scene);
        Assert.Null(o.Screenshot);
        // The default holds without a screenshot too, although giving --frames without
        // --screenshot is refused.
        Assert.Equal(90, o.Frames);
        Assert.Equal("/home/kid/.local/share/ScoopKitchen", o.DataDir);
        Assert.Equal(_content, o.ContentDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (result, _, error) = Parse("--size", "1600x900", "--fullscreen", "--data-dir", "/tmp/sk-data", "--mute", "--ads", "off",
            "--scene", "FridgeScene", "--screenshot", "/tmp/shot.png", "--frames", "30", "--content", _content);
        Assert.Equal("", error);
        var o = result.Options!;
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.True(o.Mute);
        Assert.False(o.Ads);
        Assert.Equal("FridgeScene", o.Scene);
        Assert.Equal("/tmp/shot.png", o.Screenshot);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/sk-data", o.DataDir);
    }

    [Fact]
    public void The_demo_the_recording_and_whether_a_size_was_asked_for_are_read()
    {
        var plain = Parse().result.Options!;
        Assert.Equal((false, false, (string?)null), (plain.SizeGiven, plain.Demo, plain.Record));
        // The size given here equals the default, so SizeGiven has to come from the option's
        // presence, not from comparing numbers.
        var demo = Parse("--demo", "--size", "1280x720").result.Options!;
        Assert.True(demo.Demo && demo.SizeGiven);
        var record = Parse("--record", "/tmp/bug.script", "--scene", "FridgeScene").result.Options!;
        Assert.Equal("/tmp/bug.script", record.Record);
        Assert.False(record.Demo || record.SizeGiven);
        var script = Path.Combine(_content, "x.script");
        // The script exists, so the refusals below come from the pair of options and not from a
        // missing file.
        File.WriteAllText(script, "wait 1\n");
        Assert.Equal(CommandLine.BadUsage, Parse("--demo", "--script", script).result.ExitCode);
        Assert.Equal(CommandLine.BadUsage, Parse("--record", "/tmp/bug.script", "--script", script).result.ExitCode);
    }

    /// <summary>
    /// The separator may be x, X or the multiplication sign. The last two rows are the smallest and
    /// largest sides accepted; 63 and 16385 are refused in the next test.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("960X720", 960, 720)]
    [InlineData("2560×1080", 2560, 1080)]
    [InlineData("64x64", 64, 64)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Good_sizes(string text, int w, int h)
    {
        var (result, _, _) = Parse("--size", text);
        Assert.Equal((w, h), (result.Options!.Width, result.Options.Height));
    }

    /// <summary>
    /// The rows with --frames 0 and ten bring a screenshot along so that only the number is wrong,
    /// while --frames 30 fails for lack of one. The side 99999999999 doesn't fit in 32 bits and
    /// must end as a usage error, not as an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "x720")]
    [InlineData("--size", "0x0")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--size", "big")]
    [InlineData("--size", "1280.5x720")]
    [InlineData("--size", "63x720")]
    [InlineData("--size", "16385x720")]
    [InlineData("--size", "99999999999x720")]
    [InlineData("--frames", "0", "--screenshot", "a.png")]
    [InlineData("--frames", "ten", "--screenshot", "a.png")]
    [InlineData("--frames", "30")]
    [InlineData("--ads", "maybe")]
    [InlineData("--scene")]
    [InlineData("--scene", " ")]
    [InlineData("--content")]
    [InlineData("--screenshot")]
    [InlineData("--content", "/no/such/folder/anywhere")]
    [InlineData("--window")]
    [InlineData("extra")]
    [InlineData("--record")]
    [InlineData("--record", " ")]
    [InlineData("--demo", "--record", "input.script")]
    [InlineData("--demo", "--scene", "Main")]
    public void Bad_input_exits_2_with_the_usage_line(params string[] args)
    {
        var (result, _, error) = Parse(args);
        Assert.Null(result.Options);
        Assert.Equal(CommandLine.BadUsage, result.ExitCode);
        Assert.Contains(CommandLine.UsageLine, error);
        // Lines of a .NET stack trace start this way, so the check keeps exception dumps out of
        // what the user sees.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (result, output, _) = Parse("--help");
        Assert.Null(result.Options);
        Assert.Equal(0, result.ExitCode);
        // The names are listed by hand, so a new option is covered only once it is added here.
        foreach (var name in new[] { "--size", "--fullscreen", "--data-dir", "--mute", "--ads", "--scene", "--screenshot", "--frames", "--content", "--demo", "--record" })
            Assert.Contains(name, output);
    }

    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset, and the folder then falls back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/kid", "/data/xdg/ScoopKitchen")]
    [InlineData(null, "/home/kid", "/home/kid/.local/share/ScoopKitchen")]
    [InlineData("", "/home/kid", "/home/kid/.local/share/ScoopKitchen")]
    [InlineData("relative/xdg", "/home/kid", "/home/kid/.local/share/ScoopKitchen")]
    public void Data_folder_defaults(string? xdg, string home, string expected)
    {
        // The variable is looked up through a function, so the test needn't change the process's
        // real environment.
        var dir = DataFolders.DefaultDataDir(name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, dir);
    }
}
