using System.Numerics;
using Arcburst.Game.Camera;
using Arcburst.Game.Core;
using Arcburst.Game.Levels;
using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// The screen controller of the open scene, on a UI element that covers the whole view: shows the menu in
/// the start scene and the in-game page in level scenes, listens to the level's rules to keep the bomb row
/// and show the result page at the end of a level, answers the navigation buttons by loading scenes, and
/// turns world points into positions on its own rect.
/// </summary>
public sealed class UIGame : Behaviour
{
    public const string StartScene = "SC Start";
    public const string LevelScenePart = "SC Level ";

    private static readonly EngineLocal<UIGame?> Instances = new();

    /// <summary>The engine's one UIGame (each engine has its own).</summary>
    public static UIGame? instance { get => Instances.Value; set => Instances.Value = value; }

    public UIRect? areaAdapter;
    public UIPage? pageMenu;
    public UIPage? pageOptions;
    public UIPage? pageLevels;
    public UIPage? pageShop;
    public UIPage? pageGame;
    public UIPage? pagePause;
    public UIPage? pageFailed;
    public UIPage? pageSucceeded;
    public UIPage? pageAdFailed;
    public UIPopTip? popTipNotification;
    public UIPopTip? popTipGeneral;
    public UIHudArea? areaHud;
    public Transform? bombsTransform;
    public ObjectTemplate? bombsTemplate;
    public Vector2 adapterOffesetCommon;
    public Vector2 adapterOffesetNotch;
    /// <summary>Shown after the last level of the catalogue, before play starts over.</summary>
    public UIPage? pageEnd;

    /// <summary>The rules of the level this controller listens to.</summary>
    [Transient] private LevelRules? rules;
    /// <summary>The page the level select or the settings were opened from, shown again on back.</summary>
    [Transient] private UIPage? returnTo;
    [Transient] private Action<bool>? onShownChanged;

    protected override void OnCreate()
    {
        instance = this;
        // a scene opened from the pause page starts running
        GamePause.Resume();
        GameSettings.ApplyOnce();
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (onShownChanged != null) WindowState.Of(SceneObject.Engine!).ShownChanged -= onShownChanged;
    }

    protected override void OnFirstFrame()
    {
        string scene = SceneObject.Engine!.Scenes.ActiveSceneName;
        if (scene == StartScene)
        {
            Show(pageMenu, nameof(pageMenu));
            // every opening of the start scene puts the player back at the first level
            var first = FirstLevel();
            if (first != null) LevelManager.SetCurrentLevel(first.name, true);
        }
        else if (scene.Contains(LevelScenePart, StringComparison.Ordinal))
        {
            Show(pageGame, nameof(pageGame));
            // a level opened directly (from the command line) carries the saved position with it
            LevelManager.FollowScene(scene);
            ShowHintOnFirstOpening(scene);
            // stepping away from the window pauses the level
            onShownChanged = shown => { if (!shown) OnPauseDown(); };
            WindowState.Of(SceneObject.Engine!).ShownChanged += onShownChanged;
        }
        Listen();
    }

    protected override void OnUpdate()
    {
        var input = SceneObject.Engine!.Input;
        bool back = input.GetKeyDown(Key.Escape);
        if (!back && !input.GetKeyDown(Key.P)) return;
        if (IsShown(pageLevels) || IsShown(pageOptions))
        {
            if (back) OnBackDown();
            return;
        }
        // the start menu and the result pages ask nothing of Escape; a held pointer gives it to the aim (cancel)
        if (!IsLevelScene || input.PointerHeld) return;
        if (GamePause.IsPaused) { if (back || input.GetKeyDown(Key.P)) OnResumeDown(); }
        else OnPauseDown();
    }

    private bool IsLevelScene => SceneObject.Engine!.Scenes.ActiveSceneName.Contains(LevelScenePart, StringComparison.Ordinal);

    private static bool IsShown(UIPage? page) => Alive(page) && page!.SceneObject.ActiveInHierarchy && page.State;

    /// <summary>Stops the level and shows the pause page; nothing while the level is over or already paused.</summary>
    public void OnPauseDown()
    {
        if (GamePause.IsPaused || !Alive(pagePause) || !IsLevelScene) return;
        if (rules != null && rules.IsOver) return;
        GamePause.Pause();
        Show(pagePause, nameof(pagePause));
    }

    public void OnResumeDown()
    {
        if (!GamePause.IsPaused) return;
        if (Alive(pagePause)) pagePause!.Out();
        GamePause.Resume();
    }

    /// <summary>Opens the level select over the page that is open now (the menu, pause or success page).</summary>
    public void OnLevelsDown() => OpenOver(pageLevels, nameof(pageLevels));

    public void OnOptionsDown() => OpenOver(pageOptions, nameof(pageOptions));

    /// <summary>Closes the level select or the settings and shows again the page they were opened from.</summary>
    public void OnBackDown()
    {
        if (IsShown(pageLevels)) pageLevels!.Out();
        if (IsShown(pageOptions)) pageOptions!.Out();
        if (Alive(returnTo)) returnTo!.In();
        returnTo = null;
    }

    private void OpenOver(UIPage? page, string field)
    {
        if (!Alive(page)) { Log.Warning($"{this} has no {field} to show"); return; }
        returnTo = null;
        foreach (var under in new[] { pageMenu, pagePause, pageSucceeded, pageFailed, pageEnd })
            if (IsShown(under)) { returnTo = under; under!.Out(); break; }
        page!.In();
    }

    /// <summary>The level's hint, as a pop-up tip, the first time the player opens the level.</summary>
    private void ShowHintOnFirstOpening(string scene)
    {
        var level = LevelProgress.LevelOfScene(scene);
        if (level == null || string.IsNullOrWhiteSpace(level.hint) || !Alive(popTipGeneral)) return;
        if (!LevelProgress.FirstOpening(level)) return;
        popTipGeneral!.AddPureText(TextUtils.KeyOrText(level.hint));
    }

    /// <summary>
    /// Listens to the open level's rules. The level may have opened earlier in this frame (or before), so
    /// what the rules announced already is drawn now.
    /// </summary>
    private void Listen()
    {
        var level = GameManager.instance;
        if (!Alive(level)) return;
        StopListening();
        rules = level!.Rules;
        rules.BombsChanged += UpdateNumberOfBomb;
        rules.LevelEnded += OnLevelEnded;
        if (rules.IsOpen) UpdateNumberOfBomb(rules.BombsFired, rules.MaxBombs);
        if (rules.Result != LevelResult.None) OnLevelEnded(rules.Result);
    }

    private void StopListening()
    {
        if (rules == null) return;
        rules.BombsChanged -= UpdateNumberOfBomb;
        rules.LevelEnded -= OnLevelEnded;
        rules = null;
    }

    private void OnLevelEnded(LevelResult result)
    {
        if (result == LevelResult.Won)
        {
            var level = LevelProgress.LevelOfScene(SceneObject.Engine!.Scenes.ActiveSceneName);
            if (level != null && rules != null) LastStars = LevelProgress.RecordWin(level, rules.BombsFired);
            OnGameSuccess();
        }
        else OnGameFail();
    }

    /// <summary>The stars the win of this scene's level earned; 0 before a win.</summary>
    [Transient] public int LastStars;

    /// <summary>Why the level was lost: a hostage was hit, or else the bombs ran out.</summary>
    public bool LostByHostage => rules != null && rules.DeadHostages > 0;

    public void OnGameSuccess() => Show(pageSucceeded, nameof(pageSucceeded));

    public void OnGameFail() => Show(pageFailed, nameof(pageFailed));

    /// <summary>Rebuilds the bomb row: <paramref name="number"/> used icons, then the available ones, <paramref name="max"/> in all.</summary>
    public void UpdateNumberOfBomb(int number, int max)
    {
        if (!Alive(bombsTransform))
        {
            Log.Warning($"{this} has no bombsTransform; the bomb row is not drawn");
            return;
        }
        var engine = SceneObject.Engine!;
        var row = bombsTransform!.SceneObject;
        foreach (var old in row.Children)
        {
            // off at once so the row lays out without them; the removal itself comes at the end of the frame
            old.SetActive(false);
            engine.Destroy(old);
        }
        if (max <= 0) return;
        if (bombsTemplate == null)
        {
            Log.Warning($"{this} has no bombsTemplate; the bomb row is not drawn");
            return;
        }
        for (int i = 0; i < max; i++)
        {
            var icon = engine.Instantiate(bombsTemplate, parent: bombsTransform);
            var bomb = icon.GetComponent<UIBomb>();
            if (bomb != null) bomb.IsAvailable = i >= number;
        }
    }

    public void OnStartDown()
    {
        var level = LevelManager.currentLevel ?? FallBackToFirstLevel();
        Load(level, "start");
    }

    public void OnNextDown()
    {
        // after the last level the ending page comes first; its button starts play over
        if (LevelManager.isEndLevel && Alive(pageEnd) && !IsShown(pageEnd))
        {
            Log.Info($"catalogue done: {LevelProgress.ClearedCount()} of {LevelManager.AllLevels.Count} levels cleared; the ending page");
            if (Alive(pageSucceeded)) pageSucceeded!.Out();
            pageEnd!.In();
            return;
        }
        var level = LevelManager.NextLevel() ?? FallBackToFirstLevel();
        Load(level, "next");
    }

    /// <summary>Opens a level of the catalogue: the saved position moves to it, then its scene loads.</summary>
    public void OpenLevel(LevelData level)
    {
        LevelManager.SetCurrentLevel(level.name, true);
        Load(LevelManager.currentLevel, "level select");
    }

    public void OnRestartDown()
    {
        string scene = SceneObject.Engine!.Scenes.ActiveSceneName;
        Log.Info($"restart: loading '{scene}'");
        SceneObject.Engine!.Scenes.LoadScene(scene);
    }

    public void OnQuitDown()
    {
        Log.Info($"quit: loading '{StartScene}'");
        SceneObject.Engine!.Scenes.LoadScene(StartScene);
    }

    /// <summary>A world point as a position on this controller's rect, relative to its centre, in its units.</summary>
    public Vector2 WorldToCanvas(Vector3 worldPos)
    {
        var camera = CameraManager.instance?.main;
        if (!Alive(camera)) camera = Platform.Rendering.Camera.Main;
        if (!Alive(camera)) return Vector2.Zero;
        var viewport = camera!.WorldToViewportPoint(worldPos);
        var rect = GetComponent<UIRect>();
        var size = rect != null ? rect.Size : new Vector2(SceneObject.Engine!.ScreenWidth, SceneObject.Engine!.ScreenHeight);
        return new Vector2(viewport.X * size.X - 0.5f * size.X, viewport.Y * size.Y - 0.5f * size.Y);
    }

    private static LevelData? FirstLevel()
    {
        var stage = LevelManager.GetStage(0);
        if (stage == null || stage.levels.Count == 0 || stage.levels[0] == null)
        {
            Log.Error("the level catalogue has no first level (stage 0 is missing or empty)");
            return null;
        }
        return stage.levels[0];
    }

    private static LevelData? FallBackToFirstLevel()
    {
        var first = FirstLevel();
        if (first == null) return null;
        LevelManager.SetCurrentLevel(first.name, true);
        return LevelManager.currentLevel;
    }

    private void Load(LevelData? level, string why)
    {
        if (level == null)
        {
            Log.Error($"{why}: there is no level to load; staying in '{SceneObject.Engine!.Scenes.ActiveSceneName}'");
            return;
        }
        Log.Info($"{why}: loading {level} at stage {LevelManager.CurrentStageIndex}, level {LevelManager.currentLevelIndex}");
        SceneObject.Engine!.Scenes.LoadScene(level.scene);
    }

    private void Show(UIPage? page, string field)
    {
        if (Alive(page)) page!.In();
        else Log.Warning($"{this} has no {field} to show");
    }
}
