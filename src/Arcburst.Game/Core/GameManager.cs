using System.Collections;
using Arcburst.Game.Levels;
using Arcburst.Game.Services;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Core;

/// <summary>
/// The level object: carries the level's settings (the enemy and hostage parents, the bomb budget) and its
/// <see cref="LevelRules"/>, which decide the result; the members below forward to them. It also samples
/// the frame rate (halving the drawn resolution on a slow machine, at most once in a run of the game and
/// never below <see cref="LowestCheckedScale"/>; <see cref="FrameRateCheck"/> turns it off) and starts the social platform,
/// whose hide callback freezes game time.
/// </summary>
public sealed class GameManager : Behaviour, IContentChecked
{
    private static readonly EngineLocal<GameManager?> Instances = new();
    // each level runs the check, but the game lowers the scale only once: levels must not halve it again and again
    private static readonly EngineLocal<bool> ScaleLowered = new();
    private static readonly EngineLocal<bool> CheckOn = new(static () => true);

    /// <summary>The check lowers the scale to no less than this: below it the picture is too coarse to aim by.</summary>
    public const float LowestCheckedScale = 0.5f;
    /// <summary>Localisation term of the notice shown when the check lowers the scale.</summary>
    public const string LoweredNoticeTerm = "notice.render_scale_lowered";

    /// <summary>
    /// Whether levels check the frame rate and lower the drawn resolution of a slow machine (on by default;
    /// a settings page may turn it off). It belongs to the engine, like the rest of the run's state.
    /// </summary>
    public static bool FrameRateCheck { get => CheckOn.Value; set => CheckOn.Value = value; }

    /// <summary>The engine's one GameManager (each engine has its own).</summary>
    public static GameManager? instance { get => Instances.Value; set => Instances.Value = value; }


    /// <summary>Its direct children are the level's enemies.</summary>
    public Transform? enemyParent;
    /// <summary>Its direct children are the level's hostages.</summary>
    public Transform? hostageParent;
    public int maxNumberOfBombs = 5;
    [Transient] public FPS fps = new();
    // made with the level, never copied from another
    [Transient] private readonly LevelRules rules;

    public GameManager() => rules = new LevelRules(this);

    /// <summary>The bomb row makes an icon per bomb of the budget.</summary>
    public void CheckContent(ContentCheck check) => check.InRange(nameof(maxNumberOfBombs), maxNumberOfBombs, ContentLimits.Bombs);

    /// <summary>The level's rules: deaths and throws are reported to them, and they announce the bomb count and the end.</summary>
    public LevelRules Rules => rules;

    public bool isGameOver
    {
        get => rules.IsOver;
        set => rules.IsOver = value;
    }

    /// <summary>Bombs thrown; setting it announces nothing (see <see cref="NumberOfBombsFired"/>).</summary>
    public int numberOfBombsFired
    {
        get => rules.BombsFired;
        set => rules.BombsFired = value;
    }

    /// <summary>Bombs thrown; setting it announces the count and restarts the budget check.</summary>
    public int NumberOfBombsFired
    {
        get => rules.BombsFired;
        set => rules.SetBombsFired(value);
    }

    /// <summary>Direct children of <see cref="enemyParent"/> with an <c>Enemy</c> that is alive; children without one do not count.</summary>
    public int CurrentNumberOfLivingEnemies => rules.LivingEnemies;

    /// <summary>Direct children of <see cref="hostageParent"/> with a <c>Hostage</c> that is dead.</summary>
    public int CurrentNumberOfDeadsHostage => rules.DeadHostages;

    /// <summary>How the level ended; <see cref="LevelResult.None"/> while it is still on.</summary>
    public LevelResult Result => rules.Result;

    public bool CanShoot => rules.CanShoot;

    protected override void OnCreate()
    {
        instance = this;
        StartSocialPlatform();
    }

    protected override void OnFirstFrame()
    {
        rules.Open();
        StartRoutine(nameof(WaitCheckFPS), WaitCheckFPS());
    }

    protected override void OnUpdate() => fps.FPSUpdate();

    /// <summary>Ends the level as won, unless it is over already.</summary>
    public void GameSuccess() => rules.Succeed();

    /// <summary>Ends the level as lost, unless it is over already.</summary>
    public void GameFail() => rules.Fail();

    private IEnumerator WaitCheckFPS()
    {
        yield return new WaitSeconds(3f);
        if (!FrameRateCheck || ScaleLowered.Value || fps.IsStandFPS()) yield break;
        ScaleLowered.Value = true;
        float from = Screen.RenderScale, to = MathF.Max(LowestCheckedScale, from * 0.5f);
        float average = fps.Average;
        if (to >= from)
        {
            Log.Info(FormattableString.Invariant($"frame rate {average:0.#} fps, below {FPS.standardFPS}; the picture is drawn at {from:0.###} of the window already, not lowered further"));
            yield break;
        }
        Screen.RenderScale = to;
        Log.Info(FormattableString.Invariant($"frame rate {average:0.#} fps, below {FPS.standardFPS}: the 3D picture is drawn at {to:0.###} of the window (was {from:0.###}) for the rest of the run"));
        ShowLoweredNotice();
    }

    private static void ShowLoweredNotice()
    {
        var tips = UI.UIGame.instance?.popTipGeneral;
        if (tips != null && tips.IsAlive) tips.AddPureText(Platform.Localization.Localizer.Translate(LoweredNoticeTerm));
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
        // the pause page keeps the game stopped when the window comes back
        Time.TimeScale = isGameShown && !GamePause.IsPaused ? 1f : 0f;
    }
}
