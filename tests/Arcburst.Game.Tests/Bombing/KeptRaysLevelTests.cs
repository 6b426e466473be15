using System.Collections.Concurrent;
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// Markers and blast areas that reuse their rays list and outline exactly what casting every ray lists:
/// on every shipped level, two engines play the same random throws, one reusing, one casting every fan
/// in full, and every frame of the aim and of the chain must agree. The shipped levels hold still while
/// a marker looks at them, so a second run stirs them: every few frames a collider a marker can strike
/// moves, goes off or on, changes layer or size, the same in both engines.
/// </summary>
public sealed class KeptRaysLevelTests
{
    public static TheoryData<string, int, bool> Levels()
    {
        var data = new TheoryData<string, int, bool>();
        for (int l = 0; l < PreviewOutcomeTests.Levels.Length; l++)
        {
            data.Add(PreviewOutcomeTests.Levels[l], 7000 + l, false);
            data.Add(PreviewOutcomeTests.Levels[l], 7100 + l, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Reused_rays_list_and_outline_what_a_full_recast_does_every_frame(string scene, int seed, bool stirred)
    {
        var failures = new ConcurrentBag<string>();
        int cast = 0, reused = 0, recastReused = 0;
        Parallel.ForEach(PreviewOutcomeTests.Aims(seed, 6), end =>
        {
            var (kept, keptDigest) = Play(scene, end, stirred ? seed : null, recastAll: false);
            var (recast, recastDigest) = Play(scene, end, stirred ? seed : null, recastAll: true);
            Interlocked.Add(ref cast, kept.Cast);
            Interlocked.Add(ref reused, kept.Reused);
            Interlocked.Add(ref recastReused, recast.Reused);
            string? difference = MarkerTrace.FirstDifference(kept, recast);
            if (difference == null && keptDigest != recastDigest) difference = "the markers agreed but the games ended apart";
            if (difference != null)
                failures.Add(FormattableString.Invariant($"drag to ({end.X:0.0000}, {end.Y:0.0000}): {difference}"));
        });
        Assert.True(failures.IsEmpty, $"{scene}: " + string.Join("\n", failures));
        // the comparison means something only if one run reused and the other did not
        Assert.Equal(0, recastReused);
        Assert.True(reused > (stirred ? 0.1 : 0.5) * (reused + cast), $"{scene}: {reused} of {reused + cast} refreshes reused their rays");
    }

    private static (MarkerTrace Trace, string Digest) Play(string scene, Vector2 end, int? stirSeed, bool recastAll)
    {
        using var throwing = new AimOutcome(scene, 1 / 60f);
        PhysicsWorld.Of(throwing.Engine).AlwaysChanged = recastAll;
        var trace = new MarkerTrace(throwing.Engine);
        var stir = stirSeed is int s ? new Stirrer(throwing.Engine, s) : null;
        throwing.AfterFrame = () =>
        {
            trace.Note();
            stir?.Step();
        };
        throwing.Throw(new Vector2(0.5f, 0.75f), end);
        return (trace, StateDigest.Compute(throwing.Engine));
    }

    /// <summary>Every few frames, one change to one collider on the markers' layers, drawn from its own random sequence.</summary>
    private sealed class Stirrer
    {
        private readonly GameRandom random;
        private readonly List<Collider> colliders = new();
        private readonly int off = Layers.NameToLayer("Default");
        private int frame;

        public Stirrer(Engine engine, int seed)
        {
            random = new GameRandom(seed);
            int mask = BlastScene.GroundMask.value;
            var all = new List<Collider>();
            engine.FindAll(all, includeInactive: true);
            // the floor stays put: the launcher's landing probe and every body rests on it
            colliders.AddRange(all.Where(c => (mask & (1 << c.SceneObject.Layer)) != 0 && c.SceneObject.Layer != Layers.NameToLayer("Ground")));
        }

        public void Step()
        {
            if (++frame % 3 != 0 || colliders.Count == 0) return;
            var c = colliders[random.Range(0, colliders.Count)];
            if (!c.SceneObject.IsAlive) return;
            var o = c.SceneObject;
            switch (random.Range(0, 5))
            {
                case 0:
                    o.Transform.Position += new Vector3(random.Range(-0.4f, 0.4f), 0, random.Range(-0.4f, 0.4f));
                    break;
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    c.enabled = !c.enabled;
                    break;
                case 3:
                    // off the masks and back; the original layer is kept on the side
                    if (o.Layer == off) o.Layer = layers.TryGetValue(c, out int was) ? was : off;
                    else { layers[c] = o.Layer; o.Layer = off; }
                    break;
                default:
                    if (c is BoxCollider box) box.size *= random.Range(0.6f, 1.5f);
                    else if (c is CapsuleCollider capsule) capsule.radius *= random.Range(0.6f, 1.5f);
                    break;
            }
        }

        private readonly Dictionary<Collider, int> layers = new();
    }
}
