using System.Numerics;

namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    private readonly List<(MeshRenderer renderer, float distance)> byDistance = new();

    /// <summary>Every opaque mesh that casts shadows, in scene order (the shadow map does not cull).</summary>
    public readonly List<MeshRenderer> ShadowCasters = new();
    /// <summary>The shadow casters by primitive, when <see cref="GroupInstances"/> is on.</summary>
    public readonly List<MeshRenderer>[] ShadowBatches;
    /// <summary>Shadow casters the sun's view is framed on: not planes, with a finite pose.</summary>
    public int BoundedCasters { get; private set; }
    /// <summary>Corners of the box around the bounded casters (each a cube as wide as its largest scale).</summary>
    public Vector3 CasterBoundsMin { get; private set; }
    public Vector3 CasterBoundsMax { get; private set; }

    /// <summary>Visible opaque meshes drawn one by one, in scene order.</summary>
    public readonly List<MeshRenderer> Singles = new();
    /// <summary>
    /// Visible plain meshes (lit, untextured, without emission, receiving shadows) by primitive, when
    /// <see cref="GroupInstances"/> is on; their colours differ per instance.
    /// </summary>
    public readonly List<MeshRenderer>[] Batches;
    /// <summary>Visible transparent meshes, far to near.</summary>
    public readonly List<MeshRenderer> Transparent = new();

    private void GatherShadowCasters()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int bounded = 0;
        foreach (var r in opaque)
        {
            if (!r.castShadows) continue;
            ShadowCasters.Add(r);
            if (GroupInstances) AddTo(ShadowBatches, r.mesh, r);
            if (r.mesh == PrimitiveMesh.Plane) continue;
            var p = r.Transform.Position;
            var s = r.Transform.LossyScale;
            float extent = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!float.IsFinite(extent) || !float.IsFinite(p.X + p.Y + p.Z)) continue;
            min = Vector3.Min(min, p - new Vector3(extent));
            max = Vector3.Max(max, p + new Vector3(extent));
            bounded++;
        }
        BoundedCasters = bounded;
        CasterBoundsMin = min;
        CasterBoundsMax = max;
    }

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
