using Arcburst.Game.Core;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// A shipped level scene run headless at 60 frames a second, optionally with a scripted input, recording
/// every info line with the game and real time at which it was written.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Dt = 1 / 60f;
    private readonly IDisposable listening;
    private readonly List<(double Game, double Real, string Line)> lines = new();

    public Engine Engine { get; }
    /// <summary>Called after every frame the run takes, for checks that must see each frame.</summary>
    public event Action? FrameDone;
    /// <summary>Game time of the frame in which the scene opened (its first-frame hooks ran then).</summary>
    public double Opened { get; private set; } = double.NaN;

    public static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <param name="beforeFirstFrame">Runs once the scene's objects exist, before their first-frame hooks.</param>
    /// <param name="content">Content to share with other runs; the shipped content opened afresh when not given.</param>
    public LevelRun(string scene, string? script = null, Action<GameManager>? beforeFirstFrame = null, ContentLibrary? content = null)
    {
        content ??= ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        Engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true, ScreenWidth = 540, ScreenHeight = 960 });
        listening = Log.Listen(OnWritten);
        Engine.Scenes.SceneLoaded += _ =>
        {
            if (!double.IsNaN(Opened)) return;
            Opened = Engine.Time.Now;
            beforeFirstFrame?.Invoke(GameManager.instance!);
        };
        if (script != null) Engine.InputSource = new ScriptedInput(InputScript.Parse(script, "test script"), Engine);
        Assert.False(Engine.Scenes.LoadScene(scene).Failed);
        Engine.Frame(Dt);
    }

    public static string Script(string scene) => File.ReadAllText(Path.Combine(LevelsFolder, scene + ".txt"));

    private void OnWritten(LogLevel level, string message)
    {
        if (level == LogLevel.Info) lines.Add((Engine.Time.Now, Engine.Time.RealTimeSinceStartup, message));
    }

    public GameManager Level => GameManager.instance!;

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(double seconds)
    {
        double end = Engine.Time.Now + seconds - 1e-9;
        while (Engine.Time.Now < end) Step();
    }

    /// <summary>Runs frames until the line has been written, at most <paramref name="limit"/> seconds of game time.</summary>
    public double RunUntil(string line, double limit = 20)
    {
        double end = Engine.Time.Now + limit;
        while (Count(line) == 0 && Engine.Time.Now < end) Step();
        return Game(line);
    }

    /// <summary>Runs frames of real time only (the game may be frozen).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void Step()
    {
        Engine.Frame(Dt);
        FrameDone?.Invoke();
    }

    public int Count(string line) => lines.Count(l => l.Line == line);

    /// <summary>Game time of the <paramref name="occurrence"/>-th (from 0) writing of the line.</summary>
    public double Game(string line, int occurrence = 0)
    {
        var found = lines.Where(l => l.Line == line).ToList();
        Assert.True(found.Count > occurrence, $"'{line}' was written {found.Count} times; wanted occurrence {occurrence}. Lines: {string.Join(" | ", lines.Select(l => l.Line))}");
        return found[occurrence].Game;
    }

    public double Real(string line, int occurrence = 0) => lines.Where(l => l.Line == line).ElementAt(occurrence).Real;

    public IEnumerable<string> Lines => lines.Select(l => l.Line);

    public void Dispose()
    {
        listening.Dispose();
        Engine.Dispose();
    }
}
