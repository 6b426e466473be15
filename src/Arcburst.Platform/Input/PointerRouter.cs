using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Input;

public sealed class PointerEventData
{
    /// <summary>Pointer in screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public int ClickCount;
    public SceneObject? PressTarget;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

/// <summary>
/// Hands presses to the topmost screen area under the pointer; the area that took the press
/// also gets its release, wherever the pointer is by then.
/// </summary>
public sealed class PointerRouter
{
    private readonly Engine engine;
    private readonly List<ScreenArea> areas = new();
    private readonly List<ScreenArea> ordered = new();
    private readonly PointerEventData data = new();
    private SceneObject? pressed;

    internal PointerRouter(Engine engine) => this.engine = engine;

    internal void Register(ScreenArea area) { if (!areas.Contains(area)) areas.Add(area); }
    internal void Unregister(ScreenArea area) => areas.Remove(area);

    /// <summary>The area that would take a press at this screen point, or null.</summary>
    public ScreenArea? HitTest(Vector2 screen)
    {
        SortAreas();
        foreach (var a in ordered)
            if (a.IsActiveAndEnabled && a.raycastTarget && a.Contains(screen, engine.ScreenWidth, engine.ScreenHeight)) return a;
        return null;
    }

    internal void Dispatch()
    {
        var input = engine.Input;
        var pos = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        data.Position = pos;
        if (input.PointerWentDown)
        {
            var hit = HitTest(pos);
            pressed = hit?.SceneObject;
            data.PressPosition = pos;
            data.PressTarget = pressed;
            if (pressed != null) Send<IPointerDownHandler>(pressed, static (h, d) => h.OnPointerDown(d));
        }
        if (input.PointerWentUp)
        {
            var target = pressed;
            pressed = null;
            if (target != null && target.IsAlive)
            {
                Send<IPointerUpHandler>(target, static (h, d) => h.OnPointerUp(d));
                var release = HitTest(pos);
                if (release != null && release.SceneObject == target)
                {
                    data.ClickCount = 1;
                    Send<IPointerClickHandler>(target, static (h, d) => h.OnPointerClick(d));
                }
            }
        }
    }

    private readonly List<Component> scratch = new();

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        scratch.Clear();
        foreach (var c in target.Components) scratch.Add(c);
        foreach (var c in scratch)
        {
            if (c is not T handler || !c.IsAlive) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            engine.Guard(c as Behaviour, typeof(T).Name, () => call(handler, data));
        }
    }

    private void SortAreas()
    {
        // higher order first; among equals, later in the hierarchy draws on top
        ordered.Clear();
        ordered.AddRange(areas);
        ordered.Sort((a, b) =>
        {
            if (a.order != b.order) return b.order.CompareTo(a.order);
            return HierarchyOrder(b).CompareTo(HierarchyOrder(a));
        });
    }

    private int HierarchyOrder(ScreenArea area)
    {
        int index = 0;
        foreach (var root in engine.Roots)
        {
            if (Visit(root, area.SceneObject, ref index)) return index;
        }
        return index;
    }

    private static bool Visit(SceneObject o, SceneObject target, ref int index)
    {
        index++;
        if (o == target) return true;
        foreach (var c in o.Children) if (Visit(c, target, ref index)) return true;
        return false;
    }
}

/// <summary>
/// A rectangle of the screen that takes pointer presses for its object's handlers.
/// Anchors are fractions of the screen, origin bottom-left.
/// </summary>
public sealed class ScreenArea : Behaviour
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    /// <summary>Higher orders lie on top of lower ones.</summary>
    public int order;
    public bool raycastTarget = true;

    public bool Contains(Vector2 screen, int width, int height)
    {
        float x = screen.X / width, y = screen.Y / height;
        return x >= anchorMin.X && x <= anchorMax.X && y >= anchorMin.Y && y <= anchorMax.Y;
    }

    protected internal override void OnEnable() => SceneObject.Engine?.Pointers.Register(this);
    protected internal override void OnDisable() => SceneObject.Engine?.Pointers.Unregister(this);
}
