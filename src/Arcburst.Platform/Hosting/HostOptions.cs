using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>How one run of the game was asked for on the command line.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>A headless run given neither a frame count nor a duration stops after this much game time.</summary>
    public const double DefaultHeadlessSeconds = 10;
    public const int DefaultMaxFps = 60;

    public bool Help { get; init; }
    /// <summary>Print the program's version and stop.</summary>
    public bool Version { get; init; }
    /// <summary>Scene to open instead of the project's start scene.</summary>
    public string? Level { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>Game time after which the run stops.</summary>
    public double? Seconds { get; init; }
    public string? InputFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? AudioOutFile { get; init; }
    /// <summary>At exit, print one line <c>state digest: HEX</c> to standard output.</summary>
    public bool Digest { get; init; }
    /// <summary>Window runs start the hidden warm-up run (<see cref="Hosting.WarmUp"/>) unless told not to.</summary>
    public bool WarmUp { get; init; } = true;
    /// <summary>Where a window run records its input; never set together with a headless run or an input script.</summary>
    public string? RecordFile { get; init; }
    public string DataDir { get; init; } = DefaultDataDir;
    /// <summary>Content folder to play instead of the one next to the executable (fixture scenes, mods).</summary>
    public string? ContentDir { get; init; }
    /// <summary>Window frame-rate cap; 0 leaves frames uncapped (benchmarks).</summary>
    public int MaxFps { get; init; } = DefaultMaxFps;
    /// <summary>
    /// Fraction of the window's resolution the 3D picture is drawn at (window runs); null lets the window
    /// choose (1, or less on a software renderer).
    /// </summary>
    public float? RenderScale { get; init; }
    /// <summary>Null when not given: headless runs then use 0, window runs a seed from the clock.</summary>
    public int? Seed { get; init; }
    public bool CheckContent { get; init; }
    /// <summary>Folder for --check-content; null means the content next to the executable.</summary>
    public string? CheckContentDir { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Step of a headless frame for tests that need another one; null runs the project's simulation step.</summary>
    public float? Dt { get; init; }

    /// <summary>Window: content files are watched and the open scene reloads when one is saved.</summary>
    public bool Watch { get; init; }
    /// <summary>Window: the first scene opens in edit mode.</summary>
    public bool Edit { get; init; }
    /// <summary>Where --resave writes every scene back through the scene writer; null when not asked.</summary>
    public string? ResaveDir { get; init; }
    /// <summary>Search the levels for winning throws (--solve); the report and scripts below go with it.</summary>
    public bool Solve { get; init; }
    /// <summary>Scenes named after --solve; empty solves every level of the catalogue.</summary>
    public IReadOnlyList<string> SolveScenes { get; init; } = [];
    /// <summary>Where --solve-report writes the solver's findings as JSON.</summary>
    public string? SolveReportFile { get; init; }
    /// <summary>Where --write-scripts puts a winning input script per solved level.</summary>
    public string? WriteScriptsDir { get; init; }
    /// <summary>Wall-clock seconds the solver may spend on one level; null is its default.</summary>
    public double? SolveSeconds { get; init; }
    /// <summary>Threads the solver runs throws on; null uses every core.</summary>
    public int? SolveThreads { get; init; }

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "arcburst");
}
