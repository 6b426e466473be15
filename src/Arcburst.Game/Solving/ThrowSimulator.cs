using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Solving;

/// <summary>
/// Plays throw plans on one level, headless, with the game's own rules, physics and markers: each plan in
/// a fresh engine (the seed, the scene and the clock as a headless run of its script has them), its script
/// fed through the launcher's real pointer input. One simulator per thread; engines share nothing.
/// </summary>
public sealed class ThrowSimulator
{
    /// <summary>After the last release, the longest a plan is followed before it counts as open: the bomb's life and a chain's tail.</summary>
    private const double SettleLimit = Bomb.LifeTime + 2;
    /// <summary>A full replay waits at most this long past the last release for the rules' result.</summary>
    private const double ResultLimit = 12;

    private readonly IContentSource content;
    private readonly string scene;
    private readonly int seed;
    private readonly int width;
    private readonly int height;
    private readonly List<Bomb> bombs = new();
    private readonly List<Explosive> explosives = new();
    private readonly List<Breakable> breakables = new();

    private readonly SceneDefinition? definition;

    /// <param name="definition">A scene to play instead of the content's scene of that name (one being edited); it opens at once
    /// instead of in the first frame, so its plans start a frame earlier than the same script's in a headless run.</param>
    public ThrowSimulator(IContentSource content, string scene, int seed, int width, int height, SceneDefinition? definition = null)
    {
        this.content = content;
        this.scene = scene;
        this.definition = definition;
        this.seed = seed;
        this.width = width;
        this.height = height;
    }

    /// <summary>The frame step plays run at; null is the project's simulation step.</summary>
    public float? Step { get; init; }

    /// <summary>Frames simulated by this simulator so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Plays <paramref name="plan"/> until its outcome is decided: a loss or a win by the rules, or, after the
    /// last release, the moment nothing is left in flight or on a fuse (a win then is certain and the rules'
    /// three-second wait is skipped). With <paramref name="toResult"/> it waits for the rules' own result.
    /// </summary>
    public ThrowOutcome Play(ThrowPlan plan, bool toResult = false) => Play(plan.ToScript(), plan.Count, plan.LastRelease, toResult);

    public ThrowOutcome Play(string script, int throws, double lastRelease, bool toResult)
    {
        using var quiet = Log.Quiet();
        using var engine = Open(script, out var input);
        float dt = Step ?? ProjectSettings.Of(engine).SimulationStep;

        long frames = 0;
        int enemies = -1, props = 0;
        try
        {
            while (true)
            {
                engine.Frame(dt);
                frames++;
                var level = GameManager.instance;
                if (level == null) continue;
                var rules = level.Rules;
                if (enemies < 0) { enemies = rules.LivingEnemies; props = Props(engine); }
                double t = input.ScriptTime ?? 0;
                ThrowOutcome End(ThrowVerdict verdict) => new(verdict, rules.LivingEnemies, enemies, props - Props(engine), t, frames);
                if (rules.IsOver)
                    return End(rules.Result == LevelResult.Won ? ThrowVerdict.Won : ThrowVerdict.Lost);
                if (t < lastRelease + 1e-6) continue;
                if (rules.BombsFired < throws) return End(ThrowVerdict.NoThrow);
                bool timedOut = t > lastRelease + (toResult ? ResultLimit : SettleLimit);
                if (timedOut) return End(ThrowVerdict.Open);
                if (toResult || frames % 3 != 0 || !Settled(engine)) continue;
                if (rules.DeadHostages > 0) return End(ThrowVerdict.Lost);
                return End(rules.LivingEnemies == 0 ? ThrowVerdict.Won : ThrowVerdict.Open);
            }
        }
        finally { Frames += frames; }
    }

    /// <summary>An engine with the scene asked for and the script attached, in the order of a headless run of that script.</summary>
    private Engine Open(string script, out ScriptedInput input)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Content = content, ScreenWidth = width, ScreenHeight = height });
        if (definition != null) engine.Scenes.LoadSceneNow(definition);
        else if (engine.Scenes.LoadScene(scene).Failed)
        {
            engine.Dispose();
            throw new InvalidOperationException($"scene '{scene}' cannot be opened");
        }
        engine.SetScreenSize(width, height);
        input = new ScriptedInput(InputScript.Parse(script, scene), engine);
        engine.InputSource = input;
        return engine;
    }

    /// <summary>Where the launcher stands and the velocity it aims at a frame before the first release of <paramref name="plan"/>.</summary>
    internal (Vector3 Origin, Vector3 Velocity) AimOf(ThrowPlan plan)
    {
        using var quiet = Log.Quiet();
        using var engine = Open(plan.ToScript(), out var input);
        float dt = ProjectSettings.Of(engine).SimulationStep;
        double release = plan.Throws[0].At + ThrowPlan.HoldSeconds;
        while ((input.ScriptTime ?? 0) < release - 2 * dt) engine.Frame(dt);
        var launcher = BombLauncher.Instance ?? throw new LevelNotPlayableException($"scene '{scene}' has no bomb launcher to throw with");
        return (launcher.Transform.Position, launcher.AimVelocity);
    }

    /// <summary>The state digest after <paramref name="frames"/> frames of <paramref name="script"/>, as <c>--digest</c> prints it.</summary>
    internal string DigestAfter(string script, int frames)
    {
        using var quiet = Log.Quiet();
        using var engine = Open(script, out _);
        float dt = ProjectSettings.Of(engine).SimulationStep;
        for (int i = 0; i < frames; i++) engine.Frame(dt);
        return StateDigest.Compute(engine);
    }

    private int Props(Engine engine)
    {
        // FindAll adds to the list
        breakables.Clear();
        explosives.Clear();
        engine.FindAll(breakables);
        engine.FindAll(explosives);
        return breakables.Count + explosives.Count;
    }

    /// <summary>No bomb in the air and no barrel on its fuse: nothing more can die until the next throw.</summary>
    private bool Settled(Engine engine)
    {
        bombs.Clear();
        engine.FindAll(bombs);
        if (bombs.Count > 0) return false;
        explosives.Clear();
        engine.FindAll(explosives);
        foreach (var x in explosives)
            if (x.IsExploding) return false;
        return true;
    }
}
