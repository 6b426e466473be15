using System.Collections;
using Arcburst.Game.Actors;
using Arcburst.Game.Services;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Core;

/// <summary>
/// The level controller: owns the bomb budget, fails the level when the budget is spent with enemies
/// alive, records that the level is over and has the screen controller show the result page. It also
/// samples the frame rate (halving the drawn resolution once on a slow machine) and starts the social
/// platform, whose hide callback freezes game time.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    static GameManager() => Engine.RegisterStaticReset(() => instance = null);

    /// <summary>Its direct children are the level's enemies.</summary>
    public Transform? enemyParent;
    /// <summary>Its direct children are the level's hostages.</summary>
    public Transform? hostageParent;
    public int maxNumberOfBombs = 5;
    [Transient] public bool isGameOver;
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

    /// <summary>Ends the level as won; every call reaches the screen controller.</summary>
    public void GameSuccess()
    {
        isGameOver = true;
        Log.Info("level succeeded");
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.OnGameSuccess();
    }

    /// <summary>Ends the level as lost; every call reaches the screen controller.</summary>
    public void GameFail()
    {
        isGameOver = true;
        Log.Info("level failed");
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.OnGameFail();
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
