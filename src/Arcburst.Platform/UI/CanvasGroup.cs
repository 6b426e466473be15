using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// Settings for a UI subtree: its opacity multiplies into everything below it (and into nested groups),
/// <see cref="blocksRaycasts"/> off lets presses fall through the subtree's elements to what lies under them,
/// <see cref="interactable"/> off keeps the elements in the way of presses but sends them no pointer events.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh instead of multiplying in the groups above.</summary>
    public bool ignoreParentGroups;

    /// <summary>The opacity that reaches this group's elements: its own times that of the enabled groups above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Math.Clamp(alpha, 0, 1);
            if (ignoreParentGroups) return a;
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g == null || !g.IsActiveAndEnabled) continue;
                return a * g.EffectiveAlpha;
            }
            return a;
        }
    }
}
