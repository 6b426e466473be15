/*
 * Checks that UIGame follows the level's GameManager when bombs are thrown and a result comes in.
 * LevelObject and CanvasObject build the two sides, and the tests put them in one scene in either
 * order, add the canvas after the level has opened, or remove it. MadeCounter counts the icons
 * made, which tells a needless redraw from a row that merely looks right.
 */
using Arcburst.Game.Core;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>The screen controller hears the level's rules: the bomb row and the result page, whichever of the two comes first.</summary>
public sealed class UIGameRulesTests : IDisposable
{
    /// <summary>
    /// Opened before the test body runs, so warnings raised while a scene loads are caught too.
    /// </summary>
    private readonly LogCapture log = new(LogLevel.Warning);


    public void Dispose() => log.Dispose();

    private static SceneObject LevelObject(int budget)
    {
        var o = SceneObject.CreatePrototype("Level");
        o.AddComponent(new GameManager { maxNumberOfBombs = budget });
        return o;
    }

    /// <summary>A canvas with the controller, its in-game and result pages and a bomb row whose icons count their making.</summary>
    private static SceneObject CanvasObject()
    {
        var canvas = SceneObject.CreatePrototype("Canvas");
        canvas.AddComponent<Canvas>();
        // The controller's fields are filled in after it is added, which works because the canvas
        // goes into a scene only once this method has returned.
        var ui = canvas.AddComponent<UIGame>();
        ui.pageGame = Page(canvas, "Game");
        ui.pageSucceeded = Page(canvas, "Succeeded");
        ui.pageFailed = Page(canvas, "Failed");
        var row = SceneObject.CreatePrototype("Bombs");
        row.SetParent(canvas, false);
        row.AddComponent<UIRect>();
        ui.bombsTransform = row.Transform;
        var icon = SceneObject.CreatePrototype("Bomb Icon");
        icon.AddComponent<UIRect>();
        icon.AddComponent<UIBomb>();
        icon.AddComponent<MadeCounter>();
        ui.bombsTemplate = new ObjectTemplate("Bomb Icon", icon);
        return canvas;
    }

    private static UIPage Page(SceneObject parent, string name)
    {
        var o = SceneObject.CreatePrototype(name);
        o.SetParent(parent, false);
        o.AddComponent<UIRect>();
        return o.AddComponent<UIPage>();
    }

    /// <summary>
    /// True stands for a bomb still to be thrown; the order is that of the children in the row.
    /// </summary>
    private static bool[] Row() => UIGame.instance!.bombsTransform!.SceneObject.Children
        .Select(c => c.GetComponent<UIBomb>()!.IsAvailable).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_one_scene_in_either_order_the_row_is_drawn_once_at_the_opening_and_again_at_each_throw(bool levelFirst)
    {
        var rig = new GameUiRig();
        var roots = levelFirst ? new[] { LevelObject(3), CanvasObject() } : new[] { CanvasObject(), LevelObject(3) };
        rig.Engine.Scenes.LoadSceneNow(new SceneDefinition("SC Level 1", roots));
        rig.Frames(1);
        // Three icons for a budget of three mean one drawing. If level and controller each caused
        // one at the opening, the count would be 6.
        Assert.Equal(3, MadeCounter.Made);
        Assert.Equal(new[] { true, true, true }, Row());

        GameManager.instance!.Rules.BombThrown();
        rig.Frames(1);
        // A throw remakes the whole row, so three more icons bring the count to 6; the used one
        // stands first.
        Assert.Equal(6, MadeCounter.Made);
        Assert.Equal(new[] { false, true, true }, Row());

        var ui = UIGame.instance!;
        int shown = 0;
        ui.pageFailed!.onIn.AddListener(() => shown++);
        // Both results arrive before the next frame. The first one counts, so the failure page
        // opens once and the success page stays closed.
        GameManager.instance.GameFail();
        GameManager.instance.GameSuccess();
        rig.Frames(2);
        Assert.Equal(1, shown);
        Assert.True(ui.pageFailed.State);
        Assert.False(ui.pageSucceeded!.State);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Each entry holds the bombs thrown, the result and the row expected from a budget of two.
    /// </summary>
    public static TheoryData<int, LevelResult, bool[]> Missed => new()
    {
        { 0, LevelResult.None, new[] { true, true } },
        { 1, LevelResult.None, new[] { false, true } },
        { 2, LevelResult.Lost, new[] { false, false } },
        { 1, LevelResult.Won, new[] { false, true } },
    };

    [Theory]
    [MemberData(nameof(Missed))]
    public void A_controller_that_comes_after_the_level_opened_draws_what_it_missed(int thrown, LevelResult result, bool[] row)
    {
        var rig = new GameUiRig();
        rig.Engine.Scenes.LoadSceneNow(new SceneDefinition("SC Level 1", new[] { LevelObject(2) }));
        rig.Frames(1);
        var level = GameManager.instance!;
        // No controller exists yet to hear these throws or the result, so it must later read them
        // from the level's state.
        for (int i = 0; i < thrown; i++) level.Rules.BombThrown();
        if (result == LevelResult.Won) level.GameSuccess();
        if (result == LevelResult.Lost) level.GameFail();

        rig.Engine.Instantiate(new ObjectTemplate("Canvas", CanvasObject()));
        rig.Frames(2);

        var ui = UIGame.instance!;
        Assert.Equal(row, Row());
        // The row is drawn once, as it stands now, and not once for each throw that was missed;
        // replaying two throws would make more than two icons.
        Assert.Equal(2, MadeCounter.Made);
        Assert.Equal(result == LevelResult.Won, ui.pageSucceeded!.State);
        Assert.Equal(result == LevelResult.Lost, ui.pageFailed!.State);
    }

    [Fact]
    public void A_removed_controller_hears_nothing_more()
    {
        var rig = new GameUiRig();
        rig.Engine.Scenes.LoadSceneNow(new SceneDefinition("SC Level 1", new[] { LevelObject(2), CanvasObject() }));
        rig.Frames(1);
        var canvas = UIGame.instance!.SceneObject;
        rig.Engine.Destroy(canvas);
        // Lets the removal finish before the level reports anything more.
        rig.Frames(1);

        GameManager.instance!.Rules.BombThrown();
        GameManager.instance.GameFail();
        rig.Frames(1);

        // The two icons date from the opening. Had the removed controller heard the throw, a new
        // row would have raised the count to 4.
        Assert.Equal(2, MadeCounter.Made);
        Assert.Empty(log.At(LogLevel.Warning));
    }
}
