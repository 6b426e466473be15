using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.Physics;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// The level designer's view of the physics, toggled by F3: every active collider as a wireframe drawn
/// over the scene (green solid, yellow trigger, grey when its body sleeps), in the shape the physics
/// builds from it. Drawn inside the 3D pass, mirrored in x like everything else the renderer draws.
/// </summary>
public sealed class RaylibColliderOverlay
{
    private const int CircleSegments = 24;
    private static readonly Color32 Solid = new(40, 230, 90);
    private static readonly Color32 Trigger = new(255, 214, 0);
    private static readonly Color32 Sleeping = new(150, 150, 150);

    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    private bool wasHeld;

    public RaylibColliderOverlay(Engine engine) => this.engine = engine;

    public bool Visible { get; set; }

    private readonly record struct Color32(byte R, byte G, byte B);

    /// <summary>Follows F3 (pressed once: on, again: off) and, when on, draws; call inside the 3D pass.</summary>
    public void Draw()
    {
        // the frame's key edges are gone by the time it is drawn; the held state is not
        bool held = engine.Input.GetKey(Key.F3);
        if (held && !wasHeld)
        {
            Visible = !Visible;
            Log.Info(Visible ? "collider view on" : "collider view off");
        }
        wasHeld = held;
        if (!Visible) return;

        colliders.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(colliders);

        Rlgl.DrawRenderBatchActive();
        // over everything: a trigger inside a character's mesh is what the rays see
        Rlgl.DisableDepthTest();
        Rlgl.SetLineWidth(2f);
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var colour = c.isTrigger ? Trigger : c.attachedRigidbody is { IsSleeping: true } ? Sleeping : Solid;
            var m = c.Transform.WorldMatrix;
            if (!Finite(m)) continue;
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, 255);
            switch (c)
            {
                case BoxCollider box: DrawBox(box, m); break;
                case SphereCollider sphere: DrawSphere(sphere, m); break;
                case CapsuleCollider capsule: DrawCapsule(capsule, m); break;
            }
            Rlgl.End();
        }
        colliders.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(1f);
        Rlgl.EnableDepthTest();
    }

    private static void DrawBox(BoxCollider box, in Matrix4x4 m)
    {
        var half = Vector3.Abs(box.size) * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            p[i] = Vector3.Transform(box.center + corner, m);
        }
        Rlgl.CheckRenderBatchLimit(24);
        for (int i = 0; i < 8; i++)
        {
            // each corner joins the corners that differ from it in one bit
            if ((i & 1) == 0) Line(p[i], p[i | 1]);
            if ((i & 2) == 0) Line(p[i], p[i | 2]);
            if ((i & 4) == 0) Line(p[i], p[i | 4]);
        }
    }

    private static void DrawSphere(SphereCollider sphere, in Matrix4x4 m)
    {
        // through the whole matrix: a round ball under uniform scale, the ellipsoid the physics builds otherwise
        var centre = Vector3.Transform(sphere.center, m);
        var x = Row(m, 0) * sphere.radius;
        var y = Row(m, 1) * sphere.radius;
        var z = Row(m, 2) * sphere.radius;
        Circle(centre, x, y);
        Circle(centre, y, z);
        Circle(centre, z, x);
    }

    private static void DrawCapsule(CapsuleCollider capsule, in Matrix4x4 m)
    {
        int axis = capsule.direction is >= 0 and <= 2 ? capsule.direction : 1;
        var along = Row(m, axis);
        var u = Row(m, (axis + 1) % 3);
        var v = Row(m, (axis + 2) % 3);
        float r = MathF.Max(capsule.radius, PhysicsWorld.MinSize);
        float h = MathF.Max(capsule.height, 0f);
        float a = u.Length(), b = along.Length(), c = v.Length();
        float straight;
        Vector3 capUp;
        if (Orthogonal(along, u, v) && MathF.Abs(a - c) <= 1e-5f * MathF.Max(a, c) && a > 0f && b > 0f)
        {
            // as the physics reads a scaled capsule: radius with the cross axes, length with the long one
            float radius = r * MathF.Max(a, c);
            straight = MathF.Max(0f, h * b - 2f * radius);
            along /= b;
            u = u / a * radius;
            v = v / c * radius;
            capUp = along * radius;
        }
        else
        {
            // otherwise the physics maps the unscaled capsule through the matrix, and so does the drawing
            straight = MathF.Max(0f, h - 2f * r);
            u *= r;
            v *= r;
            capUp = along * r;
        }
        var centre = Vector3.Transform(capsule.center, m);
        var top = centre + along * (straight * 0.5f);
        var bottom = centre - along * (straight * 0.5f);
        Circle(top, u, v);
        Circle(bottom, u, v);
        Rlgl.CheckRenderBatchLimit(8);
        Line(top + u, bottom + u);
        Line(top - u, bottom - u);
        Line(top + v, bottom + v);
        Line(top - v, bottom - v);
        HalfCircle(top, u, capUp);
        HalfCircle(top, v, capUp);
        HalfCircle(bottom, u, -capUp);
        HalfCircle(bottom, v, -capUp);
    }

    /// <summary>The points centre + cos(t)·a + sin(t)·b over a full turn.</summary>
    private static void Circle(Vector3 centre, Vector3 a, Vector3 b) => Arc(centre, a, b, CircleSegments, MathF.Tau);

    /// <summary>From +a over +b to -a.</summary>
    private static void HalfCircle(Vector3 centre, Vector3 a, Vector3 b) => Arc(centre, a, b, CircleSegments / 2, MathF.PI);

    private static void Arc(Vector3 centre, Vector3 a, Vector3 b, int segments, float turn)
    {
        Rlgl.CheckRenderBatchLimit(segments * 2);
        var previous = centre + a;
        for (int i = 1; i <= segments; i++)
        {
            float t = turn * i / segments;
            var next = centre + a * MathF.Cos(t) + b * MathF.Sin(t);
            Line(previous, next);
            previous = next;
        }
    }

    private static void Line(Vector3 from, Vector3 to)
    {
        Vertex(from);
        Vertex(to);
    }

    // the world is left-handed and OpenGL right-handed: mirrored in x, as the renderer draws
    private static void Vertex(Vector3 world) => Rlgl.Vertex3f(-world.X, world.Y, world.Z);

    /// <summary>The image of local axis 0, 1 or 2 (row-vector matrices: the row holds it, scale included).</summary>
    private static Vector3 Row(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static bool Orthogonal(Vector3 a, Vector3 b, Vector3 c)
    {
        float tol = 1e-4f * MathF.Max(a.LengthSquared(), MathF.Max(b.LengthSquared(), c.LengthSquared()));
        return MathF.Abs(Vector3.Dot(a, b)) <= tol && MathF.Abs(Vector3.Dot(a, c)) <= tol && MathF.Abs(Vector3.Dot(b, c)) <= tol;
    }

    private static bool Finite(in Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 4; k++)
                if (!float.IsFinite(m[r, k])) return false;
        return true;
    }
}
