using System.Numerics;

namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    private readonly List<(MeshRenderer renderer, float distance)> byDistance = new();

    /// <summary>Visible opaque meshes drawn one by one, in scene order.</summary>
    public readonly List<MeshRenderer> Singles = new();
    /// <summary>
    /// Visible plain meshes (lit, untextured, without emission, receiving shadows) by primitive, when
    /// <see cref="GroupInstances"/> is on; their colours differ per instance.
    /// </summary>
    public readonly List<MeshRenderer>[] Batches;
    /// <summary>Visible transparent meshes, far to near.</summary>
    public readonly List<MeshRenderer> Transparent = new();

    private void GatherMeshes(Camera camera, Vector3 eye)
    {
        var culler = ViewCuller.For(camera);
        foreach (var r in opaque)
        {
            if (!culler.Visible(r)) continue;
            if (!(GroupInstances && IsPlain(r) && AddTo(Batches, r.mesh, r))) Singles.Add(r);
        }

        // sorted before culling, so what is seen keeps the order the whole set sorts into
        for (int i = 0; i < transparent.Count; i++)
            byDistance.Add((transparent[i], Vector3.DistanceSquared(transparent[i].Transform.Position, eye)));
        byDistance.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (r, _) in byDistance)
            if (culler.Visible(r)) Transparent.Add(r);
        byDistance.Clear();
    }

    /// <summary>Lit, untextured, without emission and receiving shadows: the instanced path can draw it.</summary>
    private static bool IsPlain(MeshRenderer r)
    {
        if (!r.receiveShadows) return false;
        var m = r.material;
        if (m != null && (m.unlit || !string.IsNullOrEmpty(m.texture))) return false;
        var e = r.EffectiveEmission;
        return e.r <= 0f && e.g <= 0f && e.b <= 0f;
    }
}
