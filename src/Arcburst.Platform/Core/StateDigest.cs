using Arcburst.Platform.Physics;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Core;

/// <summary>
/// A hash of the state that decides the game: two runs that end in the same state print the same digest,
/// so a replay can be checked against the run it replays. It covers, in a fixed order, the open scene's name,
/// every live scene object (name, active flag, world pose as float bits) in the order of roots, children and
/// components, every body's simulated pose, motion and rest state, the random generator, the saved store,
/// then what the game adds through <see cref="AddContributor"/>. UI objects are left out: their layout
/// follows the window, not the game.
/// </summary>
public static class StateDigest
{
    public const string LinePrefix = "state digest: ";

    private static readonly List<Action<Engine, DigestWriter>> contributors = new();

    // section marks keep one part's values from lining up with another's
    private const byte SceneMark = 1, ObjectMark = 2, BodyMark = 3, TreeEnd = 4, RandomMark = 5, StoreMark = 6, ContributorMark = 7;

    /// <summary>
    /// Adds a part of the digest written after the engine's own. Registering the same delegate again does
    /// nothing, so a game may register from any start-up path that can run twice.
    /// </summary>
    public static void AddContributor(Action<Engine, DigestWriter> contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        lock (contributors)
            if (!contributors.Contains(contributor)) contributors.Add(contributor);
    }

    /// <summary>The digest of the engine's state now, as 16 lowercase hex digits.</summary>
    public static string Compute(Engine engine)
    {
        var writer = new DigestWriter();
        Write(engine, writer);
        return writer.ToHex();
    }

    /// <summary>Writes the one line a host prints at exit when asked for the digest.</summary>
    public static void Print(Engine engine, TextWriter output) => output.WriteLine(LinePrefix + Compute(engine));

    public static void Write(Engine engine, DigestWriter writer)
    {
        writer.Write(SceneMark);
        writer.Write(engine.Scenes.ActiveSceneName);

        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) WriteObject(roots[i], 0, writer);
        writer.Write(TreeEnd);

        writer.Write(RandomMark);
        engine.Random.WriteState(writer);

        writer.Write(StoreMark);
        WriteStore(engine, writer);

        Action<Engine, DigestWriter>[] parts;
        lock (contributors) parts = contributors.ToArray();
        foreach (var part in parts)
        {
            writer.Write(ContributorMark);
            part(engine, writer);
        }
    }

    private static void WriteObject(SceneObject o, int depth, DigestWriter writer)
    {
        if (!o.IsAlive) return;
        // everything under a canvas is UI; a rect elsewhere is UI itself, but what hangs under it may not be
        if (o.GetComponent<Canvas>() != null) return;
        if (o.GetComponent<UIRect>() == null)
        {
            var t = o.Transform;
            writer.Write(ObjectMark);
            writer.Write(depth);
            writer.Write(o.Name);
            writer.Write(o.ActiveInHierarchy);
            writer.Write(t.Position);
            writer.Write(t.Rotation);
            writer.Write(t.LossyScale);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody body && body.IsAlive) WriteBody(body, writer);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) WriteObject(children[i], depth + 1, writer);
    }

    private static void WriteBody(Rigidbody body, DigestWriter writer)
    {
        writer.Write(BodyMark);
        var native = body.native;
        writer.Write(native != null);
        writer.Write(body.isKinematic);
        writer.Write(body.IsSleeping);
        // the simulation's own pose: the transform only gets it written back after each step
        if (native != null)
        {
            writer.Write(PhysicsMath.ToV(native.Position));
            writer.Write(PhysicsMath.ToQ(native.Orientation));
        }
        else
        {
            writer.Write(body.Transform.Position);
            writer.Write(body.Transform.Rotation);
        }
        writer.Write(body.velocity);
        writer.Write(body.angularVelocity);
    }

    private static void WriteStore(Engine engine, DigestWriter writer)
    {
        var values = engine.Store.Values;
        var keys = new string[values.Count];
        int n = 0;
        foreach (var key in values.Keys) keys[n++] = key;
        Array.Sort(keys, StringComparer.Ordinal);
        writer.Write(keys.Length);
        foreach (var key in keys)
        {
            writer.Write(key);
            writer.Write(values[key]);
        }
    }
}
