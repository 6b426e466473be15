/*
 * Decides which collider pairs Jitter2 may test and push, and turns the contacts it reports into
 * one enter hook per side when a pair starts touching. A step runs in order: BeginStep sets the
 * step length, the two Filter methods reject pairs or record contacts, EndStep compares the
 * records with the pairs already touching, and Deliver calls the hooks. EndStep moves the step's
 * records into the touching list, which is what keeps a lasting contact from entering again.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>
/// Jitter2's broad- and narrow-phase filter: applies the collision matrix, keeps triggers from pushing,
/// and notes which collider pairs touch during a step. After the step it works out the pairs that are new
/// and delivers their enter hooks in a stable order (by collider creation order), outside Jitter2's callbacks.
/// </summary>
internal sealed class ContactTracker : IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>A pair that stops being reported stays in contact while its gap is at most this.</summary>
    private const float SeparationMargin = 0.02f;
    /// <summary>
    /// Keeps trigger and solid contacts of the same two colliders under different keys, so a pair
    /// that changes kind counts as new. Ids must stay non-negative, or the first id's top bit would
    /// land on this one.
    /// </summary>
    private const ulong TriggerBit = 1UL << 63;

    private struct Record
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        public bool Trigger;
        public Vector3 Point;
        /// <summary>From A towards B.</summary>
        public Vector3 Normal;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    /// <summary>
    /// List.Sort is not stable, so ties on the first id have to be settled by the second id and
    /// then by kind.
    /// </summary>
    private sealed class CreationOrder : IComparer<Record>
    {
        public int Compare(Record x, Record y)
        {
            int c = x.A.id.CompareTo(y.A.id);
            if (c != 0) return c;
            c = x.B.id.CompareTo(y.B.id);
            return c != 0 ? c : x.Trigger.CompareTo(y.Trigger);
        }
    }

    private static readonly CreationOrder Order = new();

    private readonly Engine engine;
    /// <summary>
    /// Keys recorded in the current step; they let only the first contact of a pair make a record.
    /// </summary>
    private readonly HashSet<ulong> stepKeys = new();
    private readonly List<Record> stepRecords = new();
    /// <summary>
    /// Keys of the touching list as the previous step left it, which EndStep reads to tell new
    /// pairs from lasting ones.
    /// </summary>
    private readonly HashSet<ulong> touchingKeys = new();
    private readonly List<Record> entered = new();
    private readonly List<Behaviour> receivers = new();
    private readonly Action callTrigger;
    private readonly Action callCollision;
    private List<Record> touching = new();
    private List<Record> next = new();
    private LayerTable layers;
    private float dt = 1f / 60f;

    // the call being delivered, read by the cached delegates so delivery allocates no closures
    private Behaviour? target;
    private Collider? triggerOther;
    private Collision? collision;

    public ContactTracker(Engine engine)
    {
        this.engine = engine;
        layers = engine.Layers;
        callTrigger = CallTrigger;
        callCollision = CallCollision;
    }

    public void BeginStep(float stepDt)
    {
        dt = stepDt;
    }

    // ------------------------------------------------------------------ filters (inside Jitter2's step)

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        return MayTouch(sa.Owner, sb.Owner);
    }

    /// <summary>
    /// Works from the triggerSnap and layerSnap copies, not the live settings. Two triggers never
    /// meet, and neither do colliders of one body or of bodies that ignore each other. A collider
    /// without a body skips the body tests.
    /// </summary>
    private bool MayTouch(Collider a, Collider b)
    {
        if (a.triggerSnap && b.triggerSnap) return false;
        if (!layers.Collide(a.layerSnap, b.layerSnap)) return false;
        var ra = a.body;
        var rb = b.body;
        return ra == null || rb == null || (ra != rb && !ra.Ignores(rb));
    }

    /// <summary>
    /// The return value tells Jitter2 whether to keep the contact for pushing, so a trigger pair is
    /// recorded here but always answers false.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        var a = sa.Owner;
        var b = sb.Owner;
        bool trigger = a.triggerSnap || b.triggerSnap;
        var va = shapeA.RigidBody.Velocity;
        var vb = shapeB.RigidBody.Velocity;
        if (penetration < 0)
        {
            // a predicted contact counts once its gap closes within this step
            var relative = vb - va;
            // The normal runs from A to B, so B moving towards A gives a positive closing speed.
            // With a gap of 0.05, a closing speed of 2 and a step of 1/60, only 0.033 is covered:
            // nothing is recorded yet, though a solid pair still goes to the solver.
            float closing = -JVector.Dot(relative, normal);
            if (closing * dt < -penetration) return !trigger;
        }
        // Jitter2 may report a pair either way round. Putting the lower id first gives one key for
        // both: ids 7 and 3 become 3 in the high half and 7 in the low half. Normal and velocities
        // are swapped to match.
        bool swap = a.id > b.id;
        var first = swap ? b : a;
        var second = swap ? a : b;
        ulong key = ((ulong)(uint)first.id << 32) | (uint)second.id | (trigger ? TriggerBit : 0);
        if (stepKeys.Add(key))
        {
            var n = PhysicsMath.ToV(normal);
            stepRecords.Add(new Record
            {
                Key = key,
                A = first,
                B = second,
                Trigger = trigger,
                Point = (PhysicsMath.ToV(pointA) + PhysicsMath.ToV(pointB)) * 0.5f,
                Normal = swap ? -n : n,
                VelocityA = PhysicsMath.ToV(swap ? vb : va),
                VelocityB = PhysicsMath.ToV(swap ? va : vb),
            });
        }
        return !trigger;
    }

    // ------------------------------------------------------------------ after the step

    /// <summary>Works out which pairs are new this step.</summary>
    public void EndStep()
    {
        // Builds the new touching list from old pairs that went unreported but still hold, plus
        // this step's records. The two lists then trade places, so their storage is reused.
        next.Clear();
        for (int i = 0; i < touching.Count; i++)
        {
            var r = touching[i];
            if (!stepKeys.Contains(r.Key) && StillTouching(r)) next.Add(r);
        }
        entered.Clear();
        for (int i = 0; i < stepRecords.Count; i++)
        {
            var r = stepRecords[i];
            next.Add(r);
            // Must be tested before touchingKeys is rebuilt below; afterwards every record would
            // look like an old one.
            if (!touchingKeys.Contains(r.Key)) entered.Add(r);
        }
        (touching, next) = (next, touching);
        touchingKeys.Clear();
        for (int i = 0; i < touching.Count; i++) touchingKeys.Add(touching[i].Key);
        stepKeys.Clear();
        stepRecords.Clear();
        if (entered.Count > 1) entered.Sort(Order);
    }

    /// <summary>A pair Jitter2 did not report: sleeping bodies are not tested, and a resting contact may flicker.</summary>
    private bool StillTouching(in Record r)
    {
        var a = r.A;
        var b = r.B;
        if (!a.inWorld || !b.inWorld || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        var shapeA = a.shape;
        var shapeB = b.shape;
        var na = shapeA?.RigidBody;
        var nb = shapeB?.RigidBody;
        if (shapeA == null || shapeB == null || na == null || nb == null) return false;
        // A pair whose kind, layers or ignore rules have changed is dropped, so it can enter again
        // later.
        if (r.Trigger != (a.triggerSnap || b.triggerSnap) || !MayTouch(a, b)) return false;
        // When neither body moves the gap cannot have changed, so the distance query is skipped.
        if (!Moving(na) && !Moving(nb)) return true;
        var oa = na.Orientation;
        var ob = nb.Orientation;
        var pa = na.Position;
        var pb = nb.Position;
        // A false result means the shapes overlap, so distance only counts when they are apart.
        bool apart = NarrowPhase.Distance(shapeA, shapeB, in oa, in ob, in pa, in pb, out _, out _, out _, out float distance);
        return !apart || distance <= SeparationMargin;
    }

    private static bool Moving(RigidBody body) => body.MotionType switch
    {
        MotionType.Dynamic => body.IsActive,
        MotionType.Kinematic => body.Velocity.LengthSquared() > 0 || body.AngularVelocity.LengthSquared() > 0,
        _ => false,
    };

    /// <summary>Calls the enter hooks of the new pairs, both sides, lower collider first.</summary>
    public void Deliver()
    {
        for (int i = 0; i < entered.Count; i++)
        {
            var r = entered[i];
            Send(r.A, r.B, in r, false);
            Send(r.B, r.A, in r, true);
        }
        entered.Clear();
        // Drops the references so that delivered colliders and behaviours are not kept alive until
        // the next contact.
        target = null;
        triggerOther = null;
        collision = null;
    }

    private void Send(Collider self, Collider other, in Record r, bool selfIsB)
    {
        // an earlier hook may have switched this side off
        if (!self.IsActiveAndEnabled) return;
        // Hooks go to the body's object, so a collider on a child object reports to its parent
        // body; level geometry reports to its own object.
        var obj = self.body?.SceneObject ?? self.SceneObject;
        // The behaviours are copied first because a hook may add or remove components while the
        // loop runs.
        receivers.Clear();
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) receivers.Add(b);
        if (receivers.Count == 0) return;
        Collision? made = null;
        if (!r.Trigger)
        {
            // The stored normal points from A to B, which is already towards the receiver when
            // that is B; for A it is negated. The velocity difference is likewise always other
            // minus self.
            var normal = selfIsB ? r.Normal : -r.Normal;
            var relative = selfIsB ? r.VelocityA - r.VelocityB : r.VelocityB - r.VelocityA;
            made = new Collision(self, other, r.Point, normal, relative);
        }
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // Checked again for each receiver, since a hook called just before may have disabled
            // this one.
            if (!b.IsActiveAndEnabled) continue;
            target = b;
            if (r.Trigger)
            {
                triggerOther = other;
                engine.Guard(b, "OnTriggerEnter", callTrigger);
            }
            else
            {
                collision = made;
                engine.Guard(b, "OnCollisionEnter", callCollision);
            }
        }
        receivers.Clear();
    }

    private void CallTrigger() => target!.OnTriggerEnter(triggerOther!);

    private void CallCollision() => target!.OnCollisionEnter(collision!);
}
