/*
 * Checks the arithmetic that turns anchors, pivot, offset and size into positions on the screen,
 * and the way back from a screen or canvas point into a rect. Each test builds a `UiScene` of a
 * given window size, adds rects and compares their world corners, sizes or hit tests with numbers
 * worked out by hand. World corners are in window pixels with the origin at the bottom left and y
 * upwards, while offsets and sizes are in canvas units, so expected values are multiplied by the
 * canvas scale.
 */
using System.Numerics;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

public sealed class UILayoutTests
{
    /// <summary>
    /// Compares x and y only; the depth of a world corner is ignored.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920. For 1280 x 720 these are 1.185
    /// and 0.375, so the scale is 0.375 and the canvas grows to about 3413 x 1920 units.
    /// </summary>
    public static TheoryData<int, int, ScreenMatchMode, float, float> Windows => new()
    {
        // width, height, mode, match, the scale the canvas must end up with
        { 540, 960, ScreenMatchMode.MatchWidthOrHeight, 0, 0.5f },
        { 1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 0, 1f },
        { 960, 540, ScreenMatchMode.MatchWidthOrHeight, 0, 960 / 1080f },       // landscape: the width still rules
        { 960, 540, ScreenMatchMode.MatchWidthOrHeight, 1, 540 / 1920f },       // ... unless the height is matched
        { 1080, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.75f },        // halfway in log space: sqrt(1 * 0.5625)
        // expand: the whole 1080 x 1920 reference fits, whatever the match says
        { 540, 960, ScreenMatchMode.Expand, 0, 0.5f },
        { 1280, 720, ScreenMatchMode.Expand, 0, 0.375f },     // wide: the height rules
        { 960, 960, ScreenMatchMode.Expand, 0, 0.5f },
        { 540, 1170, ScreenMatchMode.Expand, 1, 0.5f },       // tall: the width rules
        { 2520, 1080, ScreenMatchMode.Expand, 0, 0.5625f },   // 21:9
    };

    /// <summary>
    /// The canvas settings change after the scene is built and no frame is run here, so scale, size
    /// and corners must be up to date when they are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchored_elements_keep_their_corner_centre_and_margins_in_canvas_units(int width, int height, ScreenMatchMode mode, float match, float scale)
    {
        var ui = new UiScene(width, height);
        ui.Canvas.matchWidthOrHeight = match;
        ui.Canvas.screenMatchMode = mode;
        var topLeft = ui.Rect("TL", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(220, 220));
        var bottomRight = ui.Rect("BR", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(220, 220));
        var centre = ui.Rect("Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 330), new Vector2(620, 180));
        var stretched = ui.Rect("Frame", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-80, -80));

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width, height) / scale, ui.Canvas.Size);

        var c = topLeft.GetWorldCorners(); // bottom-left, top-left, top-right, bottom-right
        // The pivot is the rect's own top-left corner, 40 units in from the window's; adding the
        // size of 220 gives 260. At 540 x 960 and scale 0.5 the two corners are (20, 940) and
        // (130, 830).
        Near(new Vector2(40 * scale, height - 40 * scale), c[1]);
        Near(new Vector2(260 * scale, height - 260 * scale), c[3]);

        c = bottomRight.GetWorldCorners();
        Near(new Vector2(width - 260 * scale, 40 * scale), c[0]);
        Near(new Vector2(width - 40 * scale, 260 * scale), c[2]);

        c = centre.GetWorldCorners();
        // The centre sits 330 units above the middle and the height is 180, so the edges lie at
        // 330 - 90 = 240 and 330 + 90 = 420.
        Near(new Vector2(width / 2f - 310 * scale, height / 2f + 240 * scale), c[0]);
        Near(new Vector2(width / 2f + 310 * scale, height / 2f + 420 * scale), c[2]);
        Near(new Vector2(620, 180), centre.Size);

        // With anchors on opposite corners, `sizeDelta` is added to the parent's size: -80 leaves
        // a margin of 40 on each side, because the pivot is in the middle.
        c = stretched.GetWorldCorners();
        Near(new Vector2(40 * scale, 40 * scale), c[0]);
        Near(new Vector2(width - 40 * scale, height - 40 * scale), c[2]);
        Near(new Vector2(width, height) / scale - new Vector2(80), stretched.Size);
    }

    /// <summary>
    /// At scale 0.5 the image covers x 410 to 520 and y 830 to 940, so (515, 935) hits it. After
    /// the resize the scale is 1 and it covers x 820 to 1040 and y 1660 to 1880: the old point
    /// misses and (1030, 1870) hits.
    /// </summary>
    [Fact]
    public void The_layout_pass_follows_a_window_resize()
    {
        var ui = new UiScene(540, 960);
        var corner = ui.Rect("TR", Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -40), new Vector2(220, 220));
        corner.SceneObject.AddComponent<Image>();
        ui.Engine.Frame(UiScene.Dt);
        Assert.Same(corner.SceneObject, ui.Engine.Pointers.HitTest(new Vector2(540 - 25, 960 - 25))?.SceneObject);

        ui.Engine.SetScreenSize(1080, 1920);
        // the hit test lays out again for the new size before it looks
        Assert.Null(ui.Engine.Pointers.HitTest(new Vector2(540 - 25, 960 - 25)));
        Assert.Same(corner.SceneObject, ui.Engine.Pointers.HitTest(new Vector2(1080 - 50, 1920 - 50))?.SceneObject);
    }

    [Fact]
    public void Nested_rects_place_children_in_their_parent_with_pivot_rotation_and_scale()
    {
        var ui = new UiScene(1080, 1920);
        var parent = ui.Rect("Parent", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 0), new Vector2(400, 200));
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // pinned to the parent's right edge, half inside it
        var child = ui.Rect("Child", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20), parent.SceneObject);

        var c = child.GetWorldCorners();
        // The mean of two opposite corners is the child's centre however it is turned, and with a
        // centred pivot that is also its anchor point.
        var middle = (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) / 2;
        // the parent's right edge is 200 units from its pivot; scaled by 2 and turned a quarter left, it points up
        Near(new Vector2(540 + 100, 960 + 400), middle);
    }

    /// <summary>
    /// The result is measured from the pivot, here at pixel (270, 480), in the rect's unscaled
    /// units. In the last row the point is 20 px to the left, which is 40 units at scale 0.5, and
    /// half a turn makes that +40 on x.
    /// </summary>
    [Theory]
    [InlineData(0f, 290f, 500f, 40f, 40f)]     // upright: 20 px right and up of the pivot at scale 0.5 is 40 units each
    [InlineData(90f, 270f, 490f, 20f, 0f)]     // turned a quarter left: screen up is local +x
    [InlineData(180f, 250f, 480f, 40f, 0f)]    // half a turn: screen left is local +x
    public void A_screen_point_converts_to_the_rects_own_space(float degrees, float screenX, float screenY, float localX, float localY)
    {
        var ui = new UiScene(540, 960);
        var rect = ui.Rect("Ripple Area", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(screenX, screenY), out var local));
        Near(new Vector2(localX, localY), local);
    }

    /// <summary>
    /// A zero scale cannot be inverted, so the conversion reports failure instead of returning a
    /// point. The hit test must cope with that as well: unscaled, the panel would lie under this
    /// point.
    /// </summary>
    [Fact]
    public void A_rect_squashed_to_nothing_has_no_local_point_and_takes_no_press()
    {
        var ui = new UiScene(540, 960);
        var image = ui.Panel("Popped");
        image.Transform.LocalScale = Vector3.Zero;

        Assert.False(image.UIRect!.ScreenPointToLocalPoint(new Vector2(270, 480), out _));
        Assert.Null(ui.Engine.Pointers.HitTest(new Vector2(270, 480)));
    }

    /// <summary>
    /// Canvas positions count from the canvas centre, anchored ones from the marker's anchor at the
    /// top right, which is (540, 960) away. So (100, -200) becomes (100 - 540, -200 - 960) = (-440,
    /// -1160).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -540f, -960f)]          // the canvas centre, seen from the parent's top-right anchor
    [InlineData(100f, -200f, -440f, -1160f)]
    public void A_canvas_position_becomes_the_anchored_position_that_puts_the_pivot_there(float cx, float cy, float ax, float ay)
    {
        var ui = new UiScene(1080, 1920);
        var area = ui.Rect("Hud Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var marker = ui.Rect("Marker", Vector2.One, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50), area.SceneObject);

        Near(new Vector2(ax, ay), marker.CanvasToAnchoredPosition(new Vector2(cx, cy)));
        marker.SetCanvasPosition(new Vector2(cx, cy));
        var c = marker.GetWorldCorners();
        Near(new Vector2(540 + cx, 960 + cy), (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) / 2);
    }

    [Fact]
    public void Setting_the_size_of_a_stretched_rect_keeps_its_anchors_and_changes_its_delta()
    {
        var ui = new UiScene(540, 960);
        var bar = ui.Rect("Bar", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 40));
        Assert.Equal(new Vector2(1080, 40), bar.Size);

        bar.Size = new Vector2(1000, 60);

        // The anchors already span 1080 units across and none upwards, so the delta is 1000 - 1080
        // = -80 and 60 - 0 = 60.
        Assert.Equal(new Vector2(-80, 60), bar.sizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), bar.anchorMin);
        // The rect is given relative to its pivot, so a centred one starts at minus half its size.
        Assert.Equal(new Rect(-500, -30, 1000, 60), bar.Rect);
    }
}
