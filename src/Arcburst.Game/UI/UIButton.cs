using Arcburst.Game.Audio;
using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Game.UI;

/// <summary>
/// Turns the pointer events of its element into callback lists; every press gives a haptic pulse and a
/// click sound. A key (<see cref="altKey"/>) can act as the press and the release, never as a click.
/// </summary>
public class UIButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IMoveHandler
{
    public CallbackList PointerEnter = new();
    public CallbackList PointerExit = new();
    public CallbackList PointerDown = new();
    public CallbackList PointerUp = new();
    public CallbackList PointerClick = new();
    public CallbackList PointerClickDouble = new();
    public CallbackList PointerMove = new();
    public AudioData? audioClick;
    public HapticType hapticType = HapticType.None;
    public Key altKey = Key.None;

    public virtual void OnPointerEnter(PointerEventData? data) => PointerEnter.Invoke();

    public virtual void OnPointerExit(PointerEventData? data) => PointerExit.Invoke();

    /// <summary>Also run by <see cref="altKey"/>, without an event record.</summary>
    public virtual void OnPointerDown(PointerEventData? data)
    {
        HapticManager.Instance?.Trigger(hapticType);
        audioClick?.Play();
        PointerDown.Invoke();
    }

    /// <summary>Also run by <see cref="altKey"/>, without an event record.</summary>
    public virtual void OnPointerUp(PointerEventData? data) => PointerUp.Invoke();

    public virtual void OnPointerClick(PointerEventData? data)
    {
        PointerClick.Invoke();
        if (data != null && data.ClickCount == 2) PointerClickDouble.Invoke();
    }

    public virtual void OnMove(AxisEventData? data) => PointerMove.Invoke();

    protected override void OnUpdate()
    {
        if (altKey == Key.None) return;
        var input = SceneObject.Engine!.Input;
        if (input.GetKeyDown(altKey)) OnPointerDown(null);
        if (input.GetKeyUp(altKey)) OnPointerUp(null);
    }
}
