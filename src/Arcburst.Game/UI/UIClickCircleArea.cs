using System.Numerics;
using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>A touch area that shows its ripple where the finger lands, with a haptic pulse.</summary>
public sealed class UIClickCircleArea : Behaviour, IPointerDownHandler
{
    public UIClickCircle? clickCircle;
    public HapticType hapticType = HapticType.None;
    [Transient] public UIRect? uiRect;

    protected override void OnFirstFrame() => uiRect = GetComponent<UIRect>();

    public void OnPointerDown(PointerEventData data)
    {
        if (Alive(clickCircle) && Alive(uiRect) && uiRect!.ScreenPointToLocalPoint(data.Position, out var local))
        {
            MoveCircle(clickCircle!, local);
            clickCircle!.Show();
        }
        HapticManager.Instance?.Trigger(hapticType);
    }

    /// <summary>Puts the ripple's pivot at a point of this area's own space (origin at its pivot).</summary>
    private void MoveCircle(UIClickCircle circle, Vector2 local)
    {
        var rect = circle.GetComponent<UIRect>();
        if (rect == null || circle.SceneObject.Parent != SceneObject)
        {
            circle.Transform.LocalPosition = new Vector3(local, 0);
            return;
        }
        var size = uiRect!.Size;
        var areaMin = -uiRect.pivot * size;
        var anchor = areaMin + size * (rect.anchorMin + (rect.anchorMax - rect.anchorMin) * rect.pivot);
        rect.anchoredPosition = local - anchor;
    }
}
