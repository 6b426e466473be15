using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Input;

/// <summary>
/// The UI event system, run at the input step of every frame. The topmost element under the pointer that
/// takes presses (see <see cref="UISystem.Raycast"/>) is the target; each event goes to the first object
/// from that element up through its parents with a handler of the event's kind. The object that received
/// a press receives its release wherever the pointer is then; a click is a press and a release on the same
/// object. Presses within <see cref="MultiClickSeconds"/> of each other, no further apart than
/// <see cref="MultiClickDistance"/> of the window's shorter side, on the same object, count up (2 on a
/// double tap, 3 on a triple). Arrow keys send navigation moves to the selected object.
/// </summary>
public sealed class PointerRouter
{
    public const double MultiClickSeconds = 0.3;
    public const float MultiClickDistance = 0.05f;

    private enum Kind { Enter, Exit, Down, Up, Click, Drag, Move, Select, Deselect }

    private readonly Engine engine;
    private readonly PointerEventData data = new();
    private readonly AxisEventData axis = new();
    private readonly List<Component> scratch = new();
    private readonly List<SceneObject> hoverPath = new();
    private readonly List<SceneObject> newPath = new();
    private readonly Action invokeCurrent;
    private Component? current;
    private Kind currentKind;

    private SceneObject? pressed;
    private bool pressDelivered;
    private SceneObject? lastPressed;
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPosition;
    private int clickCount;
    private Vector2 lastPosition;
    private bool positionKnown;

    internal PointerRouter(Engine engine)
    {
        this.engine = engine;
        invokeCurrent = InvokeCurrent;
    }

    /// <summary>The object holding the press that is down now, or null.</summary>
    public SceneObject? Pressed => pressed;
    /// <summary>The object under the pointer that takes presses (as of this frame's input step), or null.</summary>
    public SceneObject? Hovered => hoverPath.Count > 0 ? hoverPath[0] : null;
    /// <summary>The object that receives navigation moves.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The element that would take a press at this screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic? HitTest(Vector2 screen) => UISystem.Existing(engine)?.Raycast(screen);

    /// <summary>Selects an object for navigation moves (null selects nothing), with select and deselect events.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (o == Selected) return;
        var old = Selected;
        Selected = o;
        if (old != null && old.IsAlive) SendAll(old, Kind.Deselect);
        if (o != null && o.IsAlive) SendAll(o, Kind.Select);
    }

    internal void Dispatch()
    {
        var input = engine.Input;
        var pos = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        data.Delta = positionKnown ? pos - lastPosition : Vector2.Zero;
        data.Position = pos;
        lastPosition = pos;
        positionKnown = true;

        var hit = HitTest(pos)?.SceneObject;
        data.Hovered = hit;
        UpdateHover(hit);

        if (input.PointerWentDown) Press(hit, pos);
        else if (input.PointerHeld && pressed != null && data.Delta != Vector2.Zero && pressed.IsAlive)
        {
            if (Handler<IDragHandler>(pressed) == pressed) Send(pressed, Kind.Drag);
        }
        if (input.PointerWentUp) Release(hit);

        if (Selected != null)
        {
            if (!Selected.IsAlive) Selected = null;
            else
            {
                if (input.GetKeyDown(Key.Left)) Move(MoveDirection.Left, new Vector2(-1, 0));
                if (input.GetKeyDown(Key.Right)) Move(MoveDirection.Right, new Vector2(1, 0));
                if (input.GetKeyDown(Key.Up)) Move(MoveDirection.Up, new Vector2(0, 1));
                if (input.GetKeyDown(Key.Down)) Move(MoveDirection.Down, new Vector2(0, -1));
            }
        }
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        var target = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerClickHandler>(hit);
        double now = engine.Time.RealTimeSinceStartup;
        float slop = MultiClickDistance * Math.Min(engine.ScreenWidth, engine.ScreenHeight);
        bool again = target != null && target == lastPressed && now - lastPressTime < MultiClickSeconds
                     && Vector2.Distance(pos, lastPressPosition) <= slop;
        clickCount = again ? clickCount + 1 : 1;
        lastPressTime = now;
        lastPressPosition = pos;
        lastPressed = target;
        pressed = target;

        data.PressPosition = pos;
        data.PressTarget = target;
        data.ClickCount = clickCount;
        data.ClickTime = now;
        if (Log.Enabled(LogLevel.Debug))
            Log.Debug($"pointer down on {Describe(target ?? hit)} (click {clickCount})");
        pressDelivered = target != null && UISystem.IsInteractable(target);
        if (pressDelivered) Send(target!, Kind.Down);

        var selectable = Handler<IMoveHandler>(hit) ?? Handler<ISelectHandler>(hit);
        SetSelected(selectable);
    }

    private void Release(SceneObject? hit)
    {
        var target = pressed;
        pressed = null;
        if (target == null || !target.IsAlive || !pressDelivered) return;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug($"pointer up on {Describe(target)}");
        // the release reaches the object that took the press whatever changed since, so a held state never sticks
        Send(target, Kind.Up);
        if (Handler<IPointerClickHandler>(hit) == target && target.IsAlive && UISystem.IsInteractable(target))
        {
            if (Log.Enabled(LogLevel.Debug)) Log.Debug($"pointer click on {Describe(target)} (count {data.ClickCount})");
            Send(target, Kind.Click);
        }
    }

    private void Move(MoveDirection dir, Vector2 v)
    {
        axis.MoveDir = dir;
        axis.MoveVector = v;
        var target = Selected;
        if (target == null || !target.IsAlive || !UISystem.IsInteractable(target)) return;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug($"navigation {dir} to {Describe(target)}");
        Send(target, Kind.Move);
    }

    private void UpdateHover(SceneObject? hit)
    {
        newPath.Clear();
        for (var o = hit; o != null; o = o.Parent) newPath.Add(o);
        if (newPath.Count == hoverPath.Count && (newPath.Count == 0 || newPath[0] == hoverPath[0])) return;
        // leave what is no longer under the pointer, deepest first; then enter what is new
        for (int i = 0; i < hoverPath.Count; i++)
        {
            var o = hoverPath[i];
            if (!newPath.Contains(o) && o.IsAlive && UISystem.IsInteractable(o)) SendAll(o, Kind.Exit);
        }
        for (int i = 0; i < newPath.Count; i++)
        {
            var o = newPath[i];
            if (!hoverPath.Contains(o) && UISystem.IsInteractable(o)) SendAll(o, Kind.Enter);
        }
        hoverPath.Clear();
        hoverPath.AddRange(newPath);
    }

    /// <summary>The first object from <paramref name="o"/> up through its parents with an enabled handler of that kind.</summary>
    public static SceneObject? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return o;
            }
        }
        return null;
    }

    private void Send(SceneObject target, Kind kind) => SendAll(target, kind);

    private void SendAll(SceneObject target, Kind kind)
    {
        scratch.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++) scratch.Add(components[i]);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.IsAlive || (c is Behaviour b && !b.IsActiveAndEnabled) || !Handles(c, kind)) continue;
            current = c;
            currentKind = kind;
            engine.Guard(c as Behaviour, HookName(kind), invokeCurrent);
        }
        scratch.Clear();
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.Drag => c is IDragHandler,
        Kind.Move => c is IMoveHandler,
        Kind.Select => c is ISelectHandler,
        _ => c is IDeselectHandler,
    };

    private void InvokeCurrent()
    {
        var c = current;
        switch (currentKind)
        {
            case Kind.Enter: ((IPointerEnterHandler)c!).OnPointerEnter(data); break;
            case Kind.Exit: ((IPointerExitHandler)c!).OnPointerExit(data); break;
            case Kind.Down: ((IPointerDownHandler)c!).OnPointerDown(data); break;
            case Kind.Up: ((IPointerUpHandler)c!).OnPointerUp(data); break;
            case Kind.Click: ((IPointerClickHandler)c!).OnPointerClick(data); break;
            case Kind.Drag: ((IDragHandler)c!).OnDrag(data); break;
            case Kind.Move: ((IMoveHandler)c!).OnMove(axis); break;
            case Kind.Select: ((ISelectHandler)c!).OnSelect(); break;
            case Kind.Deselect: ((IDeselectHandler)c!).OnDeselect(); break;
        }
    }

    private static string HookName(Kind kind) => kind switch
    {
        Kind.Enter => "OnPointerEnter",
        Kind.Exit => "OnPointerExit",
        Kind.Down => "OnPointerDown",
        Kind.Up => "OnPointerUp",
        Kind.Click => "OnPointerClick",
        Kind.Drag => "OnDrag",
        Kind.Move => "OnMove",
        Kind.Select => "OnSelect",
        _ => "OnDeselect",
    };

    private static string Describe(SceneObject? o) => o == null ? "nothing" : $"'{o.Path}'";
}
