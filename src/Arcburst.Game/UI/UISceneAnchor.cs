using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>Keeps its UI element on the screen position of a scene object, with offsets in the world and on the screen.</summary>
public sealed class UISceneAnchor : Behaviour
{
    public Transform? target;
    public Vector3 sceneOffset;
    public Vector2 uiOffset;
    [Transient] public Vector2 uiPos;
    [Transient] private UIRect? uiRect;

    public UIRect? UiRect
    {
        get
        {
            if (!Alive(uiRect)) uiRect = GetComponent<UIRect>();
            return uiRect;
        }
    }

    // after the frame's movement, so the element sits where the target is drawn
    protected override void OnLateUpdate()
    {
        if (Alive(target)) UpdatePos();
    }

    public void UpdatePos()
    {
        var ui = UIGame.instance;
        if (!Alive(target) || !Alive(ui)) return;
        var p = target!.Position + sceneOffset;
        uiPos = ui!.WorldToCanvas(p) + uiOffset;
        var rect = UiRect;
        if (rect != null) rect.anchoredPosition = uiPos;
    }
}
