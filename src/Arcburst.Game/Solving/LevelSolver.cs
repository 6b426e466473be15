using System.Diagnostics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Solving;

/// <summary>
/// Searches one level for the fewest bombs that win. A throw is a drag through the launcher's own input;
/// the first throw is tried on a grid over the reachable yaw and speed, and refined around near-wins when
/// the grid holds no win; deeper, a beam of the most promising prefixes (kills, then props broken) is
/// extended by a grid of next throws, each played from the state its prefix left (the prefix replayed).
/// Throws run on all cores, each in its own engine; answers are read in grid order, so they are the same
/// on one thread and on many.
/// </summary>
public sealed class LevelSolver
{
    // the reachable drag, fractions of the window: press and release both inside it
    public const float MaxDx = 0.9f;
    public const float MinDy = -0.8f;
    public const float MaxDy = 0.6f;
    /// <summary>From a prefix settling to the next press.</summary>
    private const double NextPressDelay = 0.3;
    /// <summary>Winning candidates replayed to the rules' result before the search gives up on a depth.</summary>
    private const int VerifyTries = 24;

    private readonly IContentSource content;
    private readonly SolveSettings settings;

    public LevelSolver(IContentSource content, SolveSettings settings)
    {
        this.content = content;
        this.settings = settings;
    }

    /// <summary>Reports what the search is doing, for a progress line.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Stops the search between throws (an editor's newer run); the solve then throws <see cref="OperationCanceledException"/>.</summary>
    public CancellationToken Cancel { get; init; }

    // a scene given as a definition (one being edited) instead of by its name in the content
    private SceneDefinition? definition;

    /// <summary>Solves <paramref name="scene"/> as it stands, not as its file says: an edited level.</summary>
    public LevelSolution Solve(string name, SceneDefinition scene)
    {
        definition = scene;
        try { return Solve(name, scene.Name); }
        finally { definition = null; }
    }

    private long throws;
    private long frames;

    public LevelSolution Solve(string name, string scene)
    {
        var clock = Stopwatch.StartNew();
        throws = 0;
        frames = 0;
        var (feel, budget) = ReadLevel(scene);
        bool OutOfTime()
        {
            Cancel.ThrowIfCancellationRequested();
            return clock.Elapsed.TotalSeconds > settings.SecondsPerLevel;
        }

        Progress?.Invoke("the tap");
        var tap = Evaluate(scene, new[] { ThrowPlan.Single(Drag.Tap) })[0];

        // the first throw: the grid, whose winning share is the level's difficulty
        var grid = Grid(settings.Columns, settings.Rows);
        var plans = grid.Select(ThrowPlan.Single).ToArray();
        Progress?.Invoke($"1 bomb: {plans.Length} throws");
        var outcomes = Evaluate(scene, plans);
        int wins = outcomes.Count(o => o.Verdict == ThrowVerdict.Won);
        double share = wins / (double)plans.Length;
        int regions = Regions(outcomes, 0, settings.Columns, settings.Rows);

        ThrowPlan? found = null;
        double resultAt = 0;
        bool timedOut = false;
        var tried = new List<(ThrowPlan Plan, ThrowOutcome Outcome)>();
        for (int i = 0; i < plans.Length; i++) tried.Add((plans[i], outcomes[i]));

        (found, resultAt) = Verify(scene, WinsByDepth(outcomes, plans, 0, settings.Columns, settings.Rows, grid.Length));
        if (found == null && !OutOfTime())
        {
            // no win on the grid: look closer around the throws that came nearest
            var fine = Refined(tried, settings.Columns, settings.Rows);
            if (fine.Length > 0)
            {
                Progress?.Invoke($"1 bomb: refining, {fine.Length} throws");
                var fineOutcomes = Evaluate(scene, fine);
                (found, resultAt) = Verify(scene, Wins(fine, fineOutcomes));
                for (int i = 0; i < fine.Length; i++) tried.Add((fine[i], fineOutcomes[i]));
                if (found != null && regions == 0) regions = 1;
            }
        }

        for (int depth = 2; found == null && depth <= budget; depth++)
        {
            if (OutOfTime()) { timedOut = true; break; }
            var beam = Beam(tried);
            if (beam.Count == 0) break;
            var next = Grid(settings.NextColumns, settings.NextRows);
            var deeper = new List<ThrowPlan>();
            var deeperOutcomes = new List<ThrowOutcome>();
            // prefix by prefix, best first: the first whose next throws win proves the depth, and the rest need not be played
            for (int b = 0; b < beam.Count && found == null; b++)
            {
                var batch = new ThrowPlan[next.Length];
                for (int j = 0; j < next.Length; j++) batch[j] = beam[b].Plan.Then(beam[b].Outcome.SettledAt + NextPressDelay, next[j]);
                Progress?.Invoke($"{depth} bombs: prefix {b + 1} of {beam.Count}, {next.Length} throws");
                var batchOutcomes = Evaluate(scene, batch);
                (found, resultAt) = Verify(scene, WinsByDepth(batchOutcomes, batch, 0, settings.NextColumns, settings.NextRows, next.Length));
                if (found != null) regions = Regions(batchOutcomes, 0, settings.NextColumns, settings.NextRows);
                deeper.AddRange(batch);
                deeperOutcomes.AddRange(batchOutcomes);
                if (found == null && b + 1 < beam.Count && OutOfTime()) { timedOut = true; break; }
            }
            if (found != null || timedOut) break;
            tried.Clear();
            for (int i = 0; i < deeper.Count; i++) tried.Add((deeper[i], deeperOutcomes[i]));
            if (OutOfTime()) { timedOut = true; break; }
            var fine = Refined(tried, settings.NextColumns, settings.NextRows);
            if (fine.Length == 0) continue;
            Progress?.Invoke($"{depth} bombs: refining, {fine.Length} throws");
            var fineOutcomes = Evaluate(scene, fine);
            (found, resultAt) = Verify(scene, Wins(fine, fineOutcomes));
            if (found != null) { regions = Math.Max(regions, 1); break; }
            for (int i = 0; i < fine.Length; i++) tried.Add((fine[i], fineOutcomes[i]));
        }

        return new LevelSolution
        {
            Name = name,
            Scene = scene,
            Budget = budget,
            WinShare = share,
            TapWins = tap.Verdict == ThrowVerdict.Won,
            WinRegions = found == null ? 0 : regions,
            Seconds = clock.Elapsed.TotalSeconds,
            Throws = throws,
            Frames = frames,
            TimedOut = timedOut && found == null,
            Plan = found,
            ResultAt = resultAt,
            Feel = feel,
        };
    }

    /// <summary>The launcher's feel and the bomb budget, read from the level as it opens.</summary>
    private (LauncherFeel, int) ReadLevel(string scene)
    {
        using var quiet = Log.Quiet();
        using var engine = new Engine(new EngineOptions { Seed = settings.Seed, Content = content, ScreenWidth = settings.Width, ScreenHeight = settings.Height });
        if (definition != null) engine.Scenes.LoadSceneNow(definition);
        else if (engine.Scenes.LoadScene(scene).Failed) throw new LevelNotPlayableException($"scene '{scene}' cannot be opened");
        engine.Frame(ProjectSettings.Of(engine).SimulationStep);
        var launcher = BombLauncher.Instance ?? throw new LevelNotPlayableException($"scene '{scene}' has no bomb launcher to throw with");
        var level = GameManager.instance ?? throw new LevelNotPlayableException($"scene '{scene}' has no level object (GameManager) to win");
        return (LauncherFeel.Of(launcher, settings.Width, settings.Height), level.maxNumberOfBombs);
    }

    /// <summary>Drags over the reachable space, yaw across (columns) and speed down (rows), in row order.</summary>
    private static Drag[] Grid(int columns, int rows)
    {
        var drags = new Drag[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                drags[r * columns + c] = Drag.Of(Lerp(-MaxDx, MaxDx, c, columns), Lerp(MinDy, MaxDy, r, rows));
        return drags;
    }

    private static float Lerp(float a, float b, int i, int n) => n <= 1 ? (a + b) / 2 : a + (b - a) * i / (n - 1);

    private ThrowOutcome[] Evaluate(string scene, ThrowPlan[] plans)
    {
        var results = new ThrowOutcome[plans.Length];
        long simulated = 0;
        Parallel.For(0, plans.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, settings.Threads), CancellationToken = Cancel },
            () => new ThrowSimulator(content, scene, settings.Seed, settings.Width, settings.Height, definition),
            (i, _, sim) => { results[i] = sim.Play(plans[i]); return sim; },
            sim => Interlocked.Add(ref simulated, sim.Frames));
        throws += plans.Length;
        frames += simulated;
        return results;
    }

    /// <summary>Winning plans of one grid, the ones deepest inside a winning region first (most winning neighbours), then in grid order.</summary>
    private static List<ThrowPlan> WinsByDepth(ThrowOutcome[] outcomes, ThrowPlan[] plans, int offset, int columns, int rows, int count)
    {
        var wins = new List<(int Depth, int Index)>();
        for (int i = 0; i < count; i++)
        {
            if (outcomes[offset + i].Verdict != ThrowVerdict.Won) continue;
            int c = i % columns, r = i / columns, depth = 0;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    int cc = c + dc, rr = r + dr;
                    if ((dc != 0 || dr != 0) && cc >= 0 && cc < columns && rr >= 0 && rr < rows && outcomes[offset + rr * columns + cc].Verdict == ThrowVerdict.Won) depth++;
                }
            wins.Add((depth, i));
        }
        return wins.OrderByDescending(w => w.Depth).ThenBy(w => w.Index).Select(w => plans[offset + w.Index]).ToList();
    }

    private static List<ThrowPlan> Wins(ThrowPlan[] plans, ThrowOutcome[] outcomes)
    {
        var wins = new List<ThrowPlan>();
        for (int i = 0; i < plans.Length; i++)
            if (outcomes[i].Verdict == ThrowVerdict.Won) wins.Add(plans[i]);
        return wins;
    }

    /// <summary>The first candidate that a full replay wins by the rules' own result, with the moment of that result.</summary>
    /// <summary>Frame steps a winning plan is also played at: a player's machine may run any of them.</summary>
    private static readonly float[] OtherSteps = [1f / 30, 1f / 144, 1f / 240];

    /// <summary>
    /// The first candidate that wins by the rules' own result, preferring one that wins at every frame step
    /// (a throw on the edge of a chain can go either way at another step); the first winner at the project's
    /// step when none does.
    /// </summary>
    private (ThrowPlan?, double) Verify(string scene, List<ThrowPlan> candidates)
    {
        var sim = new ThrowSimulator(content, scene, settings.Seed, settings.Width, settings.Height, definition);
        var others = OtherSteps.Select(step => new ThrowSimulator(content, scene, settings.Seed, settings.Width, settings.Height, definition) { Step = step }).ToArray();
        (ThrowPlan?, double) fallback = (null, 0);
        try
        {
            foreach (var plan in candidates.Take(VerifyTries))
            {
                Cancel.ThrowIfCancellationRequested();
                throws++;
                var end = sim.Play(plan, toResult: true);
                if (end.Verdict != ThrowVerdict.Won) continue;
                if (fallback.Item1 == null) fallback = (plan, end.SettledAt);
                bool everywhere = true;
                foreach (var other in others)
                {
                    throws++;
                    if (other.Play(plan, toResult: true).Verdict != ThrowVerdict.Won) { everywhere = false; break; }
                }
                if (everywhere) return (plan, end.SettledAt);
            }
            return fallback;
        }
        finally { frames += sim.Frames + others.Sum(o => o.Frames); }
    }

    /// <summary>Separate groups of winning cells on one grid, neighbours across and down joined.</summary>
    private static int Regions(ThrowOutcome[] outcomes, int offset, int columns, int rows)
    {
        var seen = new bool[columns * rows];
        var stack = new Stack<int>();
        int regions = 0;
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || outcomes[offset + start].Verdict != ThrowVerdict.Won) continue;
            regions++;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop(), c = i % columns, r = i / columns;
                Visit(c - 1, r); Visit(c + 1, r); Visit(c, r - 1); Visit(c, r + 1);
            }
        }
        return regions;

        void Visit(int c, int r)
        {
            if (c < 0 || c >= columns || r < 0 || r >= rows) return;
            int i = r * columns + c;
            if (seen[i] || outcomes[offset + i].Verdict != ThrowVerdict.Won) return;
            seen[i] = true;
            stack.Push(i);
        }
    }

    /// <summary>The prefixes to go on from: the most progress without a loss, no two the same outcome from neighbouring throws.</summary>
    private List<(ThrowPlan Plan, ThrowOutcome Outcome)> Beam(List<(ThrowPlan Plan, ThrowOutcome Outcome)> tried)
    {
        var open = tried.Select((t, i) => (t.Plan, t.Outcome, Index: i))
            .Where(t => t.Outcome.Verdict == ThrowVerdict.Open)
            .OrderByDescending(t => t.Outcome.Progress).ThenBy(t => t.Index).ToList();
        var beam = new List<(ThrowPlan, ThrowOutcome)>();
        var taken = new HashSet<(int, int)>();
        foreach (var t in open)
        {
            if (beam.Count >= settings.Beam) break;
            if (t.Outcome.Progress == 0 && beam.Count > 0) break;
            // one prefix per outcome: neighbouring throws that did the same are the same start
            if (!taken.Add((t.Outcome.Progress, t.Outcome.EnemiesLeft))) continue;
            beam.Add((t.Plan, t.Outcome));
        }
        return beam;
    }

    /// <summary>A finer grid (a third of the step) around the throws that came nearest to a win on the last grid.</summary>
    private ThrowPlan[] Refined(List<(ThrowPlan Plan, ThrowOutcome Outcome)> tried, int columns, int rows)
    {
        var near = tried.Select((t, i) => (t.Plan, t.Outcome, Index: i))
            .Where(t => t.Outcome.Verdict == ThrowVerdict.Open && t.Outcome.EnemiesLeft < t.Outcome.Enemies)
            .OrderByDescending(t => t.Outcome.Progress).ThenBy(t => t.Index)
            .Take(settings.Refine).ToList();
        float stepX = 2 * MaxDx / Math.Max(1, columns - 1), stepY = (MaxDy - MinDy) / Math.Max(1, rows - 1);
        var fine = new List<ThrowPlan>();
        foreach (var (plan, _, _) in near)
        {
            var (at, last) = plan.Throws[^1];
            var head = Prefix(plan);
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var d = Drag.Of(Math.Clamp(last.Dx + dx * stepX / 3, -MaxDx, MaxDx), Math.Clamp(last.Dy + dy * stepY / 3, MinDy, MaxDy));
                    fine.Add(head == null ? ThrowPlan.Single(d) : head.Then(at, d));
                }
        }
        return fine.ToArray();
    }

    /// <summary>The plan without its last throw; null for a single throw.</summary>
    private static ThrowPlan? Prefix(ThrowPlan plan)
    {
        if (plan.Count <= 1) return null;
        var head = new ThrowPlan();
        for (int i = 0; i < plan.Count - 1; i++) head = head.Then(plan.Throws[i].At, plan.Throws[i].Drag);
        return head;
    }
}
