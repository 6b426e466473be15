/*
 * Checks what UIGame does with the scene it finds itself in: it picks a page by the scene's name,
 * moves the saved stage and level to match, rebuilds the bomb row and maps world points to the
 * canvas. Scene builds a canvas with the controller, and Open loads it in a new rig with a
 * catalogue and runs two frames. Tests that need a certain saved position write it to the store
 * before the load, because the controller acts on it as the scene opens. They then reach the
 * controller through the static UIGame.instance.
 */
using System.Numerics;
using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

public sealed class UIGameTests
{
    /// <summary>
    /// Differs from both the grey and the red that UIBomb paints, so an untouched icon can be told
    /// from a coloured one.
    /// </summary>
    private static readonly Color TemplateColor = new(0.2f, 0.4f, 0.9f, 1f);

    /// <summary>A scene holding a screen controller with a menu page, an in-game page and a bomb row.</summary>
    private static SceneDefinition Scene(string name)
    {
        var canvas = SceneObject.CreatePrototype("Canvas");
        canvas.AddComponent<Canvas>();
        var ui = canvas.AddComponent<UIGame>();
        ui.pageMenu = Page(canvas, "Menu");
        ui.pageGame = Page(canvas, "Game");
        var row = SceneObject.CreatePrototype("Bombs");
        row.SetParent(canvas, false);
        row.AddComponent<UIRect>();
        ui.bombsTransform = row.Transform;
        ui.bombsTemplate = IconTemplate();
        return new SceneDefinition(name, new[] { canvas });
    }

    private static UIPage Page(SceneObject parent, string name)
    {
        var o = SceneObject.CreatePrototype(name);
        o.SetParent(parent, false);
        o.AddComponent<UIRect>();
        return o.AddComponent<UIPage>();
    }

    private static ObjectTemplate IconTemplate()
    {
        var icon = SceneObject.CreatePrototype("Bomb Icon");
        icon.AddComponent<UIRect>();
        icon.AddComponent(new Image { color = TemplateColor });
        icon.AddComponent<UIBomb>();
        return new ObjectTemplate("Bomb Icon", icon);
    }

    private static GameUiRig Open(string scene, params string[][] catalogue)
    {
        var rig = new GameUiRig();
        // A call without a catalogue passes an empty array, which selects this default of two
        // stages with two levels and one.
        rig.Catalogue(catalogue.Length > 0 ? catalogue : new[] { new[] { "A1", "A2" }, new[] { "B1" } });
        rig.Engine.Scenes.LoadSceneNow(Scene(scene));
        // A page shown without delay still waits for the next frame, so one frame would not be
        // enough to see its State.
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Gives the icons in child order, which is the order of the row. Replaced icons stay among the
    /// children until the frame ends, so run a frame before reading.
    /// </summary>
    private static UIBomb[] Icons() => UIGame.instance!.bombsTransform!.SceneObject.Children
        .Select(c => c.GetComponent<UIBomb>()!).ToArray();

    [Theory]
    [InlineData("SC Start", true, false)]
    [InlineData("SC Level 1", false, true)]
    [InlineData("Bonus SC Level 7", false, true)]   // anywhere in the name
    [InlineData("SC Level7", false, false)]          // the trailing space matters
    [InlineData("SC Start 2", false, false)]         // the start scene by its exact name only
    [InlineData("SC Options", false, false)]
    public void The_first_frame_shows_the_page_the_scene_name_asks_for(string scene, bool menu, bool game)
    {
        Open(scene);
        var ui = UIGame.instance!;
        // Both pages are compared, so a scene name that asks for neither must leave both hidden.
        Assert.Equal(menu, ui.pageMenu!.State);
        Assert.Equal(game, ui.pageGame!.State);
    }

    [Fact]
    public void Opening_the_start_scene_resets_the_saved_position_to_the_first_level()
    {
        var rig = new GameUiRig();
        // The third stage has four levels, so the saved stage 2, level 3 is a real place. The
        // reset to (0, 0) is therefore due to the start scene and not to a correction of a bad
        // position.
        rig.Catalogue(new[] { "A1" }, new[] { "B1" }, new[] { "C1", "C2", "C3", "C4" });
        rig.Engine.Store.SetInt(LevelManager.StageKey, 2);
        rig.Engine.Store.SetInt(LevelManager.LevelKey, 3);
        rig.Engine.Scenes.LoadSceneNow(Scene("SC Start"));
        rig.Frames(2);
        Assert.Equal((0, 0), (rig.Engine.Store.GetInt(LevelManager.StageKey), rig.Engine.Store.GetInt(LevelManager.LevelKey)));
        Assert.True(UIGame.instance!.pageMenu!.State);
    }

    [Fact]
    public void A_level_scene_the_catalogue_does_not_list_leaves_the_saved_position_alone()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var rig = new GameUiRig();
        rig.Catalogue(new[] { "A1", "A2" });
        rig.Engine.Store.SetInt(LevelManager.LevelKey, 1);
        rig.Engine.Scenes.LoadSceneNow(Scene("SC Level 2"));
        rig.Frames(2);
        Assert.Equal(1, rig.Engine.Store.GetInt(LevelManager.LevelKey));
        // The stage key was not set above, so its absence shows that the controller wrote nothing,
        // not even a zero.
        Assert.False(rig.Engine.Store.HasKey(LevelManager.StageKey));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The columns are the scene, the saved stage and level before it opens, and the two expected
    /// afterwards. Level A1 is at (0, 0), Level B1 at (1, 0), and Level A2 at both (0, 1) and (1,
    /// 1).
    /// </summary>
    [Theory]
    [InlineData("SC Level B1", 0, 1, 1, 0)]
    [InlineData("SC Level A1", 1, 1, 0, 0)]
    [InlineData("SC Level A2", 0, 1, 0, 1)]   // listed twice: the saved listing keeps its place
    [InlineData("SC Level A2", 1, 1, 1, 1)]
    [InlineData("SC Level A2", 5, 0, 1, 1)]   // from past the end, to the last listing
    public void A_listed_level_scene_moves_the_saved_position_to_its_place(string scene, int stage, int level, int savedStage, int savedLevel)
    {
        var rig = new GameUiRig();
        rig.Catalogue(new[] { "Level A1", "Level A2" }, new[] { "Level B1", "Level A2" });
        rig.Engine.Store.SetInt(LevelManager.StageKey, stage);
        rig.Engine.Store.SetInt(LevelManager.LevelKey, level);
        rig.Engine.Scenes.LoadSceneNow(Scene(scene));
        rig.Frames(2);
        Assert.Equal((savedStage, savedLevel), (rig.Engine.Store.GetInt(LevelManager.StageKey), rig.Engine.Store.GetInt(LevelManager.LevelKey)));
        Assert.True(UIGame.instance!.pageGame!.State);
    }

    /// <summary>
    /// The number used is capped at the size of the row: 7 of 5 gives five used icons and no sixth.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2)]
    [InlineData(0, 5, 0)]
    [InlineData(7, 5, 5)]
    [InlineData(0, 1, 0)]
    public void The_bomb_row_has_the_used_icons_first_then_the_available_ones(int number, int max, int used)
    {
        var rig = Open("SC Level 1");
        UIGame.instance!.UpdateNumberOfBomb(number, max);
        rig.Frames(1);
        var icons = Icons();
        Assert.Equal(max, icons.Length);
        for (int i = 0; i < max; i++)
        {
            // With 2 of 5 used, icons 0 and 1 are grey and unavailable, while 2 to 4 keep the
            // template's colour.
            bool isUsed = i < used;
            Assert.Equal(!isUsed, icons[i].IsAvailable);
            Assert.Equal(isUsed ? UIBomb.UsedColor : TemplateColor, icons[i].GetComponent<Image>()!.color);
        }
    }

    [Fact]
    public void Rebuilding_the_row_removes_the_old_icons_at_the_end_of_the_frame()
    {
        var rig = Open("SC Level 1");
        var ui = UIGame.instance!;
        // A wait of zero runs this inside the next frame, before its end, where replaced icons are
        // still children. After the frame they are gone and the hand-over could not be seen.
        rig.Engine.ScheduleRealTime(0, () =>
        {
            ui.UpdateNumberOfBomb(3, 5);
            ui.UpdateNumberOfBomb(0, 5);
            // still there until the frame ends, but no longer shown
            Assert.Equal(10, ui.bombsTransform!.SceneObject.Children.Count);
            // Two calls of five make the ten children. The first five are switched off at once, so
            // the player does not see both rows for the rest of the frame.
            Assert.Equal(5, ui.bombsTransform.SceneObject.Children.Count(c => c.ActiveSelf));
        });
        rig.Frames(1);
        var icons = Icons();
        Assert.Equal(5, icons.Length);
        Assert.All(icons, i => Assert.True(i.IsAvailable));
        // The new icons come from the template, so none keeps the grey of the three that were used
        // in the row before.
        Assert.All(icons, i => Assert.Equal(TemplateColor, i.GetComponent<Image>()!.color));
    }

    [Fact]
    public void No_budget_makes_no_icons()
    {
        var rig = Open("SC Level 1");
        // Makes five icons first, so the empty row at the end shows that a budget of 0 clears what
        // was there.
        UIGame.instance!.UpdateNumberOfBomb(2, 5);
        UIGame.instance.UpdateNumberOfBomb(0, 0);
        rig.Frames(1);
        Assert.Empty(Icons());
    }

    [Fact]
    public void An_icon_turns_grey_when_used_and_red_when_available_again_but_a_new_one_keeps_its_template_colour()
    {
        var rig = Open("SC Level 1");
        UIGame.instance!.UpdateNumberOfBomb(0, 1);
        rig.Frames(1);
        var icon = Icons()[0];
        var image = icon.GetComponent<Image>()!;
        // The icon is already available, so this write changes nothing and the template's colour
        // stays.
        icon.IsAvailable = true;
        Assert.Equal(TemplateColor, image.color);
        icon.IsAvailable = false;
        Assert.Equal(new Color(0.764151f, 0.764151f, 0.764151f, 1f), image.color);
        // Going back from used to available paints the fixed red; the template's colour is not
        // restored.
        icon.IsAvailable = true;
        Assert.Equal(new Color(224 / 255f, 80 / 255f, 80 / 255f, 1f), image.color);
    }

    [Fact]
    public void WorldToCanvas_puts_the_view_centre_at_0_and_its_lower_left_corner_at_minus_half_the_rect()
    {
        var rig = Open("SC Level 1");
        var cam = new SceneObject("Camera").AddComponent<Platform.Rendering.Camera>();
        // Moved off the origin, so a mapping that ignored the camera's position would miss the
        // expected points.
        cam.Transform.Position = new Vector3(1, 2, -3);
        rig.Frames(1);
        var ui = UIGame.instance!;
        var size = ui.GetComponent<UIRect>()!.Size;

        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10));
        var corner = cam.ViewportToWorldPoint(new Vector3(0, 0, 10));
        AssertNear(Vector2.Zero, ui.WorldToCanvas(centre));
        AssertNear(-size / 2, ui.WorldToCanvas(corner));
        // Viewport x 0.75 is 0.25 right of the middle, hence a quarter of the width. The depth is
        // 4 here and 10 above, which shows that the distance from the camera does not shift the
        // result.
        AssertNear(new Vector2(size.X / 4, 0), ui.WorldToCanvas(cam.ViewportToWorldPoint(new Vector3(0.75f, 0.5f, 4))));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Allows 0.05 canvas units for the rounding in the trip from viewport to world and back.
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_controller_of_the_scene_opened_last_is_the_instance()
    {
        var rig = Open("SC Level 1");
        var first = UIGame.instance;
        rig.Engine.Scenes.LoadSceneNow(Scene("SC Level 2"));
        // No frame runs after the load, so the old controller must be gone and the new one in
        // place as soon as LoadSceneNow returns.
        Assert.NotSame(first, UIGame.instance);
        Assert.False(first!.IsAlive);
        Assert.True(UIGame.instance!.IsAlive);
    }
}
