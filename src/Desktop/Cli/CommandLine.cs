/*
 * Turns the argument array into a LaunchOptions to run with, or an exit code when the program
 * should stop. Parse declares the options, hangs the rules that span several options or touch the
 * disk on the root command, and lets System.CommandLine apply them together with ParseSize and
 * ParseFrames, which read the two options with their own number formats. Problems are gathered as
 * parse errors instead of being thrown, and values are read only once that list is known to be
 * empty. No state is kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace ScoopKitchen.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, or an exit code (help shown, bad input).</summary>
public readonly record struct ParsedCommandLine(LaunchOptions? Options, int ExitCode);

/// <summary>A window size as the command line writes it.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>
    /// Writes the form that TryParseSize reads, so a size within the limits survives a round trip:
    /// 1280 and 720 give 1280x720.
    /// </summary>
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Reads the program's options. Bad input prints what is wrong and the usage line, and exits with 2.</summary>
public static class CommandLine
{
    public const int BadUsage = 2;
    /// <summary>
    /// Written by hand, not built from the options declared in Parse, so an option added or renamed
    /// there must be changed here too.
    /// </summary>
    public const string UsageLine =
        "Usage: ScoopKitchen [--size WxH] [--fullscreen] [--data-dir DIR] [--mute] [--ads on|off] [--scene NAME] [--screenshot FILE [--frames N]] [--content DIR] [--lang CODE] [--demo] [--record FILE] [--script FILE] [--perf FILE]";

    /// <summary>
    /// Both limits are themselves allowed, and the error text in ParseSize quotes them.
    /// </summary>
    public const int MinSide = 64, MaxSide = 16384;

    /// <summary>
    /// Options is null whenever the program should end with ExitCode. The two folder functions are
    /// called only when their option is absent and parsing has succeeded.
    /// </summary>
    public static ParsedCommandLine Parse(string[] args, TextWriter output, TextWriter error,
        Func<string>? defaultDataDir = null, Func<string>? defaultContentDir = null)
    {
        // The default gives this option a result even when it is not typed, so SizeGiven below has
        // to look at Implicit, not at null.
        var size = new Option<WindowSize>("--size")
        {
            Description = "Window size in pixels, width x height",
            HelpName = "WxH",
            DefaultValueFactory = _ => new WindowSize(1280, 720),
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for stored settings, the log and saved pictures (default: $XDG_DATA_HOME/ScoopKitchen or ~/.local/share/ScoopKitchen)",
            HelpName = "DIR",
        };
        var mute = new Option<bool>("--mute") { Description = "Start with the sound off" };
        var ads = new Option<string>("--ads")
        {
            Description = "Show the stand-in ads (default: the stored choice, else on); the choice is stored",
            HelpName = "on|off",
        };
        // Any other word is a parse error, which is why comparing with "on" is enough further
        // down.
        ads.AcceptOnlyFromAmong("on", "off");
        var scene = new Option<string>("--scene") { Description = "Start in this scene instead of the first one (development)", HelpName = "NAME" };
        var screenshot = new Option<string>("--screenshot") { Description = "Run a fixed number of frames, save the window's picture as PNG and exit", HelpName = "FILE" };
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to run (at 1/60 s each) before the screenshot",
            HelpName = "N",
            DefaultValueFactory = _ => 90,
            CustomParser = ParseFrames,
        };
        var script = new Option<string>("--script") { Description = "Play a scripted input file (development and screenshots; see Scripting/InputScript.cs) and exit at its end", HelpName = "FILE" };
        var perf = new Option<string>("--perf") { Description = "Write one CSV line of timings per frame to this file (F3 shows them in the window)", HelpName = "FILE" };
        var demo = new Option<bool>("--demo") { Description = "The game plays itself, from the start to the last scene and again; any key or click hands it to the player" };
        var record = new Option<string>("--record") { Description = "Write the player's input to FILE as a script that --script plays back", HelpName = "FILE" };
        var lang = new Option<string>("--lang")
        {
            Description = "Language of the texts: " + string.Join(", ", ScoopKitchen.Engine.GameTexts.Languages) + " (default: the system's, else en)",
            HelpName = "CODE",
        };
        lang.AcceptOnlyFromAmong(ScoopKitchen.Engine.GameTexts.Languages);
        var content = new Option<string>("--content") { Description = "Resource folder (default: the content folder beside the program)", HelpName = "DIR" };

        // An option takes part in parsing only if it is listed here; declaring it above is not
        // enough.
        var root = new RootCommand("ScoopKitchen: make an ice cream step by step, from the fridge to the last bite.")
        {
            size, fullscreen, dataDir, mute, ads, scene, screenshot, frames, script, content, lang, demo, record, perf,
        };
        // Runs inside root.Parse. Each check adds its own error and carries on, so one run can
        // report several problems.
        root.Validators.Add(r =>
        {
            // Values are read from the tokens: an option given without its value has its own error already.
            static string? Given(OptionResult? o) => o is { Tokens.Count: 1 } ? o.Tokens[0].Value : null;
            // The default of 90 also yields a result, marked Implicit. Only a typed --frames
            // without --screenshot is refused.
            if (r.GetResult(frames) is { Implicit: false } && r.GetResult(screenshot) is null)
                r.AddError("--frames needs --screenshot.");
            // Stops a blank name here, because Path.GetFullPath below throws on an empty path.
            if (Given(r.GetResult(screenshot)) is { } shot && string.IsNullOrWhiteSpace(shot))
                r.AddError("--screenshot needs a file name.");
            if (Given(r.GetResult(scene)) is { } name && string.IsNullOrWhiteSpace(name))
                r.AddError("--scene needs a scene name.");
            // File.Exists is false for a directory as well, so the second test only picks the
            // clearer message.
            if (Given(r.GetResult(script)) is { } file && !File.Exists(file))
                r.AddError(Directory.Exists(file) ? $"The script {file} is a directory, not a script file." : $"The script {file} does not exist.");
            if (Given(r.GetResult(perf)) is { } perfFile && string.IsNullOrWhiteSpace(perfFile))
                r.AddError("--perf needs a file name.");
            bool demoOn = r.GetResult(demo) is { Implicit: false }, scripted = r.GetResult(script) is not null;
            if (demoOn && scripted) r.AddError("--demo and --script both drive the game: choose one.");
            if (demoOn && r.GetResult(scene) is not null) r.AddError("--demo plays the whole game from its start: it goes without --scene.");
            // Conflicts add up: --demo, --script and --record together report both this error and
            // the one about --demo with --script.
            if (r.GetResult(record) is not null && (demoOn || scripted)) r.AddError("--record writes the player's own input: it goes without --demo and --script.");
            if (Given(r.GetResult(record)) is { } rec && string.IsNullOrWhiteSpace(rec)) r.AddError("--record needs a file name.");
            // Only a folder given by the player is checked here; the default content folder is
            // not.
            if (Given(r.GetResult(content)) is { } dir && !Directory.Exists(dir))
                r.AddError($"The content folder {dir} does not exist.");
        });

        var result = root.Parse(args);
        // Has to come before the action check and the reading of values: a failed parse carries an
        // action of its own, and the custom parsers return placeholder values when they fail.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine(UsageLine);
            return new ParsedCommandLine(null, BadUsage);
        }
        // Only --help and --version carry an action: the program itself runs after parsing.
        if (result.Action != null)
        {
            // Sends the help or version text to the caller's writers instead of the console;
            // Invoke's result then becomes the exit code.
            result.InvocationConfiguration.Output = output;
            result.InvocationConfiguration.Error = error;
            return new ParsedCommandLine(null, result.Invoke());
        }

        var (w, h) = result.GetValue(size);
        var adsText = result.GetValue(ads);
        // Relative paths are made absolute against the current folder at this moment. Ads keeps
        // three states: null when not given, otherwise true for "on" and false for "off".
        var options = new LaunchOptions
        {
            Width = w,
            Height = h,
            SizeGiven = result.GetResult(size) is { Implicit: false },
            Fullscreen = result.GetValue(fullscreen),
            DataDir = Path.GetFullPath(result.GetValue(dataDir) ?? (defaultDataDir ?? DataFolders.DefaultDataDir)()),
            Mute = result.GetValue(mute),
            Ads = adsText is null ? null : adsText == "on",
            Scene = result.GetValue(scene),
            Screenshot = result.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
            Frames = result.GetValue(frames),
            Script = result.GetValue(script) is { } sc ? Path.GetFullPath(sc) : null,
            Perf = result.GetValue(perf) is { } pf ? Path.GetFullPath(pf) : null,
            ContentDir = Path.GetFullPath(result.GetValue(content) ?? (defaultContentDir ?? DataFolders.DefaultContentDir)()),
            Demo = result.GetValue(demo),
            Record = result.GetValue(record) is { } rf ? Path.GetFullPath(rf) : null,
            Lang = result.GetValue(lang),
        };
        return new ParsedCommandLine(options, 0);
    }

    /// <summary>"1280x720" (also with "X" or "×"); each side between <see cref="MinSide"/> and <see cref="MaxSide"/>.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // The out values count only when the result is true: "32x720" returns false but leaves 32
        // and 720 behind.
        width = height = 0;
        // Exactly one separator may occur: "1280xX720" splits into three parts and is refused.
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return false;
        // Plain digits only: signs, thousands separators and inner spaces fail, so "1280 x 720" is
        // refused although spaces around the whole text are trimmed. A number too large for an int
        // fails too.
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(parts[0], digits, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(parts[1], digits, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    private static WindowSize ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (TryParseSize(text, out var w, out var h)) return new WindowSize(w, h);
        r.AddError($"--size takes WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide} (like 1280x720), not '{text}'.");
        // This 0x0 never reaches LaunchOptions, since the error just added makes Parse stop first.
        return default;
    }

    private static int ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Accepts 1 to 1,000,000, both included; 0, -5 and 1000001 all fall through to the error.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000) return n;
        r.AddError($"--frames takes a whole number of frames from 1 up, not '{text}'.");
        return default;
    }
}
