using Arcburst.Platform.Core;

namespace Arcburst.Game.Actors;

/// <summary>
/// Switches its ragdolls on <see cref="delay"/> seconds after its first frame, and moves their bodies to
/// <see cref="layerName"/> as a death does; demo and test scenes use it to show characters falling.
/// </summary>
public sealed class RagdollTimer : Behaviour
{
    public List<FXRagdoll?> ragdolls = new();
    public float delay = 1f;
    /// <summary>Empty keeps the bodies' layers.</summary>
    public string layerName = "Debris";

    protected override void OnFirstFrame() => CallLater(nameof(SwitchOn), delay);

    private void SwitchOn()
    {
        foreach (var ragdoll in ragdolls)
        {
            if (!Alive(ragdoll)) continue;
            ragdoll!.EnableRagdoll = true;
            if (!string.IsNullOrEmpty(layerName)) ragdoll.LayerName = layerName;
        }
    }
}
