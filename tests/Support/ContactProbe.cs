using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Tests.Support;

/// <summary>Records the contact hooks it receives, in order, with the step they came in.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<Collider> triggers = new();
    public readonly List<Collision> collisions = new();
    public readonly List<string> order = new();
    /// <summary>Run on every hook, after recording it.</summary>
    public Action<ContactProbe>? onContact;

    protected internal override void OnTriggerEnter(Collider other)
    {
        triggers.Add(other);
        order.Add("trigger " + other.SceneObject.Name);
        onContact?.Invoke(this);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        collisions.Add(collision);
        order.Add("collision " + collision.SceneObject.Name);
        onContact?.Invoke(this);
    }
}
