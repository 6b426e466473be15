using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Game.UI;

/// <summary>A button that flips an on/off state on every press and fires <see cref="On"/> or <see cref="Off"/>.</summary>
public sealed class UIButtonSwitch : UIButton
{
    [Transient] private bool state;

    /// <summary>Where the state comes from on the first frame and whenever the switch is enabled; set in code, not saved.</summary>
    [Transient] public Func<bool>? StartValue;

    public CallbackList On = new();
    public CallbackList Off = new();

    /// <summary>Writing fires <see cref="On"/> when the state is on, then <see cref="Off"/> when it is off, so an On callback that turns it off fires Off too.</summary>
    public bool State
    {
        get => state;
        set
        {
            state = value;
            if (state) On.Invoke();
            if (!state) Off.Invoke();
        }
    }

    public override void OnPointerDown(PointerEventData? data)
    {
        base.OnPointerDown(data);
        State = !state;
    }

    protected override void OnEnable() => ApplyStartValue();

    protected override void OnFirstFrame() => ApplyStartValue();

    private void ApplyStartValue()
    {
        if (StartValue != null) State = StartValue();
    }
}
