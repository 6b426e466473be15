/*
 * Checks the draw list that the UI system builds from a scene: opacity, drawing order, pixel
 * positions, sliced images and text runs. Each test sets up objects in a UiScene, calls Build and
 * reads the quads, commands or texts that come out. Canvas units are those of a 1080 by 1920
 * layout, so scenes of 540 by 960 also show the scaling by half.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

public sealed class UIDrawListTests
{
    /// <summary>
    /// Fills a new list on each call, so a test can change the scene and build again without quads
    /// left over from before.
    /// </summary>
    private static UIDrawList Build(UiScene ui)
    {
        var list = new UIDrawList();
        ui.UI.BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// In the third row 0.5 * 0.8 * 0.5 gives 0.2 for the groups, and the image's 0.5 brings it to
    /// 0.1. In the fourth the inner group drops the outer 0.2 and keeps its own 0.6. In the last
    /// 1.5 counts as 1.
    /// </summary>
    public static TheoryData<float[], float, bool, float> Groups => new()
    {
        // group alphas from the outside in, the image's own alpha, whether the innermost ignores its parents, the drawn alpha
        { new[] { 0.5f }, 1f, false, 0.5f },
        { new[] { 0.5f, 0.5f }, 1f, false, 0.25f },
        { new[] { 0.5f, 0.8f, 0.5f }, 0.5f, false, 0.1f },
        { new[] { 0.2f, 0.6f }, 1f, true, 0.6f },
        { new[] { 1.5f }, 0.4f, false, 0.4f },      // a group never brightens
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Group_opacity_multiplies_through_nested_groups(float[] alphas, float imageAlpha, bool ignoreParents, float drawn)
    {
        var ui = new UiScene(540, 960);
        SceneObject parent = ui.CanvasObject;
        CanvasGroup? innermost = null;
        // Each group becomes the parent of the next, so the loop ends with the innermost one,
        // which will hold the image.
        foreach (float a in alphas)
        {
            parent = ui.Rect("Group", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, parent).SceneObject;
            innermost = parent.AddComponent<CanvasGroup>();
            innermost.alpha = a;
        }
        innermost!.ignoreParentGroups = ignoreParents;
        var image = ui.Panel("Image", 0, parent, record: false);
        image.color = new Color(1, 0.5f, 0.25f, imageAlpha);

        var list = Build(ui);

        var quad = Assert.Single(list.Quads);
        Assert.Equal(drawn, quad.color.a, 4);
        // Opacity touches only the alpha; red, green and blue must come through unmultiplied.
        Assert.Equal(new Color(1, 0.5f, 0.25f, quad.color.a), quad.color);
        // Dividing by the image's own alpha leaves the product of the groups, so a row must not
        // use an image alpha of 0.
        Assert.Equal(drawn / imageAlpha, innermost.EffectiveAlpha, 4);
        Assert.Equal(drawn / imageAlpha, ui.UI.LaidOutAlpha(image), 4);
    }

    [Fact]
    public void Elements_draw_in_hierarchy_order_canvases_by_sorting_order_and_invisible_ones_not_at_all()
    {
        var ui = new UiScene(1080, 1920);
        var back = ui.Panel("Back", 0, record: false);
        var front = ui.Panel("Front", 100, record: false);
        var hidden = ui.Panel("Hidden", 200, record: false);
        hidden.color = Color.Clear;
        // The child is made after the front panel yet must draw before it, since order follows the
        // tree, each parent directly followed by its children, and not the time of creation.
        var child = ui.Panel("Child of back", 300, back.SceneObject, record: false);
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<Canvas>().sortingOrder = 1;
        var onTop = ui.Panel("On top", 400, overlay, record: false);
        // a canvas made first but sorted first stays below
        var under = new SceneObject("Under");
        under.AddComponent<Canvas>().sortingOrder = -1;
        var below = ui.Panel("Below", 450, under, record: false);
        // Red serves as a name tag: each visible panel gets its index divided by ten, so the order
        // of the reds in the list is the drawing order. The hidden panel is left out and stays
        // clear.
        foreach (var (image, i) in new[] { back, front, child, onTop, below }.Select((g, i) => (g, i)))
            image.color = new Color(i / 10f, 0, 0);

        var list = Build(ui);

        // back, its child, front, then the later canvas; the hidden one is skipped
        Assert.Equal(new[] { 0.4f, 0f, 0.2f, 0.1f, 0.3f }, list.Quads.Select(q => MathF.Round(q.color.r, 2)));
        Assert.All(list.Commands, c => Assert.Equal(UIDrawKind.Quad, c.kind));
    }

    [Fact]
    public void Quads_are_in_window_pixels_from_the_top_left()
    {
        var ui = new UiScene(540, 960);
        // Anchored to the top left corner. At half scale the offset of 40 becomes 20 pixels and
        // the size 110 by 50, so the quad spans 20 to 130 across and 20 to 70 down. Canvas Y
        // points up and pixel Y down, hence the negative offset.
        var r = ui.Rect("TL", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(220, 100));
        r.SceneObject.AddComponent<Image>();

        var q = Assert.Single(Build(ui).Quads);

        Assert.Equal(new Vector2(20, 70), q.p0);  // bottom-left
        Assert.Equal(new Vector2(20, 20), q.p1);  // top-left
        Assert.Equal(new Vector2(130, 20), q.p2);
        Assert.Equal(new Vector2(130, 70), q.p3);
        // No texture was set on the image, and -1 is how a quad says so.
        Assert.Equal(-1, q.texture);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_edges_and_centre()
    {
        var ui = new UiScene(1080, 1920);
        var r = ui.Rect("Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
        var image = r.SceneObject.AddComponent<Image>();
        image.texture = "ui/rounded-panel.png"; // 64 x 64 in content
        image.imageType = ImageType.Sliced;
        // The window matches the canvas, so borders keep their size in pixels: the panel spans 240
        // to 840, and cuts 16 in from each side fall at 256 and 824. On the 64 pixel texture the
        // same 16 is a quarter, giving 0.25 and 0.75.
        image.border = new Vector4(16, 8, 16, 8);

        var quads = Build(ui).Quads;

        Assert.Equal(9, quads.Count);
        // p0 and p2 are opposite corners, so together they give both edges of a quad; the distinct
        // values are the grid lines of the three by three cut.
        var xs = quads.SelectMany(q => new[] { q.p0.X, q.p2.X }).Distinct().Order().ToArray();
        var ys = quads.SelectMany(q => new[] { q.p0.Y, q.p2.Y }).Distinct().Order().ToArray();
        Assert.Equal(new[] { 240f, 256f, 824f, 840f }, xs);
        Assert.Equal(new[] { 860f, 868f, 1052f, 1060f }, ys);
        var us = quads.SelectMany(q => new[] { q.uv0.X, q.uv1.X }).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        image.fillCenter = false;
        Assert.Equal(8, Build(ui).Quads.Count);
    }

    [Fact]
    public void A_text_becomes_one_run_whose_glyphs_sit_in_the_rect()
    {
        var ui = new UiScene(540, 960);
        var r = ui.Rect("Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(800, 200));
        var text = r.SceneObject.AddComponent<Text>();
        text.text = "UI TEST";
        text.fontSize = 120;

        var list = Build(ui);

        var run = Assert.Single(list.Texts);
        Assert.Equal(6, run.glyphCount);           // the space draws nothing
        Assert.Equal(60, run.restPixelSize);        // 120 units at half scale
        // All runs share the list's glyphs, so a run's own are found by its start and count.
        var glyphs = list.Glyphs.Skip(run.glyphStart).Take(run.glyphCount).ToList();
        // Glyph positions are in the run's own space and mean nothing in pixels until toScreen is
        // applied.
        var first = Vector2.Transform(glyphs[0].position, run.toScreen);
        var last = Vector2.Transform(glyphs[^1].position, run.toScreen);
        Assert.InRange(first.X, 270 - 200, 270);     // centred line: starts left of the middle...
        Assert.InRange(last.X, 270, 270 + 200);      // ... and ends right of it
        Assert.InRange(first.Y, 50, 150);            // inside the rect, 50 to 150 px from the top
        Assert.Equal(first.Y, last.Y);
    }
}
