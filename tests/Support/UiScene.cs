using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Tests.Support;

/// <summary>Records the UI events its object receives, with click counts, into a shared list.</summary>
public sealed class UiRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IMoveHandler, IDragHandler
{
    [Transient] public List<string>? log;
    public void OnPointerEnter(PointerEventData d) => log?.Add($"{Name}.enter");
    public void OnPointerExit(PointerEventData d) => log?.Add($"{Name}.exit");
    public void OnPointerDown(PointerEventData d) => log?.Add($"{Name}.down{d.ClickCount}");
    public void OnPointerUp(PointerEventData d) => log?.Add($"{Name}.up");
    public void OnPointerClick(PointerEventData d) => log?.Add($"{Name}.click{d.ClickCount}");
    public void OnMove(AxisEventData d) => log?.Add($"{Name}.move{d.MoveDir}");
    public void OnDrag(PointerEventData d) => log?.Add($"{Name}.drag");
}

/// <summary>An engine with one canvas, and helpers to put elements on it and to press the screen.</summary>
internal sealed class UiScene
{
    public const float Dt = 1 / 60f;
    public Engine Engine { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public List<string> Log { get; } = new();

    public UiScene(int width = 1080, int height = 1920)
    {
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = width, ScreenHeight = height });
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public UISystem UI => UISystem.For(Engine)!;

    /// <summary>An element pinned by its anchors; size and position in canvas units.</summary>
    public UIRect Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? CanvasObject, false);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>A stretched element with an image and a recorder, inset by <paramref name="inset"/> on every side.</summary>
    public Image Panel(string name, float inset = 0, SceneObject? parent = null, bool record = true)
    {
        var r = Rect(name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset), parent);
        var image = r.SceneObject.AddComponent<Image>();
        if (record) r.SceneObject.AddComponent<UiRecorder>().log = Log;
        return image;
    }

    /// <summary>Runs a frame with the pointer at screen pixels (origin bottom-left).</summary>
    public void Pointer(float x, float y, bool held)
    {
        Engine.Input.SetPointer(new Vector2(x, y), held);
        Engine.Frame(Dt);
    }

    /// <summary>A press and a release at one point, one frame each.</summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    public void Idle(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) Engine.Frame(Dt);
    }
}
