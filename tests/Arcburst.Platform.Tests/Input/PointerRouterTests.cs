/*
 * Checks which UI object gets the pointer events when areas overlap, when the pointer leaves an
 * area during a press, and when an area is switched off. Each test lays out areas with Area or
 * Full, plays a gesture through Pointer, one frame per call, and compares the log. The recorders
 * of a test share that log, so it shows both who received an event and in what order.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.Input;

/// <summary>Records the pointer events its object receives into a shared log.</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Set by Area once the component is added; while it is null, events are dropped.
    /// </summary>
    public HookLog? log;
    public void OnPointerDown(PointerEventData data) => log?.Add($"{Name}.down");
    public void OnPointerUp(PointerEventData data) => log?.Add($"{Name}.up");
    public void OnPointerClick(PointerEventData data) => log?.Add($"{Name}.click");
}

public sealed class PointerRouterTests
{
    private readonly HookLog log = new();

    /// <summary>A press-taking UI element spanning fractions of its parent (a canvas of its own when it has no parent).</summary>
    private Image Area(string name, int order, Vector2 min, Vector2 max, SceneObject? parent = null)
    {
        // The order counts only here, for a canvas made on the spot. When a parent is given it is
        // ignored, and the area takes its place within the parent's canvas.
        if (parent == null)
        {
            parent = new SceneObject(name + " Canvas");
            parent.AddComponent<Canvas>().sortingOrder = order;
        }
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var rect = o.AddComponent<UIRect>();
        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.sizeDelta = Vector2.Zero;
        var image = o.AddComponent<Image>();
        o.AddComponent<PressRecorder>().log = log;
        return image;
    }

    private Image Full(string name, int order, SceneObject? parent = null) => Area(name, order, Vector2.Zero, Vector2.One, parent);

    /// <summary>Pointer at fractions of the screen from the bottom-left.</summary>
    private static void Pointer(Engine engine, float x, float y, bool held)
    {
        // A frame runs after each change, so the engine acts on this state before the next call
        // replaces it.
        engine.Input.SetPointer(new Vector2(x * engine.ScreenWidth, y * engine.ScreenHeight), held);
        engine.Frame(TestEngine.Dt);
    }

    /// <summary>
    /// With orders 0, 3, 0 canvas B is on top and its child covers it. With 0, 0, -1 A and B tie, B
    /// comes later, and again the child wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "C")] // equal canvas orders: the later canvas in the hierarchy is on top
    [InlineData(5, 0, 0, "A")]
    [InlineData(0, 3, 0, "BChild")] // a child draws over its parent
    [InlineData(1, 1, 1, "C")]
    [InlineData(0, 0, -1, "BChild")]
    public void The_topmost_area_takes_the_press(int a, int b, int c, string expected)
    {
        var engine = TestEngine.Create();
        Full("A", a);
        var bArea = Full("B", b);
        Full("BChild", 0, bArea.SceneObject);
        Full("C", c);

        // The areas fill the screen, so the point lies in all of them. HitTest must agree with
        // where the press then goes, and the single log line shows that the areas below got
        // nothing.
        Assert.Equal(expected, engine.Pointers.HitTest(new Vector2(100, 100))?.Name);
        Pointer(engine, 0.5f, 0.5f, true);
        Assert.Equal(new[] { expected + ".down" }, log.Lines);
    }

    /// <summary>
    /// The first gesture ends over Right, so Left gets the release but no click, and Right gets
    /// nothing. In the second the pointer moves but stays within Right, which still counts as a
    /// click.
    /// </summary>
    [Fact]
    public void The_release_goes_to_the_pressed_object_wherever_the_pointer_is()
    {
        var engine = TestEngine.Create();
        Area("Left", 0, Vector2.Zero, new Vector2(0.5f, 1));
        Area("Right", 0, new Vector2(0.5f, 0), Vector2.One);

        Pointer(engine, 0.25f, 0.5f, true);
        Pointer(engine, 0.75f, 0.5f, true);
        Pointer(engine, 0.75f, 0.5f, false);
        Assert.Equal(new[] { "Left.down", "Left.up" }, log.Lines);

        log.Clear();
        Pointer(engine, 0.75f, 0.2f, true);
        Pointer(engine, 0.8f, 0.3f, false);
        Assert.Equal(new[] { "Right.down", "Right.up", "Right.click" }, log.Lines);
    }

    public enum Off { ObjectInactive, ParentInactive, AreaDisabled, NotARaycastTarget }

    /// <summary>
    /// Top would win by its canvas order of 9, so events that reach Below show that Top was
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ParentInactive)]
    [InlineData(Off.AreaDisabled)]
    [InlineData(Off.NotARaycastTarget)]
    public void An_area_that_is_off_gets_nothing_and_the_press_falls_through(Off off)
    {
        var engine = TestEngine.Create();
        Full("Below", 0);
        var holder = new SceneObject("Holder");
        holder.AddComponent<Canvas>().sortingOrder = 9;
        var top = Full("Top", 9, holder);
        switch (off)
        {
            case Off.ObjectInactive: top.SceneObject.SetActive(false); break;
            case Off.ParentInactive: holder.SetActive(false); break;
            // In this case and the next the object and its recorder stay active; only the image
            // stops taking hits.
            case Off.AreaDisabled: top.Enabled = false; break;
            case Off.NotARaycastTarget: top.raycastTarget = false; break;
        }

        Pointer(engine, 0.5f, 0.5f, true);
        Pointer(engine, 0.5f, 0.5f, false);

        Assert.Equal(new[] { "Below.down", "Below.up", "Below.click" }, log.Lines);
    }

    /// <summary>
    /// The release comes inside Corner, but with no press there it gives neither an up nor a click.
    /// </summary>
    [Fact]
    public void A_press_outside_every_area_goes_nowhere()
    {
        var engine = TestEngine.Create();
        Area("Corner", 0, Vector2.Zero, new Vector2(0.2f, 0.2f));

        Pointer(engine, 0.5f, 0.5f, true);
        Pointer(engine, 0.1f, 0.1f, false);

        Assert.Empty(log.Lines);
    }
}
