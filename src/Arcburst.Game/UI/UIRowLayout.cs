using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// Lines the active children of its element up in a row, in their order, centred on the element's
/// centre (the bomb row, whose icons are made and removed as bombs are thrown).
/// </summary>
public sealed class UIRowLayout : Behaviour
{
    /// <summary>Gap between neighbours, in canvas units.</summary>
    public float spacing = 16f;

    [Transient] private readonly List<UIRect> items = new();

    protected override void OnLateUpdate()
    {
        items.Clear();
        // index loop: this runs every frame and an interface enumerator would allocate
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<UIRect>() is { } r) items.Add(r);
        if (items.Count == 0) return;
        float width = -spacing;
        foreach (var r in items) width += r.sizeDelta.X + spacing;
        float x = -width / 2;
        foreach (var r in items)
        {
            // pinned to the centre, so the sizes above are the widths
            r.anchorMin = r.anchorMax = new Vector2(0.5f);
            r.anchoredPosition = new Vector2(x + r.pivot.X * r.sizeDelta.X, 0);
            x += r.sizeDelta.X + spacing;
        }
        items.Clear();
    }
}
