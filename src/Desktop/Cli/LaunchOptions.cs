namespace ScoopKitchen.Desktop.Cli;

/// <summary>What the player or a developer asked for on the command line, with defaults filled in.</summary>
public sealed record LaunchOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>--size was given: it wins over the remembered window size.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public string DataDir { get; init; } = "";
    public bool Mute { get; init; }
    /// <summary>Null when --ads was not given: the stored setting decides.</summary>
    public bool? Ads { get; init; }
    /// <summary>Null: start with the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Null: play normally; else run <see cref="Frames"/> fixed frames and save the picture here.</summary>
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 90;
    /// <summary>A scripted player to run at fixed frame steps; the program ends with the script.</summary>
    public string? Script { get; init; }
    /// <summary>Null: no timings file; else one CSV line per frame is written here.</summary>
    public string? Perf { get; init; }
    public string ContentDir { get; init; } = "";
    /// <summary>The game plays itself until a key or click hands it to the player.</summary>
    public bool Demo { get; init; }
    /// <summary>Null: nothing recorded; else the player's input is written here as a script.</summary>
    public string? Record { get; init; }
    /// <summary>Null when --lang was not given: the system's language decides.</summary>
    public string? Lang { get; init; }
}
