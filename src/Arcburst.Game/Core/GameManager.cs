using System.Collections;
using Arcburst.Game.Actors;
using Arcburst.Game.Services;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Core;

/// <summary>
/// The level controller: owns the bomb budget, fails the level when the budget is spent with enemies
/// alive, records the level's result once (the first report wins) and has the screen controller show
/// the result page. It also samples the frame rate (halving the drawn resolution once on a slow machine)
/// and starts the social platform, whose hide callback freezes game time.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static readonly EngineLocal<GameManager?> Instances = new();

    /// <summary>The engine's one GameManager (each engine has its own).</summary>
    public static GameManager? instance { get => Instances.Value; set => Instances.Value = value; }


    /// <summary>Its direct children are the level's enemies.</summary>
    public Transform? enemyParent;
    /// <summary>Its direct children are the level's hostages.</summary>
    public Transform? hostageParent;
    public int maxNumberOfBombs = 5;
    [Transient] public bool isGameOver;
    [Transient] private LevelResult result;
    [Transient] public int numberOfBombsFired;
    [Transient] public FPS fps = new();

    public int NumberOfBombsFired
    {
        get => numberOfBombsFired;
        set
        {
            numberOfBombsFired = value;
            var ui = UIGame.instance;
            if (Alive(ui)) ui!.UpdateNumberOfBomb(value, maxNumberOfBombs);
            StartRoutine(nameof(CheckNumberOfBomb), CheckNumberOfBomb());
        }
    }

    /// <summary>Direct children of <see cref="enemyParent"/> with an <c>Enemy</c> that is alive; children without one do not count.</summary>
    public int CurrentNumberOfLivingEnemies
    {
        get
        {
            if (enemyParent == null || !enemyParent.IsAlive) return 0;
            int n = 0;
            var children = enemyParent.SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var enemy = children[i].GetComponent<Enemy>();
                if (enemy != null && !enemy.IsDead) n++;
            }
            return n;
        }
    }

    /// <summary>Direct children of <see cref="hostageParent"/> with a <c>Hostage</c> that is dead.</summary>
    public int CurrentNumberOfDeadsHostage
    {
        get
        {
            if (hostageParent == null || !hostageParent.IsAlive) return 0;
            int n = 0;
            var children = hostageParent.SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var hostage = children[i].GetComponent<Hostage>();
                if (hostage != null && hostage.IsDead) n++;
            }
            return n;
        }
    }

    /// <summary>How the level ended; <see cref="LevelResult.None"/> while it is still on.</summary>
    public LevelResult Result => result;

    public bool CanShoot => numberOfBombsFired < maxNumberOfBombs && !isGameOver;

    protected override void OnCreate()
    {
        instance = this;
        StartSocialPlatform();
    }

    protected override void OnFirstFrame()
    {
        NumberOfBombsFired = 0;
        StartRoutine(nameof(WaitCheckFPS), WaitCheckFPS());
    }

    protected override void OnUpdate() => fps.FPSUpdate();

    /// <summary>Ends the level as won, unless it is over already.</summary>
    public void GameSuccess() => End(LevelResult.Won);

    /// <summary>Ends the level as lost, unless it is over already.</summary>
    public void GameFail() => End(LevelResult.Lost);

    // several enemies' result checks, or a hostage death and then the bomb check, all report an end;
    // only the first one counts, so the page and its sound come once
    private void End(LevelResult outcome)
    {
        if (isGameOver)
        {
            if (Log.Enabled(LogLevel.Debug)) Log.Debug($"level already over ({result}); a later {outcome} report is ignored");
            return;
        }
        isGameOver = true;
        result = outcome;
        bool won = outcome == LevelResult.Won;
        Log.Info(won ? "level succeeded" : "level failed");
        var ui = UIGame.instance;
        if (!Alive(ui)) return;
        if (won) ui!.OnGameSuccess();
        else ui!.OnGameFail();
    }

    private IEnumerator CheckNumberOfBomb()
    {
        yield return new WaitSeconds(4f);
        if (numberOfBombsFired >= maxNumberOfBombs && CurrentNumberOfLivingEnemies > 0) GameFail();
    }

    private IEnumerator WaitCheckFPS()
    {
        yield return new WaitSeconds(3f);
        if (!fps.IsStandFPS())
            Screen.SetResolution((int)(Screen.Width * 0.5f), (int)(Screen.Height * 0.5f), true);
    }

    // ------------------------------------------------------------------ social platform

    private void StartSocialPlatform()
    {
        if (SocialPlatform.IsInitialized) SocialPlatform.ActivateApp();
        else SocialPlatform.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        if (SocialPlatform.IsInitialized) SocialPlatform.ActivateApp();
        else Log.Warning("the social platform failed to initialise; playing on without it");
    }

    /// <summary>The social platform covers (false) or uncovers (true) the game: game time stops or runs.</summary>
    public void OnHideGame(bool isGameShown)
    {
        Time.TimeScale = isGameShown ? 1f : 0f;
    }
}
