using System.Numerics;
using System.Runtime.InteropServices;

namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    /// <summary>A caster counts as static from the build that sees it with the same pose and mesh this many times in a row.</summary>
    public const int SettleBuilds = 30;
    /// <summary>The sun's view never frames more than this radius around the casters' centre.</summary>
    public const float MaxSunFrameRadius = 40f;

    // a frame whose edge moving casters set gets a margin, so their idle motion does not reframe it every build
    private const float MovingMargin = 0.05f;
    // a frame this much larger than the casters need is given up for a tighter one
    private const float ShrinkBelow = 0.85f;

    private struct CasterTrack
    {
        public Matrix4x4 pose;
        public PrimitiveMesh mesh;
        public int stillBuilds;
        public bool isStatic;
        public int seen;
    }

    private readonly Dictionary<MeshRenderer, CasterTrack> casterTracks = new(ReferenceEqualityComparer.Instance);
    private int build;
    private bool framed;
    private Vector3 frameSun;

    /// <summary>Every opaque mesh that casts shadows, in scene order (the shadow map does not cull).</summary>
    public readonly List<MeshRenderer> ShadowCasters = new();
    /// <summary>The casters that kept their pose for <see cref="SettleBuilds"/> builds, in scene order: their depth can be kept.</summary>
    public readonly List<MeshRenderer> StaticCasters = new();
    /// <summary>The other casters (characters, bombs, debris, anything that moved lately), in scene order.</summary>
    public readonly List<MeshRenderer> MovingCasters = new();
    /// <summary>The static casters by primitive, when <see cref="GroupInstances"/> is on.</summary>
    public readonly List<MeshRenderer>[] StaticShadowBatches;
    /// <summary>The moving casters by primitive, when <see cref="GroupInstances"/> is on.</summary>
    public readonly List<MeshRenderer>[] MovingShadowBatches;
    /// <summary>Shadow casters the sun's view is framed on: not planes, with a finite pose.</summary>
    public int BoundedCasters { get; private set; }
    /// <summary>Corners of the box around the bounded casters (each a cube as wide as its largest scale).</summary>
    public Vector3 CasterBoundsMin { get; private set; }
    public Vector3 CasterBoundsMax { get; private set; }

    /// <summary>Centre of the sphere the sun's view frames (valid when <see cref="BoundedCasters"/> is above 0).</summary>
    public Vector3 SunFrameCenter { get; private set; }
    /// <summary>Radius of that sphere, from 1 to <see cref="MaxSunFrameRadius"/>.</summary>
    public float SunFrameRadius { get; private set; }
    /// <summary>
    /// Rises whenever the depth of the static casters as the sun sees them may differ from the last build:
    /// a caster joined or left the static set, the sun turned, or the frame moved. A backend that keeps that
    /// depth redraws it only then.
    /// </summary>
    public int StaticShadowVersion { get; private set; }

    private void ClearShadows()
    {
        ShadowCasters.Clear();
        StaticCasters.Clear();
        MovingCasters.Clear();
        foreach (var b in StaticShadowBatches) b.Clear();
        foreach (var b in MovingShadowBatches) b.Clear();
        BoundedCasters = 0;
    }

    private void GatherShadowCasters()
    {
        build++;
        bool staticChanged = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var staticMin = min;
        var staticMax = max;
        int bounded = 0;
        foreach (var r in opaque)
        {
            if (!r.castShadows) continue;
            ShadowCasters.Add(r);
            if (Settle(r, out bool still)) staticChanged = true;
            (still ? StaticCasters : MovingCasters).Add(r);
            if (GroupInstances) AddTo(still ? StaticShadowBatches : MovingShadowBatches, r.mesh, r);

            if (r.mesh == PrimitiveMesh.Plane) continue;
            var p = r.Transform.Position;
            var s = r.Transform.LossyScale;
            float extent = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!float.IsFinite(extent) || !float.IsFinite(p.X + p.Y + p.Z)) continue;
            min = Vector3.Min(min, p - new Vector3(extent));
            max = Vector3.Max(max, p + new Vector3(extent));
            if (still)
            {
                staticMin = Vector3.Min(staticMin, p - new Vector3(extent));
                staticMax = Vector3.Max(staticMax, p + new Vector3(extent));
            }
            bounded++;
        }
        if (Forget()) staticChanged = true;
        BoundedCasters = bounded;
        CasterBoundsMin = min;
        CasterBoundsMax = max;
        // moving casters that reach past the static ones set the frame's edge, and their motion would move it
        bool movingEdge = min != staticMin || max != staticMax;
        bool reframed = bounded > 0 && Frame(min, max, staticChanged, movingEdge);
        if (bounded == 0) framed = false;
        if (staticChanged || reframed) StaticShadowVersion++;
    }

    /// <summary>Follows one caster's pose; true when the static set changed because of it.</summary>
    private bool Settle(MeshRenderer r, out bool isStatic)
    {
        var pose = r.Transform.WorldMatrix;
        ref var track = ref CollectionsMarshal.GetValueRefOrAddDefault(casterTracks, r, out bool known);
        track.seen = build;
        if (!known || track.pose != pose || track.mesh != r.mesh)
        {
            bool wasStatic = track.isStatic;
            track.pose = pose;
            track.mesh = r.mesh;
            track.stillBuilds = 1;
            track.isStatic = isStatic = false;
            return wasStatic;
        }
        isStatic = track.isStatic;
        if (isStatic || ++track.stillBuilds < SettleBuilds) return false;
        track.isStatic = isStatic = true;
        return true;
    }

    /// <summary>Drops the casters gone since the last build; true when one of them was static.</summary>
    private bool Forget()
    {
        if (casterTracks.Count == ShadowCasters.Count) return false;
        bool staticGone = false;
        foreach (var (r, track) in casterTracks)
        {
            if (track.seen == build) continue;
            staticGone |= track.isStatic;
            casterTracks.Remove(r);
        }
        return staticGone;
    }

    /// <summary>
    /// Frames the sun's view on the casters' bounds. The frame stays while the bounds fit in it and it is
    /// not much too large, so moving casters redraw only themselves; otherwise it takes the bounds, exactly
    /// unless moving casters set their edge. True when the frame changed.
    /// </summary>
    private bool Frame(Vector3 min, Vector3 max, bool staticChanged, bool movingEdge)
    {
        var center = (min + max) * 0.5f;
        float radius = Math.Clamp((max - min).Length() * 0.5f, 1f, MaxSunFrameRadius);
        var sun = SunDirection;
        if (framed && !staticChanged && sun == frameSun)
        {
            bool fits = Vector3.Distance(center, SunFrameCenter) + radius <= SunFrameRadius;
            if (fits && radius >= SunFrameRadius * ShrinkBelow) return false;
        }
        if (movingEdge) radius = MathF.Min(radius * (1f + MovingMargin), MaxSunFrameRadius);
        if (framed && center == SunFrameCenter && radius == SunFrameRadius && sun == frameSun) return false;
        SunFrameCenter = center;
        SunFrameRadius = radius;
        frameSun = sun;
        framed = true;
        return true;
    }
}
