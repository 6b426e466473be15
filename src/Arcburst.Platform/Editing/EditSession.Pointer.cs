using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Editing;

public sealed partial class EditSession
{
    private bool dragging;
    private bool pressed;
    private Vector2 pressAt;
    private Vector3 grabOffset;
    private float heightAbove;

    /// <summary>
    /// The palette's rows in window pixels from the top-left: a heading row, then one row per template, on the
    /// left edge. It moves up and its rows shrink (to 9 px) so that many templates still end above the bottom.
    /// </summary>
    public static (float x, float y, float width, float rowHeight) PaletteLayout(int width, int height, int templates)
    {
        // below the game's top bar, narrow enough to leave the level in view
        float row = MathF.Max(14, height / 64f);
        float y = height * 0.42f, top = height * 0.14f, bottom = height - 8f;
        if (y + templates * row > bottom) y = MathF.Max(top, bottom - templates * row);
        if (y + templates * row > bottom) row = MathF.Max(9, (bottom - y) / Math.Max(1, templates));
        return (8, y, MathF.Max(110, width * 0.24f), row);
    }

    /// <summary>The template of the palette row under a pointer (engine pixels, from the bottom-left), if any.</summary>
    public string? PaletteAt(Vector2 pointer)
    {
        var (x, y, w, row) = PaletteLayout(engine.ScreenWidth, engine.ScreenHeight, Templates.Count);
        float top = engine.ScreenHeight - pointer.Y;
        if (pointer.X < x || pointer.X > x + w || top < y) return null;
        int i = (int)((top - y) / row);
        return i < Templates.Count ? Templates[i] : null;
    }

    /// <summary>One frame of the pointer in edit mode: press selects (or places from the palette), a drag moves, release commits.</summary>
    public void Pointer(Vector2 at, bool down, bool held, bool up, bool free)
    {
        if (down)
        {
            if (PaletteAt(at) is { } template)
            {
                Place(template, Surface(CenterRay(), null) ?? Vector3.Zero);
                return;
            }
            var hit = Pick(Ray(at));
            Select(hit);
            pressed = hit != null;
            pressAt = at;
            dragging = false;
            if (pressed && SelectedLive is { } live)
            {
                var surface = Surface(Ray(at), live) ?? live.Transform.Position;
                grabOffset = live.Transform.Position - surface;
                var below = Surface((live.Transform.Position + Vector3.UnitY * 0.01f, -Vector3.UnitY), live);
                heightAbove = below is Vector3 b ? live.Transform.Position.Y - b.Y : live.Transform.Position.Y;
            }
        }
        else if (held && pressed && SelectedLive is { } live)
        {
            // a press that has not moved a few pixels is a click, not a drag
            if (!dragging && Vector2.Distance(at, pressAt) < 4) return;
            dragging = true;
            if (Surface(Ray(at), live) is not Vector3 point) return;
            var world = new Vector3(point.X + grabOffset.X, point.Y + heightAbove, point.Z + grabOffset.Z);
            var local = live.Parent is { } parent ? parent.Transform.InverseTransformPoint(world) : world;
            live.Transform.LocalPosition = free ? local : SnapXZ(local);
        }
        else if (up && pressed)
        {
            pressed = false;
            if (dragging && SelectedLive is { } moved) Move(moved.Transform.LocalPosition);
            dragging = false;
        }
    }

    public bool Dragging => dragging;

    private static (Vector3 origin, Vector3 direction) Ray(Vector2 screen) =>
        Camera.Main is { } cam ? cam.ScreenPointToRay(screen) : (Vector3.Zero, -Vector3.UnitY);

    private (Vector3 origin, Vector3 direction) CenterRay() => Ray(new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.5f));

    /// <summary>The file object whose meshes the ray meets first (a placed template's inner parts count as the placement).</summary>
    public SceneTextObject? Pick((Vector3 origin, Vector3 direction) ray)
    {
        var map = SceneLink.Map(engine, Text);
        SceneTextObject? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var (live, o) in map)
        {
            if (Hit(live, map, null, ray) is float t && t < nearest)
            {
                nearest = t;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Where the ray meets the first mesh not under <paramref name="except"/>, else the ground plane.</summary>
    private Vector3? Surface((Vector3 origin, Vector3 direction) ray, SceneObject? except)
    {
        float nearest = float.PositiveInfinity;
        foreach (var root in engine.Roots)
        {
            if (root.KeptAcrossScenes || root == except) continue;
            if (Hit(root, null, except, ray) is float t && t < nearest) nearest = t;
        }
        if (float.IsFinite(nearest)) return ray.origin + ray.direction * nearest;
        if (MathF.Abs(ray.direction.Y) < 1e-5f) return null;
        float ground = -ray.origin.Y / ray.direction.Y;
        return ground > 0 ? ray.origin + ray.direction * ground : null;
    }

    /// <summary>
    /// The nearest distance along the ray to a mesh box of <paramref name="o"/>'s tree, leaving out the subtrees of
    /// other file objects (they are picked as themselves) and of <paramref name="except"/>.
    /// </summary>
    private static float? Hit(SceneObject o, Dictionary<SceneObject, SceneTextObject>? owners, SceneObject? except, (Vector3 origin, Vector3 direction) ray)
    {
        float? best = null;
        var stack = new Stack<SceneObject>();
        stack.Push(o);
        while (stack.Count > 0)
        {
            var x = stack.Pop();
            if (x == except || !x.ActiveInHierarchy) continue;
            foreach (var c in x.Components)
            {
                if (c is not MeshRenderer { IsActiveAndEnabled: true } r) continue;
                if (RayBox(ray, MeshBox(r)) is float t && (best == null || t < best)) best = t;
            }
            foreach (var child in x.Children)
                if (owners == null || !owners.ContainsKey(child)) stack.Push(child);
        }
        return best;
    }

    private static (Vector3 min, Vector3 max) MeshBox(MeshRenderer r)
    {
        var (lo, hi) = r.mesh switch
        {
            PrimitiveMesh.Plane => (new Vector3(-5, 0, -5), new Vector3(5, 0, 5)),
            PrimitiveMesh.Capsule => (new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f)),
            PrimitiveMesh.Cylinder => (new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f)),
            _ => (new Vector3(-0.5f), new Vector3(0.5f)),
        };
        var m = r.Transform.WorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static float? RayBox((Vector3 origin, Vector3 direction) ray, (Vector3 min, Vector3 max) box)
    {
        float near = 0, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis], lo = box.min[axis], hi = box.max[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
