using System.Numerics;

namespace Arcburst.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: y up, +z forward, +x right; positive yaw turns +z towards +x.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: p_world = p_local * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var parent = Parent;
                world = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parent = Parent;
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent == null ? localScale : parent.LossyScale * localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    public Vector3 TransformDirection(Vector3 localDir) => Vector3.Transform(localDir, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = EulerMath.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>Re-parents; with keepWorldPose the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) => SceneObject.SetParent(parent?.SceneObject, keepWorldPose);

    /// <summary>Detaches to the scene root, keeping the world pose.</summary>
    public void DetachToRoot() => SceneObject.SetParent(null, true);

    public int ChildCount => SceneObject.Children.Count;
    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    /// <summary>Rises with every pose change in the running engine, so systems can skip work when nothing moved.</summary>
    public static long Changes => Engine.CurrentOrNull?.TransformChanges ?? 0;

    internal void Invalidate()
    {
        var engine = SceneObject?.engine;
        if (engine != null) engine.TransformChanges++;
        // a dirty transform always has dirty descendants, so the walk can stop here
        if (worldDirty) return;
        worldDirty = true;
        if (SceneObject == null) return;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Invalidate();
    }

    internal void CopyPoseFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }
}
