/*
 * Opens shipped scenes at several window shapes and measures where the laid-out elements and level
 * actors end up on the screen. Open builds an engine and lets it run, then Find and BombIcons turn
 * UI elements into pixel boxes that the assertion helpers compare with the window and with one
 * another. Actors are projected through the main camera into the same pixel space and tested
 * against the overlay's boxes. A separate theory checks the field-of-view formula by its numbers.
 * UIGame.instance and Camera.Main are static, so each test uses them only after opening its own
 * scene.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Storage;
using Arcburst.Platform.UI;
using Arcburst.Game.UI;
using ViewCamera = Arcburst.Platform.Rendering.Camera;

namespace Arcburst.Game.Tests.UI;

/// <summary>
/// The shipped screens laid out by the UI system at window shapes from 9:21 portrait to 21:9 landscape: the
/// elements a player reads and presses lie inside the window, apart from one another and at a readable
/// size, and the 3D view keeps every enemy and hostage of every level in sight.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private const float Dt = 1 / 60f;
    /// <summary>The smallest em, in window pixels, a text may be drawn at.</summary>
    private const float ReadablePixels = 14f;
    /// <summary>
    /// Static because LevelsAtShapes reads the scene names while cases are being listed, before any
    /// test instance exists. It also spares every case from opening the content again.
    /// </summary>
    private static readonly ContentLibrary Content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
    /// <summary>
    /// Each case gets a store folder of its own, so nothing saved by one case carries over to the
    /// next.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },
        { 960, 960 },
        { 540, 1170 },
        { 1080, 1920 },
        { 540, 960 },     // the reference shape
        { 2520, 1080 },   // 21:9
        { 540, 1260 },    // 9:21
    };

    private Engine Open(string scene, int width, int height)
    {
        var engine = new Engine(new EngineOptions { Content = Content, Store = KeyValueStore.Open(data.Path), ScreenWidth = width, ScreenHeight = height, RethrowHookExceptions = true });
        Assert.False(engine.Scenes.LoadScene(scene).Failed);
        // Two seconds of frames pass before anything is measured, so no test reads the layout of
        // the opening frame.
        Run(engine, 2f);
        return engine;
    }

    /// <summary>
    /// Takes a duration and uses fixed steps. The float sum may add one frame, which does not
    /// matter for these checks.
    /// </summary>
    private static void Run(Engine engine, float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) engine.Frame(Dt);
    }

    /// <summary>An element's rectangle in window pixels (x, y from the bottom-left).</summary>
    private readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Boxes must intrude on each other by more than half a pixel on both axes to count as
        /// overlapping. With one ending at 100, a neighbour starting at 99.6 is still apart, while
        /// one starting at 99 overlaps.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;
        /// <summary>
        /// The same half pixel is allowed at the window's edges: in a 540 wide window a right edge
        /// of 540.4 passes and 541 fails.
        /// </summary>
        public bool Inside(int w, int h) => X0 >= -0.5f && Y0 >= -0.5f && X1 <= w + 0.5f && Y1 <= h + 0.5f;
        public override string ToString() => FormattableString.Invariant($"{Name} [{X0:0},{Y0:0} - {X1:0},{Y1:0}]");
    }

    private static Box BoxOf(UIRect rect, string? name = null)
    {
        var c = rect.GetWorldCorners();
        // Taking minimum and maximum over the corners gives the bounding box, so X0 never exceeds
        // X1 even for a rotated or mirrored element.
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Box(name ?? rect.SceneObject.Name, x0, y0, x1, y1);
    }

    private static SceneObject? At(Engine engine, string path)
    {
        // Only the first segment is matched against the scene roots, and the rest is left to Find.
        // "Canvas/Title" looks for the root "Canvas" and then "Title" below it; a path without a
        // slash is the root itself, and an unknown root gives null.
        int slash = path.IndexOf('/');
        var root = engine.Roots.FirstOrDefault(r => r.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 || root == null ? root : root.Find(path[(slash + 1)..]);
    }

    private static Box Find(Engine engine, string path)
    {
        var o = At(engine, path);
        Assert.True(o != null, $"no '{path}' in the scene");
        // A hidden element fails here instead of being measured at a place where no player would
        // see it.
        Assert.True(o!.ActiveInHierarchy, $"'{path}' is not shown");
        return BoxOf(o.GetComponent<UIRect>()!, path);
    }

    /// <summary>
    /// As an iterator, this reads UIGame.instance and makes its assertion only when enumerated.
    /// Callers expand it into a list at once, which fixes the boxes at that moment.
    /// </summary>
    private static IEnumerable<Box> BombIcons(Engine engine)
    {
        var row = UIGame.instance!.bombsTransform!;
        // Without this an empty row would let the bomb checks pass with nothing checked.
        Assert.True(row.ChildCount > 0, "no bomb icons");
        for (int i = 0; i < row.ChildCount; i++) yield return BoxOf(row.GetChild(i).SceneObject.GetComponent<UIRect>()!, $"bomb {i}");
    }

    private static void AssertInsideAndApart(Engine engine, IReadOnlyList<Box> boxes)
    {
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        foreach (var b in boxes) Assert.True(b.Inside(w, h), $"{b} leaves the {w}x{h} window");
        // Starting j after i compares each pair once and never a box with itself, so four boxes
        // make six comparisons.
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
            Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]} in the {w}x{h} window");
    }

    /// <summary>Every shown element with a picture or a text, whatever page it is on: inside the window, texts readable.</summary>
    private static void AssertEveryShownGraphicFits(Engine engine)
    {
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        var graphics = new List<Graphic>();
        engine.FindAll(graphics);
        Assert.NotEmpty(graphics);
        foreach (var g in graphics)
        {
            // Disabled or hidden graphics are passed over, as are those without a rect or a
            // canvas, since they have no place in the window to measure.
            if (!g.IsActiveAndEnabled || g.GetComponent<UIRect>() is not { } rect || rect.Canvas is not { } canvas) continue;
            // confetti is thrown past the edges on purpose; it is not laid out
            if (g.GetComponentInParent<UIConfetti>() != null) continue;
            var box = BoxOf(rect, g.SceneObject.Path);
            Assert.True(box.Inside(w, h), $"{box} leaves the {w}x{h} window");
            // Font sizes are in canvas units, so the canvas scale turns them into window pixels:
            // at a scale of 0.5 a text needs 28 units to reach the 14 px limit. Empty texts are
            // exempt.
            if (g is Text { text.Length: > 0 } text)
                Assert.True(text.fontSize * canvas.ScaleFactor >= ReadablePixels,
                    $"{box}: a {text.fontSize}-unit text is {text.fontSize * canvas.ScaleFactor:0.#} px in the {w}x{h} window");
        }
    }

    [Theory, MemberData(nameof(Shapes))]
    public void The_start_menu_title_tagline_and_play_button_fit_apart(int width, int height)
    {
        var engine = Open("SC Start", width, height);
        AssertInsideAndApart(engine, [Find(engine, "Canvas/Title"), Find(engine, "Canvas/Subtitle"), Find(engine, "Canvas/Page Menu/Play Button")]);
        AssertEveryShownGraphicFits(engine);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void The_in_game_overlay_fits_apart_and_each_result_panel_stays_clear_of_it(int width, int height)
    {
        var engine = Open("SC Level 1", width, height);
        // Boxes are values measured before the level ends. The success panel is later compared
        // with these, so it must clear the overlay's places even if an element is hidden by then.
        var overlay = new List<Box>(BombIcons(engine))
        {
            Find(engine, "Canvas/Page Game/Top/Pause Button"),
            Find(engine, "Canvas/Page Game/Top/Restart Button"),
            Find(engine, "Canvas/Page Game/Top/Level Name"),
        };
        AssertInsideAndApart(engine, overlay);
        AssertEveryShownGraphicFits(engine);

        UIGame.instance!.OnGameSuccess();
        Run(engine, 1.5f);
        AssertInsideAndApart(engine, [.. overlay, Find(engine, "Canvas/Page Succeeded/Panel")]);
        AssertEveryShownGraphicFits(engine);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void The_failure_panel_stays_clear_of_the_overlay(int width, int height)
    {
        var engine = Open("SC Level 3", width, height);
        UIGame.instance!.OnGameFail();
        Run(engine, 1.5f);
        // Here the overlay is measured again after the failure, so the bombs and the restart
        // button must still be shown next to the panel.
        AssertInsideAndApart(engine, [.. BombIcons(engine), Find(engine, "Canvas/Page Game/Top/Restart Button"), Find(engine, "Canvas/Page Failed/Panel")]);
        AssertEveryShownGraphicFits(engine);
    }

    [Fact]
    public void A_resized_window_lays_the_screens_out_again_at_its_new_shape()
    {
        var engine = Open("SC Level 1", 540, 960);
        UIGame.instance!.OnGameSuccess();
        Run(engine, 1.5f);
        foreach (var (w, h) in new[] { (1280, 720), (960, 960), (1080, 1920) })
        {
            engine.SetScreenSize(w, h);
            // A single frame after the size change has to be enough for the new layout. The same
            // engine passes through all the shapes, so anything left over from the previous one
            // would show.
            engine.Frame(Dt);
            AssertInsideAndApart(engine, [.. BombIcons(engine), Find(engine, "Canvas/Page Succeeded/Panel")]);
            AssertEveryShownGraphicFits(engine);
        }
    }

    public static IEnumerable<object[]> LevelsAtShapes()
    {
        // Level scenes are found by their name prefix, so a level added to the content is covered
        // without a change here. The start scene is listed too and must contain actors, since the
        // test rejects a scene without any.
        var scenes = new[] { "SC Start" }.Concat(Content.SceneNames.Where(n => n.StartsWith(UIGame.LevelScenePart, StringComparison.Ordinal)).Order());
        foreach (var scene in scenes)
        foreach (var shape in Shapes)
            yield return [scene, shape[0], shape[1]];
    }

    /// <summary>Feet and heads of every enemy and hostage are in the picture and not under the overlay's buttons or bombs.</summary>
    [Theory, MemberData(nameof(LevelsAtShapes))]
    public void Every_enemy_and_hostage_is_inside_the_3d_view_and_clear_of_the_overlay(string scene, int width, int height)
    {
        var engine = Open(scene, width, height);
        var camera = ViewCamera.Main;
        Assert.NotNull(camera);
        var overlay = new List<Box>();
        // The pattern is false for a missing page as well as a hidden one, which leaves the
        // overlay empty and only the view checks in force.
        if (At(engine, "Canvas/Page Game") is { ActiveInHierarchy: true })
        {
            overlay.AddRange(BombIcons(engine));
            overlay.Add(Find(engine, "Canvas/Page Game/Top/Pause Button"));
            overlay.Add(Find(engine, "Canvas/Page Game/Top/Restart Button"));
        }
        var enemies = new List<Enemy>();
        var hostages = new List<Hostage>();
        engine.FindAll(enemies);
        engine.FindAll(hostages);
        var actors = enemies.Select(e => e.Transform).Concat(hostages.Select(h => h.Transform)).ToList();
        Assert.NotEmpty(actors);
        foreach (var actor in actors)
        foreach (var lift in new[] { 0f, 1.8f })
        {
            var v = camera!.WorldToViewportPoint(actor.Position + new Vector3(0, lift, 0));
            string what = FormattableString.Invariant($"{scene} at {width}x{height}: {actor.SceneObject.Name} {(lift == 0 ? "feet" : "head")} at viewport ({v.X:0.###}, {v.Y:0.###})");
            // Depth is checked first because a point behind the camera can still project to
            // coordinates between 0 and 1.
            Assert.True(v.Z > camera.nearClip, what + " is behind the camera");
            Assert.True(v.X is > 0 and < 1 && v.Y is > 0 and < 1, what + " is out of the picture");
            // Viewport fractions become window pixels with the same bottom-left origin as the
            // boxes: (0.5, 0.25) at 540 x 960 is (270, 240).
            var px = new Vector2(v.X * width, v.Y * height);
            foreach (var b in overlay)
                Assert.False(px.X > b.X0 && px.X < b.X1 && px.Y > b.Y0 && px.Y < b.Y1, $"{what} is under {b}");
        }
    }

    /// <summary>
    /// Columns are vertical field in degrees, window aspect, reference aspect and expected field.
    /// For the third row, tan 25° × 0.5625 is 0.2623, divided by 9/21 it is 0.612, and twice its
    /// arctangent is 62.94°. The last row would come to about 174° and is cut to the maximum.
    /// </summary>
    public static TheoryData<float, float, float, float> Fields => new()
    {
        { 50, 0.5625f, 0.5625f, 50 },        // the reference shape keeps the authored field
        { 50, 16 / 9f, 0.5625f, 50 },        // wider: the level fills the height
        { 50, 9 / 21f, 0.5625f, 62.94f },    // narrower: the same horizontal field
        { 120, 0.05f, 0.5625f, ViewCamera.MaxFitFieldOfView },
    };

    [Theory, MemberData(nameof(Fields))]
    public void A_narrower_window_widens_the_vertical_field_to_keep_the_reference_width(float field, float aspect, float reference, float expected)
    {
        float fitted = ViewCamera.FitFieldOfView(field, aspect, reference);
        Assert.Equal(expected, fitted, 1);
        // The width is kept only when the window is narrower and the cap is not reached. A wider
        // window shows more at the sides, and a capped field shows less than the reference.
        if (expected < ViewCamera.MaxFitFieldOfView && aspect < reference)
        {
            // the horizontal half-width at unit distance is what the reference shows
            float Half(float f, float a) => MathF.Tan(f * 0.5f * MathF.PI / 180f) * a;
            Assert.Equal(Half(field, reference), Half(fitted, aspect), 4);
        }
    }
}
