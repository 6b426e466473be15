using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Game.Core;

/// <summary>
/// The aiming surface: turns presses, drags and releases on its UI element into the three pointer
/// events of the bus. Movement is reported divided by (screen width + height) so aiming feels the
/// same at every resolution.
/// </summary>
public sealed class UIPlayerInput : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [Transient] internal bool isPointerDown;
    /// <summary>Pointer at the last press or the last movement report, in screen pixels.</summary>
    [Transient] internal Vector3 prevMousePos;
    /// <summary>Movement of the last reported frame, in screen pixels.</summary>
    [Transient] internal Vector2 mouseMoveDir;

    public void OnPointerDown(PointerEventData data)
    {
        isPointerDown = true;
        prevMousePos = Input.PointerPosition;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug("event " + Events.INPUT_POINTER_DOWN);
        EventManager.EmitEvent(Events.INPUT_POINTER_DOWN);
        // the press's own frame is a held frame too: its report (no movement yet) follows the press
        ReportMovement();
    }

    /// <summary>Any release ends the press, even with another finger still down.</summary>
    public void OnPointerUp(PointerEventData data)
    {
        isPointerDown = false;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug("event " + Events.INPUT_POINTER_UP);
        EventManager.EmitEvent(Events.INPUT_POINTER_UP);
    }

    // made once: enabling and disabling the surface must not allocate a hook each time
    [Transient] private Action<float>? inputHook;

    protected override void OnEnable()
    {
        inputHook ??= _ => OnInputStep();
        SceneObject.Engine?.AddPhaseHook(FramePhase.Input, inputHook);
    }

    protected override void OnDisable()
    {
        if (inputHook != null) SceneObject.Engine?.RemovePhaseHook(FramePhase.Input, inputHook);
    }

    /// <summary>
    /// Runs in the frame's input step, before presses and releases go out, so the launcher has the drag
    /// of this frame before anything aims with it. A press reports its own frame; the frame of a release
    /// reports nothing, so the throw is the aim the player last saw.
    /// </summary>
    private void OnInputStep()
    {
        var state = SceneObject.Engine?.Input;
        if (state == null || state.PointerWentDown || state.PointerWentUp) return;
        ReportMovement();
    }

    private void ReportMovement()
    {
        if (!isPointerDown || !IsActiveAndEnabled) return;
        var position = Input.PointerPosition;
        var delta = position - prevMousePos;
        mouseMoveDir = new Vector2(delta.X, delta.Y);
        prevMousePos = position;
        // the window, not the drawn resolution: pointer positions are window pixels even after the render scale drops
        float divisor = Window.Width + Window.Height;
        var movement = mouseMoveDir / divisor;

        // posted also when the pointer stood still: listeners count on one report per held frame
        EventManager.SetData(Events.INPUT_POINTER_MOVE, movement);
        if (Log.Enabled(LogLevel.Debug))
            Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"event {Events.INPUT_POINTER_MOVE} ({movement.X:0.0000}, {movement.Y:0.0000})"));
        EventManager.EmitEvent(Events.INPUT_POINTER_MOVE);
    }
}
