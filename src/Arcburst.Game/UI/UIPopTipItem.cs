/*
 * Shows one message and moves through the slots of the UIPopTip on its parent. For each message
 * the stack calls SetMessage, then ResetToFirstStep, sets isActive, and calls Advance at once and
 * again for every later arrival. Between those calls OnUpdate counts the time in the current slot;
 * when it runs out, the label fades and hands itself back through Retire. The same label may then
 * be used again, so each use has to start with the new message and the reset.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Arcburst.Game.Audio;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>One label of a pop-up tip stack; its slot's look comes from its alpha, scale and position tweens.</summary>
public class UIPopTipItem : Behaviour
{
    public Text? text;
    public AudioData? audioIn;
    /// <summary>
    /// Index into the stack's stepInfos; the stack reads it after Advance to see whether the label
    /// has reached the last slot.
    /// </summary>
    [Transient] public int step;
    /// <summary>
    /// Set by the stack once the label is ready; while false, OnUpdate returns at once, so a pooled
    /// label does not run its stay clock.
    /// </summary>
    [Transient] public bool isActive;
    [Transient] public UIPopTip? popTip;
    [Transient] public TweenAlpha? tweenAlpha;
    [Transient] public TweenScale? tweenScale;
    [Transient] public TweenPosition? tweenPosition;
    [Transient] public float stayTimer;
    [Transient] private object? value;
    [Transient] private PopTipType type;

    public virtual object? Value
    {
        get => value;
        set
        {
            this.value = value;
            BuildContent();
        }
    }

    public virtual PopTipType Type
    {
        get => type;
        set
        {
            type = value;
            BuildContent();
        }
    }

    protected override void OnCreate()
    {
        // The stack instantiates its labels under its own transform, so the parent is where the
        // UIPopTip is found.
        popTip = SceneObject.Parent?.GetComponent<UIPopTip>();
        tweenAlpha = GetComponent<TweenAlpha>();
        tweenScale = GetComponent<TweenScale>();
        tweenPosition = GetComponent<TweenPosition>();
    }

    /// <summary>A new message for this label: both halves are stored before the content is built from them.</summary>
    internal void SetMessage(object? newValue, PopTipType newType)
    {
        // Writes the fields, not the properties: each setter rebuilds, so the first would pair the
        // new value with the previous type.
        value = newValue;
        type = newType;
        BuildContent();
    }

    private void BuildContent()
    {
        if (!Alive(text)) return;
        switch (type)
        {
            case PopTipType.Level:
                // An int 7 gives "LEVEL 7 STARTS"; a string "7" or a 7.0 fails the type test and
                // only logs.
                if (TryGetProperty(value, "level", out var level) && level is int or long or short or byte)
                    text!.text = "LEVEL " + Convert.ToInt64(level, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + " STARTS";
                else Log.Warning($"{this}: a Level message needs a whole-number property 'level'; the label is left as it was");
                break;
            case PopTipType.PureText:
                // A missing property or a null gives an empty text, so a reused label does not
                // keep its previous message.
                text!.text = TryGetProperty(value, "text", out var t) ? Convert.ToString(t, CultureInfo.InvariantCulture) ?? "" : "";
                break;
        }
    }

    /// <summary>A named property of a message value: a key of a dictionary, or a public property or field.</summary>
    private static bool TryGetProperty(object? value, string name, out object? result)
    {
        result = null;
        switch (value)
        {
            case null: return false;
            case IDictionary<string, object?> map: return map.TryGetValue(name, out result);
            // Without the key, a map of this kind goes on to the reflection below, while the
            // generic one above answers at once.
            case IDictionary map when map.Contains(name): result = map[name]; return true;
        }
        var type = value.GetType();
        // Indexers are passed over because GetValue without index arguments would throw on them.
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanRead: true } p && p.GetIndexParameters().Length == 0)
        {
            result = p.GetValue(value);
            return true;
        }
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f)
        {
            result = f.GetValue(value);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Null once the stack is gone; callers then return before they touch popTip.
    /// </summary>
    private List<UIPopTip.StepInfo>? Steps => Alive(popTip) ? popTip!.stepInfos : null;

    /// <summary>Jumps to the look of slot 0, at no size.</summary>
    internal void ResetToFirstStep()
    {
        var steps = Steps;
        if (steps == null || steps.Count == 0) return;
        var first = steps[0];
        if (Alive(tweenAlpha))
        {
            tweenAlpha!.valueOut = first.alpha;
            tweenAlpha.ForceSetState(false);
        }
        if (Alive(tweenPosition))
        {
            tweenPosition!.valueOut = new Vector3(first.offset, 0);
            tweenPosition.ForceSetState(false);
        }
        if (Alive(tweenScale))
        {
            tweenScale!.valueOut = Vector3.Zero;
            tweenScale.ForceSetState(false);
        }
        step = 0;
    }

    /// <summary>Moves from the exact look of the current slot to the next one, and restarts the stay clock.</summary>
    internal void Advance()
    {
        var steps = Steps;
        int k = step;
        // The last slot has no next one: with 4 slots, steps 0 to 2 can advance and step 3 stays
        // put.
        if (steps == null || k < 0 || k + 1 >= steps.Count) return;
        var from = steps[k];
        var to = steps[k + 1];
        float time = popTip!.timeStep;
        if (Alive(tweenAlpha))
        {
            tweenAlpha!.valueOut = from.alpha;
            tweenAlpha.valueIn = to.alpha;
            tweenAlpha.timeIn = time;
            // Snaps to the slot being left, even if the previous move was unfinished, so In runs
            // from there to the next slot.
            tweenAlpha.ForceSetState(false);
            tweenAlpha.In();
        }
        if (Alive(tweenPosition))
        {
            tweenPosition!.valueOut = new Vector3(from.offset, 0);
            tweenPosition.valueIn = new Vector3(to.offset, 0);
            tweenPosition.timeIn = time;
            tweenPosition.ForceSetState(false);
            tweenPosition.In();
        }
        if (Alive(tweenScale))
        {
            tweenScale!.valueOut = new Vector3(from.scale);
            tweenScale.valueIn = new Vector3(to.scale);
            tweenScale.timeIn = time;
            tweenScale.ForceSetState(false);
            tweenScale.In();
        }
        stayTimer = 0;
        step = k + 1;
    }

    protected override void OnUpdate()
    {
        if (!isActive) return;
        var steps = Steps;
        if (steps == null || step < 0 || step >= steps.Count) return;
        stayTimer += Time.DeltaTime;
        // Being pushed on resets the timer, so only time since the last Advance counts.
        if (stayTimer <= steps[step].stayTime) return;
        FadeAway(steps);
        isActive = false;
        popTip!.Retire(this);
    }

    /// <summary>Fades and shrinks to half where it stands.</summary>
    private void FadeAway(List<UIPopTip.StepInfo> steps)
    {
        var slot = steps[step];
        float time = popTip!.timeStep;
        if (Alive(tweenAlpha))
        {
            tweenAlpha!.valueIn = slot.alpha;
            tweenAlpha.valueOut = 0;
            tweenAlpha.timeOut = time;
            // Here the slot's look is the in state: the tween is forced there first, then Out runs
            // down to zero.
            tweenAlpha.ForceSetState(true);
            tweenAlpha.Out();
        }
        if (Alive(tweenScale))
        {
            tweenScale!.valueIn = new Vector3(slot.scale);
            tweenScale.valueOut = new Vector3(slot.scale * 0.5f);
            tweenScale.timeOut = time;
            tweenScale.ForceSetState(true);
            tweenScale.Out();
        }
        step = steps.Count - 2;
    }
}
