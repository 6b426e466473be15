using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>A drawn UI element on its object's rect: a colour with alpha, and whether presses stop on it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Off: the element is drawn but presses pass through it to what lies below.</summary>
    public bool raycastTarget = true;

    public UIRect? UIRect => GetComponent<UIRect>();

    protected internal override void OnEnable() => UISystem.Touch(SceneObject.Engine);
    protected internal override void OnDisable() => UISystem.Touch(SceneObject.Engine);
}
