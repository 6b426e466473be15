using System.Collections;
using Arcburst.Game.Actors;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>
/// How a level is won or lost, in one place. Enemies and hostages report their deaths here and the
/// launcher its throws; the rules decide. <see cref="ResultDelay"/> seconds after each enemy death a check
/// wins the level if no enemy is alive and no hostage is dead; a hostage death loses it at once;
/// <see cref="BudgetCheckDelay"/> seconds after the bomb count last changed, a spent budget with enemies
/// alive loses it. The first result counts and later ones are ignored. The screen listens to
/// <see cref="BombsChanged"/> and <see cref="LevelEnded"/>; the rules know nothing of it.
/// </summary>
public sealed class LevelRules
{
    /// <summary>Game seconds from an enemy's death to the check it starts.</summary>
    public const float ResultDelay = 3f;
    /// <summary>Game seconds from a change of the bomb count to the check of a spent budget.</summary>
    public const float BudgetCheckDelay = 4f;

    // the level object hosts the waits, so they end with the level (a restart or the next scene) and not
    // with a body: an enemy removed or switched off after its death still counts as dead
    private readonly GameManager level;
    private readonly Dictionary<Enemy, Routine> deathChecks = new();
    private Routine? budgetCheck;

    public LevelRules(GameManager level) => this.level = level;

    /// <summary>The bomb count changed: bombs thrown, and the budget.</summary>
    public event Action<int, int>? BombsChanged;
    /// <summary>An enemy died (a second strike on a dead one reports again), after its check was started.</summary>
    public event Action<Enemy>? EnemyKilled;
    /// <summary>The level ended, once, with its result.</summary>
    public event Action<LevelResult>? LevelEnded;

    /// <summary>Bombs thrown so far; setting it directly announces nothing and checks nothing.</summary>
    public int BombsFired { get; set; }

    public int MaxBombs => level.maxNumberOfBombs;

    /// <summary>True once a result is in (or the level was closed by hand); nothing more is thrown or decided.</summary>
    public bool IsOver { get; set; }

    /// <summary>How the level ended; <see cref="LevelResult.None"/> while it is still on.</summary>
    public LevelResult Result { get; private set; }

    /// <summary>True from the first announcement of the bomb count (the level's first frame).</summary>
    public bool IsOpen { get; private set; }

    public bool CanShoot => BombsFired < MaxBombs && !IsOver;

    /// <summary>Direct children of the level's enemy parent with an <see cref="Enemy"/> that is alive; children without one do not count.</summary>
    public int LivingEnemies
    {
        get
        {
            var parent = level.enemyParent;
            if (parent == null || !parent.IsAlive) return 0;
            int n = 0;
            var children = parent.SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var enemy = children[i].GetComponent<Enemy>();
                if (enemy != null && !enemy.IsDead) n++;
            }
            return n;
        }
    }

    /// <summary>Direct children of the level's hostage parent with a <see cref="Hostage"/> that is dead.</summary>
    public int DeadHostages
    {
        get
        {
            var parent = level.hostageParent;
            if (parent == null || !parent.IsAlive) return 0;
            int n = 0;
            var children = parent.SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var hostage = children[i].GetComponent<Hostage>();
                if (hostage != null && hostage.IsDead) n++;
            }
            return n;
        }
    }

    /// <summary>The level's first frame: no bomb thrown yet. A level without bombs fails by the budget check.</summary>
    public void Open() => SetBombsFired(0);

    public void BombThrown() => SetBombsFired(BombsFired + 1);

    /// <summary>Sets the bomb count, announces it and restarts the wait of the budget check.</summary>
    public void SetBombsFired(int fired)
    {
        BombsFired = fired;
        IsOpen = true;
        BombsChanged?.Invoke(fired, MaxBombs);
        budgetCheck?.Stop();
        budgetCheck = level.StartRoutine(CheckBudget());
    }

    /// <summary>An enemy died (or was struck again while dead): its check starts over.</summary>
    public void EnemyDied(Enemy enemy)
    {
        if (deathChecks.Remove(enemy, out var running)) running.Stop();
        var check = level.StartRoutine(CheckAfterDeath(enemy));
        if (check != null && check.Running) deathChecks[enemy] = check;
        EnemyKilled?.Invoke(enemy);
    }

    /// <summary>A hostage died: the level is lost, unless it is over already.</summary>
    public void HostageDied(Hostage hostage)
    {
        if (Log.Enabled(LogLevel.Debug)) Log.Debug($"{hostage} died: the level is lost");
        Fail();
    }

    /// <summary>Ends the level as won, unless it is over already.</summary>
    public void Succeed() => End(LevelResult.Won);

    /// <summary>Ends the level as lost, unless it is over already.</summary>
    public void Fail() => End(LevelResult.Lost);

    // several enemies' checks, or a hostage death and then the budget check, all report an end; only
    // the first one counts, so the page and its sound come once
    private void End(LevelResult outcome)
    {
        if (IsOver)
        {
            if (Log.Enabled(LogLevel.Debug)) Log.Debug($"level already over ({Result}); a later {outcome} report is ignored");
            return;
        }
        IsOver = true;
        Result = outcome;
        Log.Info(outcome == LevelResult.Won ? "level succeeded" : "level failed");
        LevelEnded?.Invoke(outcome);
    }

    private IEnumerator CheckAfterDeath(Enemy enemy)
    {
        yield return new WaitSeconds(ResultDelay);
        deathChecks.Remove(enemy);
        if (LivingEnemies == 0 && DeadHostages == 0) Succeed();
    }

    private IEnumerator CheckBudget()
    {
        yield return new WaitSeconds(BudgetCheckDelay);
        budgetCheck = null;
        if (BombsFired >= MaxBombs && LivingEnemies > 0) Fail();
    }
}
