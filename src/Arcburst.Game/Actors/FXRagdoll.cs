using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Actors;

/// <summary>
/// Switches a character between animation (kinematic bodies, trigger colliders, animator and bone driver
/// on) and ragdoll physics (dynamic, solid, animation off, carried objects dropped). Each property stores
/// its value and applies it at once; reading returns the stored value, not the bodies' actual state.
/// Nothing is written at creation: a character starts in the state its template holds.
/// </summary>
public sealed class FXRagdoll : Behaviour
{
    public Animator? animator;
    public BoneDriver? boneDriver;
    public List<Rigidbody?> rigidbodies = new();
    /// <summary>Carried objects, each with its own body, dropped when the ragdoll goes on.</summary>
    public List<SceneObject?> detachableObjects = new();
    /// <summary>Root of the skeleton that <see cref="FindObjects"/> searches.</summary>
    public Transform? rigRoot;

    // the stored state matches how character templates are authored: animated
    private bool isKinematic = true;
    private bool isTrigger = true;
    private string layerName = "";
    private CollisionDetectionMode collisionDetecionMode = CollisionDetectionMode.Discrete;
    private bool enableRagdoll;

    // set while the switch applies its parts, so a broken list is reported once per switch
    [Transient] private bool quiet;
    [Transient] private readonly List<Collider> colliders = new();
    [Transient] private readonly List<Rigidbody> found = new();

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            ReportMissing("IsKinematic");
            foreach (var rb in rigidbodies)
                if (Alive(rb)) rb!.isKinematic = value;
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ReportMissing("IsTrigger");
            foreach (var rb in rigidbodies)
            {
                if (!Alive(rb)) continue;
                // every collider of the bone's own object, so a bone built of two shapes switches whole
                colliders.Clear();
                rb!.SceneObject.GetComponents(colliders);
                if (colliders.Count == 0)
                    Log.Warning($"FXRagdoll on '{SceneObject.Path}': body '{rb.SceneObject.Path}' has no collider on its object; IsTrigger leaves it as it is");
                foreach (var c in colliders) c.isTrigger = value;
            }
            colliders.Clear();
        }
    }

    /// <summary>Moves each body's own object (not its children) to the named physics layer.</summary>
    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            int layer = Layers.NameToLayer(value ?? "");
            if (layer < 0)
            {
                Log.Warning($"FXRagdoll on '{SceneObject.Path}': no physics layer is named '{value}'; the bodies keep their layers");
                return;
            }
            ReportMissing("LayerName");
            foreach (var rb in rigidbodies)
                if (Alive(rb)) rb!.SceneObject.Layer = layer;
        }
    }

    /// <summary>An authoring control: every body gets this detection mode.</summary>
    public CollisionDetectionMode CollisionDetecionMode
    {
        get => collisionDetecionMode;
        set
        {
            collisionDetecionMode = value;
            ReportMissing("CollisionDetecionMode");
            foreach (var rb in rigidbodies)
                if (Alive(rb)) rb!.collisionDetectionMode = value;
        }
    }

    /// <summary>True hands the bodies to physics and drops the carried objects; false goes back to animation.</summary>
    public bool EnableRagdoll
    {
        get => enableRagdoll;
        set
        {
            enableRagdoll = value;
            ReportMissing("EnableRagdoll");
            quiet = true;
            try
            {
                IsKinematic = !value;
                IsTrigger = !value;
            }
            finally { quiet = false; }
            if (Alive(animator)) animator!.enabled = !value;
            if (Alive(boneDriver)) boneDriver!.enabled = !value;
            for (int i = 0; i < detachableObjects.Count; i++)
            {
                var o = detachableObjects[i];
                if (!SceneObject.Alive(o))
                {
                    Log.Warning($"FXRagdoll on '{SceneObject.Path}': detachable object {i} is missing; skipped");
                    continue;
                }
                if (value)
                {
                    var rb = o!.GetComponent<Rigidbody>();
                    if (rb != null) rb.isKinematic = false;
                    else Log.Warning($"FXRagdoll on '{SceneObject.Path}': detachable object '{o.Path}' has no Rigidbody; it is detached but nothing moves it");
                    o.SetParent(null, keepWorldPose: true);
                }
                else o!.SetActive(true);
            }
        }
    }

    /// <summary>Authoring: fills <see cref="rigidbodies"/> with every body on the skeleton's active objects, in hierarchy order.</summary>
    public void FindObjects()
    {
        if (!Alive(rigRoot)) return;
        rigidbodies.Clear();
        Collect(rigRoot!.SceneObject);
        if (!Alive(animator)) animator = GetComponent<Animator>();
    }

    private void Collect(SceneObject o)
    {
        // live objects answer for their parents too; a template's prototype only knows its own flag
        bool active = o.Engine != null ? o.ActiveInHierarchy : o.ActiveSelf;
        if (!active) return;
        found.Clear();
        o.GetComponents(found);
        foreach (var rb in found) rigidbodies.Add(rb);
        found.Clear();
        foreach (var child in o.Children) Collect(child);
    }

    /// <summary>Authoring: strips each listed body's object of its collider, joint and body, at once; the list stays.</summary>
    public void RemoveAll()
    {
        foreach (var rb in rigidbodies)
        {
            if (!Alive(rb)) continue;
            var o = rb!.SceneObject;
            colliders.Clear();
            o.GetComponents(colliders);
            foreach (var c in colliders) Engine.DestroyImmediate(c);
            colliders.Clear();
            Engine.DestroyImmediate(o.GetComponent<CharacterJoint>());
            Engine.DestroyImmediate(rb);
        }
    }

    private void ReportMissing(string what)
    {
        if (quiet) return;
        List<int>? missing = null;
        for (int i = 0; i < rigidbodies.Count; i++)
            if (!Alive(rigidbodies[i])) (missing ??= new List<int>()).Add(i);
        if (missing == null) return;
        string entries = missing.Count == 1 ? $"entry {missing[0]}" : $"entries {string.Join(", ", missing)}";
        Log.Warning($"FXRagdoll on '{SceneObject.Path}': {entries} of its {rigidbodies.Count} rigidbodies missing; {what} applies to the others");
    }
}
