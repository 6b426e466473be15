using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.UI;

/// <summary>
/// Press feedback for a button-like element: tints its graphic while the pointer is over it and while it
/// is pressed, and fires <see cref="onClick"/> on every click.
/// </summary>
public sealed class ColorTint : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The tinted graphic; none takes the graphic on the same object.</summary>
    public Graphic? target;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.6f, 0.6f, 0.6f);
    public CallbackList onClick = new();

    [Transient] private bool over, down;

    /// <summary>The click count of the last click (2 on a double click, 3 on a triple).</summary>
    public int LastClickCount { get; private set; }

    public bool IsPressed => down;

    protected internal override void OnEnable() => Apply();

    public void OnPointerEnter(PointerEventData data) { over = true; Apply(); }
    public void OnPointerExit(PointerEventData data) { over = false; Apply(); }
    public void OnPointerDown(PointerEventData data) { down = true; Apply(); }
    public void OnPointerUp(PointerEventData data) { down = false; Apply(); }

    public void OnPointerClick(PointerEventData data)
    {
        LastClickCount = data.ClickCount;
        onClick.Invoke();
    }

    private void Apply()
    {
        var graphic = Alive(target) ? target : GetComponent<Graphic>();
        if (graphic == null) return;
        graphic.color = down ? pressedColor : over ? highlightedColor : normalColor;
    }
}
