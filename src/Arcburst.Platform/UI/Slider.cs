using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect whose anchors follow it (and a handle, if
/// any). Pressing or dragging on the slider's own rect sets the value from the pointer.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value along the slider's axis (its anchors are driven).</summary>
    public UIRect? fillRect;
    /// <summary>Placed at the value along the axis (its anchors are driven).</summary>
    public UIRect? handleRect;
    public bool interactable = true;
    /// <summary>Fired whenever the value changes.</summary>
    public CallbackList onValueChanged = new();

    /// <summary>The authored value; clamped when the slider is first enabled. Code uses <see cref="Value"/>.</summary>
    public float value;

    [Transient] private bool placed;

    /// <summary>The value, clamped to [min, max] (and rounded with whole numbers); the fill follows at once.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value without firing <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke();
    }

    protected internal override void OnEnable()
    {
        if (!placed) { placed = true; Set(value, notify: false); }
        else UpdateVisuals();
    }

    /// <summary>Drives the fill's and handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (Alive(fillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) Set(ref min, axis, 1 - t); else Set(ref max, axis, t);
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (Alive(handleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1 - t : t;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public void OnPointerDown(PointerEventData data) => FollowPointer(data.Position);
    public void OnDrag(PointerEventData data) => FollowPointer(data.Position);

    private void FollowPointer(Vector2 screen)
    {
        if (!interactable) return;
        var rect = GetComponent<UIRect>();
        if (rect == null || !rect.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = rect.Rect;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        float length = axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        float t = axis == 0 ? (local.X - r.xMin) / length : (local.Y - r.yMin) / length;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }
}
