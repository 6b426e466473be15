using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>The running engine's physics queries and settings.</summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    public static PhysicsWorld World => PhysicsWorld.Of(Engine.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int)"/>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers) =>
        World.OverlapSphere(centre, radius, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, List{Collider})"/>
    public static int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results) =>
        World.OverlapSphere(centre, radius, layerMask, results);
}
