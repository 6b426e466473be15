using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Tests.Actors;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// A shipped character idling at the very edge of a blast's reach: its limbs sway across the edge with
/// every breath, yet the marker's verdict (listed and outlined, or neither) holds for a whole ten-second
/// aim, and a bomb going off there does what the preview showed.
/// </summary>
public sealed class EdgeVerdictTests
{
    private const float Reach = 3.5f;
    private const int AimFrames = 600;

    // the marker's ray at angle 0 runs along +z; the character stands on it with the near face of its
    // hit box (0.45 deep, 0.6 wide) a centimetre inside or outside the reach
    public static TheoryData<string, float, float, bool> Edges => new()
    {
        { "Enemy", 0f, Reach - 0.01f + 0.225f, true },
        { "Enemy", 0f, Reach + 0.01f + 0.225f, false },
        // facing the marker: the rifle and the hands sway in front of the hit box
        { "Enemy", 180f, Reach - 0.01f + 0.225f, true },
        { "Enemy", 180f, Reach + 0.01f + 0.225f, false },
        // side on, hands raised: the arms swing along the ray
        { "Hostage", 90f, Reach - 0.01f + 0.3f, true },
        { "Hostage", 90f, Reach + 0.01f + 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_idling_target_at_the_edge_keeps_one_verdict_for_a_whole_aim_and_the_blast_matches_it(string template, float yaw, float distance, bool inside)
    {
        using var scene = new ActorScene();
        var root = scene.Place(template, new Vector3(0, 0, distance), yaw);
        IHighlightable target = template == "Enemy" ? root.GetComponent<Enemy>()! : root.GetComponent<Hostage>()!;
        var hand = root.Find(template == "Enemy" ? "Rig/Torso/Upper Arm R/Lower Arm R" : "Rig/Torso/Upper Arm L")!.Transform;
        scene.Blast.Run(2);
        var marker = scene.Blast.Marker(Vector3.Zero, Reach);

        var verdicts = new List<bool>();
        var handAt = new List<Vector3>();
        for (int i = 0; i < AimFrames; i++)
        {
            scene.Blast.Run(1);
            bool listed = template == "Enemy" ? marker.enemyList.Contains((Enemy)target) : marker.hostageList.Contains((Hostage)target);
            Assert.Equal(listed, target.IsHighlighted);
            verdicts.Add(listed);
            handAt.Add(hand.Position);
        }

        // the body did breathe: the hand moved over the aim, in depth along the ray too
        float swing = handAt.Max(p => p.Z) - handAt.Min(p => p.Z);
        Assert.True(swing > 0.005f, $"the hand swayed only {swing} m along the ray");
        Assert.All(verdicts, v => Assert.Equal(inside, v));

        // a bomb dropped onto the marker bursts on the ground and strikes what it lists
        var bomb = scene.Blast.Bomb(new Vector3(0, 0.6f, 0), marker, null);
        Assert.True(scene.Blast.RunUntil(() => !bomb.IsAlive, 120) >= 0, "the bomb never burst");
        bool dead = template == "Enemy" ? ((Enemy)target).IsDead : ((Hostage)target).IsDead;
        Assert.Equal(inside, dead);
    }
}
