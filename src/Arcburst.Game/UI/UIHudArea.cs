/*
 * Spawns a marker for a number at a world point: the screen controller converts the point to
 * canvas units, the first entry of the requested kind supplies the template, and the new child
 * gets its value and position before its animation starts. The content check reports templates
 * that Add would have to reject. No reference to a spawned marker is kept here, as the marker
 * destroys itself when its animation ends.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>Makes floating markers from templates chosen by kind, at the screen position of a world point.</summary>
public sealed class UIHudArea : Behaviour, IContentChecked
{
    public enum Type { AddPoint = 0 }

    public sealed class TemplateInfo
    {
        public Type type;
        public ObjectTemplate? template;
    }

    public List<TemplateInfo> templateInfos = new();

    public void CheckContent(ContentCheck check)
    {
        for (int i = 0; i < templateInfos.Count; i++)
        {
            var template = templateInfos[i]?.template;
            // An entry without a template passes the check, since Add skips it quietly.
            if (template != null && template.Root.GetComponent<UIHudItem>() == null)
                check.Error($"templateInfos[{i}].template", $"the marker template '{template.Name}' has no UIHudItem on its root");
        }
    }

    /// <summary>Makes and starts one marker showing <paramref name="value"/> at the world point (x, y, 0).</summary>
    public void Add(int value, Vector2 worldPos, Type type)
    {
        var ui = UIGame.instance;
        // Without a live screen controller the marker is still made, at position zero.
        var position = Alive(ui) ? ui!.WorldToCanvas(new Vector3(worldPos, 0)) : Vector2.Zero;
        TemplateInfo? info = null;
        // The first entry of the kind wins, so a later duplicate is never used.
        foreach (var t in templateInfos)
            if (t != null && t.type == type) { info = t; break; }
        if (info == null)
        {
            Log.Warning($"{this} has no marker template of kind {type}; nothing is shown");
            return;
        }
        if (info.template == null) return;
        var marker = SceneObject.Engine!.Instantiate(info.template, parent: Transform);
        var item = marker.GetComponent<UIHudItem>();
        if (item == null)
        {
            Log.Error($"the marker template '{info.template.Name}' has no UIHudItem");
            SceneObject.Engine!.Destroy(marker);
            return;
        }
        item.Point = value;
        var rect = marker.GetComponent<UIRect>();
        if (rect != null) rect.anchoredPosition = position;
        item.In();
    }
}
