using System.Reflection;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// The program's start: reads the command line, checks content or starts the game in the asked host,
/// and turns every outcome into an exit code (0 done, 2 bad content or arguments, 3 no window possible,
/// 1 anything else). Every failure is one line on stderr; a fault of the program also writes a crash
/// report to the data folder's logs.
/// </summary>
public sealed class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = 2;
    /// <summary>This machine cannot open the game's window (no display, no OpenGL 3.3); --headless still runs.</summary>
    public const int ExitNoWindow = 3;

    private readonly Assembly[] gameAssemblies;
    private readonly Func<HostOptions, IGameHost>? createWindowHost;

    /// <param name="gameAssemblies">Assemblies whose components content may name (the game's).</param>
    /// <param name="createWindowHost">The windowed host; null in builds without one.</param>
    public GameLauncher(Assembly[] gameAssemblies, Func<HostOptions, IGameHost>? createWindowHost)
    {
        this.gameAssemblies = gameAssemblies;
        this.createWindowHost = createWindowHost;
    }

    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;
    public string ContentRoot { get; init; } = GameBootstrap.DefaultContentRoot;
    public string Version { get; init; } = ProductVersion.Current;

    public int Run(string[] args)
    {
        HostOptions? options = null;
        try
        {
            try { options = CommandLine.Parse(args); }
            catch (CommandLineException e) { return Fail($"{e.Message}"); }

            if (options.Help)
            {
                Out.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            if (options.Version)
            {
                Out.WriteLine($"arcburst {Version}");
                return ExitOk;
            }
            Log.Level = options.LogLevel;
            var registry = ComponentRegistry.Create(gameAssemblies);

            if (options.CheckContent)
            {
                // without a folder of its own the check reads the content the run would play, not the built copy
                string root = options.CheckContentDir ?? options.ContentDir ?? ContentRoot;
                int checkedCode = CheckContent(root, registry);
                return checkedCode != ExitOk || !options.Solve ? checkedCode : Solve(options, registry, root, holdToRules: true);
            }
            if (options.ResaveDir != null) return Resave(options.ContentDir ?? ContentRoot, options.ResaveDir, registry);
            if (options.Solve) return Solve(options, registry, options.ContentDir ?? ContentRoot, holdToRules: false);

            // a wrong path is found before content loads or a window opens
            RunFiles.Check(options);

            IGameHost host;
            if (options.Headless) host = new HeadlessHost(options, Out);
            else if (createWindowHost != null) host = createWindowHost(options);
            else return Fail("this build has no window; use --headless");

            var session = GameBootstrap.Start(options, registry, options.ContentDir ?? ContentRoot);
            return host.Run(session.Engine);
        }
        catch (ContentException e)
        {
            foreach (var error in e.Errors) Error.WriteLine(error.ToString());
            return Fail($"{Count(e.Errors.Count)}; the game cannot start");
        }
        catch (InputScriptException e) { return Fail(e.Message); }
        catch (StartupException e) { return Fail(e.Message, e.ExitCode); }
        catch (Exception e)
        {
            // a fault of the program itself: the trace goes to a report for whoever fixes it
            return Crash(options?.DataDir ?? HostOptions.DefaultDataDir, args, e);
        }
    }

    /// <summary>Writes the crash report and says in one line what failed and where the report is.</summary>
    public int Crash(string dataDir, IReadOnlyList<string> args, Exception error)
    {
        string? path = CrashReport.Write(dataDir, Version, args, error, out string? failure);
        string what = $"unexpected failure ({error.GetType().Name}: {RunFiles.OneLine(error.Message)})";
        Error.WriteLine(path != null
            ? $"arcburst: {what}; report written to {path}"
            : $"arcburst: {what}; no report could be written to '{Path.Combine(dataDir, CrashReport.Folder)}' ({failure})");
        return ExitFailure;
    }

    private int CheckContent(string root, ComponentRegistry registry)
    {
        var errors = ContentLibrary.Check(root, registry);
        foreach (var error in errors) Out.WriteLine(error.ToString());
        Out.WriteLine(errors.Count == 0 ? $"content OK: no errors in {root}" : $"{Count(errors.Count)} in {root}");
        return errors.Count == 0 ? ExitOk : ExitBadInput;
    }

    private int Resave(string root, string outDir, ComponentRegistry registry)
    {
        var outcomes = Editing.SceneResave.Run(ContentLibrary.Open(root, registry), outDir);
        foreach (var o in outcomes)
            Out.WriteLine(o.Error != null ? $"{o.Scene}: not written: {o.Error}" : o.Identical ? $"{o.Scene}: identical" : $"{o.Scene}: CHANGED");
        int same = outcomes.Count(o => o.Identical);
        Out.WriteLine($"{same} of {outcomes.Count} scenes written back byte-identical into {outDir}");
        return same == outcomes.Count ? ExitOk : ExitFailure;
    }

    private int Solve(HostOptions options, ComponentRegistry registry, string root, bool holdToRules)
    {
        var solve = LevelSolving.Runner;
        if (solve == null) return Fail("this build has no level solver");
        var library = ContentLibrary.Open(root, registry);
        return solve(new SolveRequest { Options = options, Content = library, ContentRoot = root, HoldToRules = holdToRules, Out = Out, Error = Error });
    }

    private static string Count(int n) => n == 1 ? "1 content error" : $"{n} content errors";

    private int Fail(string message, int code = ExitBadInput)
    {
        Error.WriteLine($"arcburst: {message}");
        return code;
    }
}
