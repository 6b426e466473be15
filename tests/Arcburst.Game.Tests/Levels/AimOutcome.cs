using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// One throw on a shipped level at a given frame step: press, drag to an end point over some frames,
/// hold still, note what the preview outlines, release, and note what the blast and its chain did.
/// </summary>
internal sealed class AimOutcome : IDisposable
{
    private readonly float dt;

    public Engine Engine { get; }
    /// <summary>Targets outlined in the frame before the release, by object name.</summary>
    public SortedSet<string> Outlined { get; } = new(StringComparer.Ordinal);
    /// <summary>Targets killed, broken or set off once the chain had ended, by object name.</summary>
    public SortedSet<string> Affected { get; } = new(StringComparer.Ordinal);
    /// <summary>Where the aim landed when the bomb left.</summary>
    public Vector3 AimedAt { get; private set; }
    /// <summary>Runs after every frame of the throw (not the scene's first).</summary>
    public Action? AfterFrame { get; set; }

    private readonly List<Enemy> enemies = new();
    private readonly List<Hostage> hostages = new();
    private readonly List<Breakable> breakables = new();
    private readonly List<Explosive> explosives = new();

    public AimOutcome(string scene, float dt)
    {
        this.dt = dt;
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        Engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true, ScreenWidth = 540, ScreenHeight = 960 });
        Assert.False(Engine.Scenes.LoadScene(scene).Failed);
        Engine.Frame(dt);
        Engine.FindAll(enemies, includeInactive: true);
        Engine.FindAll(hostages, includeInactive: true);
        Engine.FindAll(breakables, includeInactive: true);
        Engine.FindAll(explosives, includeInactive: true);
    }

    /// <summary>One frame with the pointer at <paramref name="fraction"/> of the window, held or not.</summary>
    public void Frame(Vector2 fraction, bool held)
    {
        Engine.Input.SetPointer(new Vector2(fraction.X * Engine.ScreenWidth, (1 - fraction.Y) * Engine.ScreenHeight), held);
        Engine.Frame(dt);
        AfterFrame?.Invoke();
    }

    private void Hold(Vector2 at, double seconds)
    {
        double end = Engine.Time.Now + seconds - 1e-9;
        do Frame(at, true); while (Engine.Time.Now < end);
    }

    /// <summary>Throws from a press at <paramref name="from"/> dragged to <paramref name="to"/> (window fractions from the top-left).</summary>
    public void Throw(Vector2 from, Vector2 to, double dragSeconds = 0.5, double stillSeconds = 0.3)
    {
        Hold(from, 0.5);
        int steps = Math.Max(1, (int)Math.Round(dragSeconds / dt));
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        // nothing moving: the marker and the explosives' markers settle on what the release will throw
        Hold(to, stillSeconds);

        foreach (var e in enemies) if (e.IsAlive && e.IsHighlighted) Outlined.Add(e.Name);
        foreach (var h in hostages) if (h.IsAlive && h.IsHighlighted) Outlined.Add(h.Name);
        foreach (var b in breakables) if (b.IsAlive && b.IsHighlighted) Outlined.Add(b.Name);
        foreach (var x in explosives) if (x.IsAlive && x.IsHighlighted) Outlined.Add(x.Name);
        AimedAt = BombLauncher.Instance!.AimLanding;

        Frame(to, false);
        RunUntilQuiet();

        foreach (var e in enemies) if (e.IsDead) Affected.Add(e.Name);
        foreach (var h in hostages) if (h.IsDead) Affected.Add(h.Name);
        foreach (var b in breakables) if (!b.IsAlive) Affected.Add(b.Name);
        foreach (var x in explosives) if (!x.IsAlive || x.IsExploding) Affected.Add(x.Name);
    }

    /// <summary>Runs until no bomb flies and no explosive is waiting to go off, and a little longer.</summary>
    private void RunUntilQuiet()
    {
        double limit = Engine.Time.Now + 12;
        double quietSince = double.NaN;
        var bombs = new List<Bomb>();
        while (Engine.Time.Now < limit)
        {
            Engine.Input.SetPointer(Vector2.Zero, false);
            Engine.Frame(dt);
            AfterFrame?.Invoke();
            bombs.Clear();
            Engine.FindAll(bombs);
            bool busy = bombs.Count > 0 || explosives.Any(x => x.IsAlive && x.IsExploding);
            if (busy) { quietSince = double.NaN; continue; }
            if (double.IsNaN(quietSince)) quietSince = Engine.Time.Now;
            else if (Engine.Time.Now - quietSince > 0.5) return;
        }
    }

    public void Dispose() => Engine.Dispose();
}
