using System.Numerics;
using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// The level select: one stage at a time (its name and the stars earned of its total), its levels as tiles
/// in a grid. Arrows move the chosen tile (past a stage's edge into the next or previous stage), Return
/// opens it, Escape goes back (through the screen controller); a press on a tile opens it too. Locked
/// tiles open nothing.
/// </summary>
public sealed class UILevelSelect : Behaviour
{
    public UIPage? page;
    public UIRect? grid;
    public ObjectTemplate? tileTemplate;
    public Text? stageName;
    public Text? stageStars;
    public SceneObject? previousButton;
    public SceneObject? nextButton;
    public int columns = 3;
    public Vector2 cell = new(280, 300);
    public string stageTerm = "levels.stage";
    public string starsTerm = "levels.stars";

    [Transient] private readonly List<UILevelTile> tiles = new();
    [Transient] private int stage;
    [Transient] private int chosen;

    public int Stage => stage;
    public int Chosen => chosen;
    public IReadOnlyList<UILevelTile> Tiles => tiles;

    /// <summary>Bound to the page's showing: opens at the level that is open, else at the furthest one unlocked.</summary>
    public void Refresh()
    {
        var all = LevelManager.AllLevels;
        var open = LevelProgress.LevelOfScene(SceneObject.Engine!.Scenes.ActiveSceneName);
        int furthest = open != null ? all.IndexOf(open) : Math.Min(LevelProgress.FurthestUnlocked, Math.Max(0, all.Count - 1));
        int place = 0;
        for (int s = 0; LevelManager.GetStage(s) is { } st; s++)
        {
            if (furthest < place + st.levels.Count) { ShowStage(s, furthest - place); return; }
            place += st.levels.Count;
        }
        ShowStage(0, 0);
    }

    public void OnPreviousStageDown() => ShowStage(stage - 1, 0);

    public void OnNextStageDown() => ShowStage(stage + 1, 0);

    /// <summary>Draws stage <paramref name="index"/> (held to the catalogue) with tile <paramref name="choose"/> chosen.</summary>
    public void ShowStage(int index, int choose)
    {
        int count = StageCount();
        if (count == 0) return;
        stage = Math.Clamp(index, 0, count - 1);
        var data = LevelManager.GetStage(stage)!;
        var engine = SceneObject.Engine!;
        foreach (var old in tiles)
        {
            old.SceneObject.SetActive(false);
            engine.Destroy(old.SceneObject);
        }
        tiles.Clear();

        if (Alive(stageName))
        {
            stageName!.term = "";
            stageName.text = string.IsNullOrWhiteSpace(data.name) ? TextUtils.Format(stageTerm, stage + 1) : TextUtils.KeyOrText(data.name);
        }
        var (earned, total) = LevelProgress.StageStars(data);
        if (Alive(stageStars))
        {
            stageStars!.term = "";
            stageStars.text = TextUtils.Format(starsTerm, earned, total);
        }
        if (SceneObject.Alive(previousButton)) previousButton!.SetActive(stage > 0);
        if (SceneObject.Alive(nextButton)) nextButton!.SetActive(stage < count - 1);

        int first = FirstPlaceOf(stage);
        if (tileTemplate == null || !Alive(grid)) { Log.Warning($"{this} has no tile template or grid; no tiles drawn"); return; }
        int n = data.levels.Count;
        int cols = Math.Max(1, columns);
        int rows = (n + cols - 1) / cols;
        for (int i = 0; i < n; i++)
        {
            var level = data.levels[i];
            if (level == null) continue;
            var made = engine.Instantiate(tileTemplate, parent: grid!.Transform);
            var tile = made.GetComponent<UILevelTile>();
            if (tile == null) { Log.Warning($"the level tile template has no {nameof(UILevelTile)}"); engine.Destroy(made); continue; }
            var rect = made.GetComponent<UIRect>();
            if (rect != null)
            {
                int row = i / cols, col = i % cols;
                // the last row is centred when it is short
                int inRow = row == rows - 1 ? n - row * cols : cols;
                rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
                rect.anchoredPosition = new Vector2((col - (inRow - 1) / 2f) * cell.X, -cell.Y / 2 - row * cell.Y);
            }
            tile.Set(this, level, first + i + 1, LevelProgress.IsUnlocked(first + i), LevelProgress.BestStars(level));
            tiles.Add(tile);
        }
        Choose(Math.Clamp(choose, 0, Math.Max(0, tiles.Count - 1)));
    }

    private void Choose(int index)
    {
        chosen = index;
        for (int i = 0; i < tiles.Count; i++) tiles[i].Select(i == chosen);
    }

    /// <summary>Opens the tile's level when it is unlocked; a locked tile only says so.</summary>
    public void Open(UILevelTile tile)
    {
        if (tile.level == null) return;
        if (!tile.unlocked)
        {
            Log.Info($"{tile.level} is locked");
            return;
        }
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.OpenLevel(tile.level);
    }

    protected override void OnUpdate()
    {
        if (!Alive(page) || !page!.State || tiles.Count == 0) return;
        var input = SceneObject.Engine!.Input;
        int cols = Math.Max(1, columns);
        if (input.GetKeyDown(Key.Right)) Move(1);
        else if (input.GetKeyDown(Key.Left)) Move(-1);
        else if (input.GetKeyDown(Key.Down)) Move(cols);
        else if (input.GetKeyDown(Key.Up)) Move(-cols);
        else if (input.GetKeyDown(Key.Return) && chosen < tiles.Count) Open(tiles[chosen]);
    }

    /// <summary>Moves the choice; past the first or last tile it goes on into the stage before or after.</summary>
    private void Move(int by)
    {
        int to = chosen + by;
        if (to >= 0 && to < tiles.Count) { Choose(to); return; }
        if (to < 0 && stage > 0)
        {
            int before = LevelManager.GetStage(stage - 1)!.levels.Count;
            ShowStage(stage - 1, by == -1 ? before - 1 : Math.Max(0, before + to));
        }
        else if (to >= tiles.Count && stage < StageCount() - 1) ShowStage(stage + 1, by == 1 ? 0 : Math.Min(to - tiles.Count, 0));
    }

    private static int StageCount()
    {
        int n = 0;
        while (LevelManager.GetStage(n) != null) n++;
        return n;
    }

    private static int FirstPlaceOf(int stageIndex)
    {
        int place = 0;
        for (int s = 0; s < stageIndex; s++) place += LevelManager.GetStage(s)!.levels.Count;
        return place;
    }

    /// <summary>Back to the page this one was opened from (the screen controller knows which).</summary>
    public void OnBackDown()
    {
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.OnBackDown();
    }
}
