using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// What the 3D pass draws this frame, gathered from the scene graph by the platform so the backend only
/// turns it into draw calls: the view, the lights, shadow casters, meshes culled and grouped, outline
/// hulls, camera-facing triangles, sprites, particles, world texts and the post-processing look.
/// Reused from frame to frame without allocating.
/// </summary>
public sealed partial class SceneDrawList
{
    /// <summary>Text sizes and outline widths are authored for a screen this many pixels wide.</summary>
    public const float ReferenceWidth = 1080f;

    private static readonly int MeshKinds = Enum.GetValues<PrimitiveMesh>().Length;

    // what the scene holds, in scene order, before the camera decides what is seen
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<Outline> outlines = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<WorldText> worldTexts = new();
    private readonly List<LineOfSightArea> areas = new();
    private readonly List<Light> lights = new();

    public SceneDrawList()
    {
        Batches = NewBatches<MeshRenderer>();
        StaticShadowBatches = NewBatches<MeshRenderer>();
        MovingShadowBatches = NewBatches<MeshRenderer>();
        HullBatches = NewBatches<OutlineHull>();
    }

    private static List<T>[] NewBatches<T>()
    {
        var batches = new List<T>[MeshKinds];
        for (int i = 0; i < batches.Length; i++) batches[i] = new List<T>();
        return batches;
    }

    /// <summary>
    /// On, plain meshes, outline hulls and shadow casters are grouped by primitive for instanced drawing
    /// (<see cref="Batches"/>, <see cref="HullBatches"/>, <see cref="StaticShadowBatches"/> and
    /// <see cref="MovingShadowBatches"/>); off, they stay in the flat lists in scene order. Set by a backend
    /// that can draw instances.
    /// </summary>
    public bool GroupInstances { get; set; }

    /// <summary>False when no camera is enabled; only the scene's contents are gathered then.</summary>
    public bool HasCamera { get; private set; }
    public SceneView View { get; private set; }
    /// <summary>The blended look of the active post-processing volumes.</summary>
    public PostProcessSettings Look { get; private set; }

    /// <summary>Gathers the frame from the running scene of <paramref name="engine"/>.</summary>
    public void Build(Engine engine)
    {
        Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);

        var camera = Camera.Main;
        HasCamera = camera != null;
        if (camera == null) return;
        var pose = camera.Transform;
        var view = new SceneView
        {
            eye = pose.Position,
            forward = pose.Forward,
            up = pose.Up,
            right = pose.Right,
            fieldOfView = camera.ViewFieldOfView,
            nearClip = camera.nearClip,
            farClip = camera.farClip,
            background = camera.backgroundColor,
            width = Screen.Width,
            height = Screen.Height,
        };
        View = view;

        GatherLights(view.eye);
        GatherShadowCasters();
        GatherMeshes(camera, view.eye);
        GatherOutlines(view.width);
        GatherImmediate(view);
        GatherTexts(camera, view.width, view.height);
        Look = PostProcessVolume.Current(engine);
    }

    private void Clear()
    {
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        lines.Clear();
        emitters.Clear();
        sprites.Clear();
        worldTexts.Clear();
        areas.Clear();
        lights.Clear();

        View = default;
        Look = PostProcessSettings.Neutral;
        PointLights.Clear();
        ClearShadows();
        Singles.Clear();
        Transparent.Clear();
        Hulls.Clear();
        foreach (var b in Batches) b.Clear();
        foreach (var b in HullBatches) b.Clear();
        Triangles.Clear();
        TriangleRuns.Clear();
        Sprites.Clear();
        Emitters.Clear();
        Texts.Clear();
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour { IsActiveAndEnabled: true }) continue;
            switch (c)
            {
                case MeshRenderer r:
                    if (r.IsTransparent) transparent.Add(r);
                    else opaque.Add(r);
                    break;
                case Outline ol when ol.IsVisible: outlines.Add(ol); break;
                case LineRenderer l: lines.Add(l); break;
                case ParticleEmitter p: emitters.Add(p); break;
                case SpriteRenderer s: sprites.Add(s); break;
                case WorldText w: worldTexts.Add(w); break;
                case LineOfSightArea a: areas.Add(a); break;
                case Light light: lights.Add(light); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    /// <summary>Adds <paramref name="item"/> to the batch of <paramref name="mesh"/>; false for a mesh no batch draws.</summary>
    private static bool AddTo<T>(List<T>[] batches, PrimitiveMesh mesh, T item)
    {
        if ((uint)mesh >= (uint)batches.Length) return false;
        batches[(int)mesh].Add(item);
        return true;
    }
}
