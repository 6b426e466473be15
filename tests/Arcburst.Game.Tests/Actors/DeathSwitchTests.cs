/*
 * Kills characters placed from the shipped templates by setting IsDead, then checks what follows
 * at once and what needs more frames. Each test builds its own ActorScene and runs two frames
 * before the kill, so that the checks start from a scene already in play. Results are read from
 * the scene objects, from the level state and from captured log lines. The log also counts: a
 * death or a lost level must be reported exactly once, however many frames or repeated writes
 * follow.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Core;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Actors;

/// <summary>The death of the shipped enemy and hostage: ragdoll, "Debris" layer, hit box off, outline off, dead look.</summary>
public sealed class DeathSwitchTests
{
    [Theory]
    [InlineData("Enemy")]
    [InlineData("Hostage")]
    public void A_killed_character_becomes_a_greyed_ragdoll_on_debris_that_no_marker_can_strike(string template)
    {
        using var scene = new ActorScene();
        using var log = new LogLines();
        var root = scene.Place(template, new Vector3(0, 0, 2));
        scene.Blast.Run(2);
        var ragdoll = root.GetComponent<FXRagdoll>()!;
        var bodies = ragdoll.rigidbodies.Select(rb => rb!).ToList();
        var hitBox = template == "Enemy" ? root.GetComponent<Enemy>()!.hitBox! : root.GetComponent<Hostage>()!.hitBox!;
        var torso = root.Find("Rig/Torso")!;
        var torsoMesh = torso.FindChild("Torso Mesh")!.GetComponent<MeshRenderer>()!;
        var headMesh = root.Find("Rig/Torso/Head/Head Mesh")!.GetComponent<MeshRenderer>()!;
        // Read while the character still lives, because the colour check after 90 frames needs
        // this value to show that the tween changed anything.
        var alive = torsoMesh.EffectiveColor;
        Assert.Equal(template, Layers.LayerToName(hitBox.Layer));
        // only the steady hit box is on the target layer: swaying limbs must not change a marker's line of sight
        Assert.All(bodies, rb => Assert.Equal("Ignore Raycast", Layers.LayerToName(rb.SceneObject.Layer)));
        // The fall is measured against the character's own standing height, so one margin of 0.4
        // serves both templates.
        float standingY = torso.Transform.Position.Y;

        if (template == "Enemy") root.GetComponent<Enemy>()!.IsDead = true;
        else root.GetComponent<Hostage>()!.IsDead = true;

        // No frame runs between the kill and this block, so everything asserted here has to happen
        // inside the IsDead setter itself.
        Assert.False(hitBox.ActiveSelf);
        Assert.False(root.GetComponent<Outline>()!.Enabled);
        Assert.True(ragdoll.EnableRagdoll);
        Assert.False(root.GetComponent<Animator>()!.enabled);
        Assert.All(bodies, rb =>
        {
            Assert.Equal("Debris", Layers.LayerToName(rb.SceneObject.Layer));
            Assert.False(rb.isKinematic, rb.SceneObject.Name);
            Assert.False(rb.GetComponent<Collider>()!.isTrigger, rb.SceneObject.Name);
        });
        // State only tells that the tween was switched on; the colour it leads to is checked after
        // the frames below.
        Assert.True(torsoMesh.GetComponent<TweenMPB>()!.State);
        if (template == "Enemy")
        {
            var weapon = root.GetComponent<Enemy>()!.weapon!;
            Assert.True(weapon.State);
            // the rifle drops off as a loose body
            Assert.Null(weapon.SceneObject.Parent!.Parent);
        }
        Assert.Contains((template == "Enemy" ? "enemy died" : "hostage died"), log.At(LogLevel.Info));

        scene.Blast.Run(90);
        // the body greys first, then the rest of it; the corpse has fallen
        Assert.NotEqual(alive, torsoMesh.EffectiveColor);
        // The tween must have reached its end value by now. Only the red channel is compared, to
        // two decimals.
        Assert.Equal(torsoMesh.GetComponent<TweenMPB>()!.valueIn.X, torsoMesh.EffectiveColor.r, 2);
        Assert.Equal(headMesh.GetComponent<TweenMPB>()!.valueIn.X, headMesh.EffectiveColor.r, 2);
        Assert.True(torso.Transform.Position.Y < standingY - 0.4f, $"torso at {torso.Transform.Position.Y}");
        // Counted again after 90 frames of falling, so a death reported a second time on a later
        // frame fails here.
        Assert.Single(log.At(LogLevel.Info), l => l.EndsWith(" died", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hostage_death_fails_the_level_at_once_and_a_repeated_death_changes_nothing()
    {
        using var scene = new ActorScene();
        using var log = new LogLines();
        var hostage = scene.Hostage(new Vector3(0, 0, 2));
        scene.Blast.Run(2);

        hostage.IsDead = true;
        Assert.True(scene.Level.isGameOver);
        // Writes the value it already has; the two Assert.Single calls below fail if this second
        // write logs the death or the failure again.
        hostage.IsDead = true;

        Assert.Single(log.At(LogLevel.Info), l => l == "level failed");
        Assert.Equal(LevelResult.Lost, scene.Level.Result);
        Assert.Single(log.At(LogLevel.Info), l => l == "hostage died");
    }

    [Fact]
    public void A_dead_character_in_a_markers_reach_drops_out_of_its_list_on_the_next_frame()
    {
        using var scene = new ActorScene();
        // The marker stands between the two characters, 2 units from each, so both are in reach
        // before the kill.
        var spot = scene.Blast.Marker(Vector3.Zero);
        var enemy = scene.Enemy(new Vector3(0, 0, 2));
        var hostage = scene.Hostage(new Vector3(0, 0, -2));
        scene.Blast.Run(2);
        Assert.Equal(new[] { enemy }, spot.enemyList);
        Assert.Equal(new[] { hostage }, spot.hostageList);

        enemy.IsDead = true;
        hostage.IsDead = true;
        // The marker gets one single frame to drop the dead, so a refresh that runs less often
        // than each frame fails here.
        scene.Blast.Run(1);

        Assert.Empty(spot.enemyList);
        Assert.Empty(spot.hostageList);
        Assert.False(enemy.IsHighlighted || hostage.IsHighlighted);
    }
}
