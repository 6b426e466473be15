/*
 * Drops shipped characters onto a ground box and logs when, and how loudly, FXBodyThud sounds.
 * Place builds a fresh engine for each character, Run steps it and fills the lists in Drop, and
 * the tests judge those lists; the last test checks the volume curve alone, without a scene.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Actors;

/// <summary>Ragdolls thud when they land: louder for a harder hit, once per cooldown per character, never while animated.</summary>
public sealed class BodyThudTests
{
    private const float Dt = 1 / 60f;
    private static readonly ContentLibrary Content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());

    /// <summary>
    /// Run fills Times and Volumes together, so the same index in both is the same thud.
    /// </summary>
    private sealed record Drop(Engine Engine, FXBodyThud Thud, FXRagdoll Ragdoll, List<double> Times, List<float> Volumes);

    /// <summary>A shipped character <paramref name="height"/> above the ground, its ragdoll on or off, with the times of its thuds.</summary>
    private static Drop Place(string template, float height, bool ragdoll)
    {
        var engine = new Engine(new EngineOptions { Content = Content, RethrowHookExceptions = true });
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        // The box is 1 high, so its top lies at y = 0 and the height passed in is measured from
        // the ground.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        var character = engine.Instantiate(Content.LoadTemplate(template)!, new Vector3(0, height, 0), Quaternion.Identity);
        engine.Frame(Dt);
        var r = character.GetComponent<FXRagdoll>()!;
        // the dead don't sway: the idle motion would otherwise keep posing the falling bones
        if (character.GetComponent<IdleMotion>() is { } idle) idle.Enabled = false;
        if (ragdoll) r.EnableRagdoll = true;
        var drop = new Drop(engine, character.GetComponent<FXBodyThud>()!, r, new List<double>(), new List<float>());
        return drop;
    }

    private static void Run(Drop drop, float seconds)
    {
        // Starting from the present count keeps a second Run on the same drop from logging old
        // thuds again.
        int seen = drop.Thud.Thuds;
        // Rounds because the float quotient may fall just short of a whole number, which the cast
        // alone would cut down by a frame; 3 s makes 180 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            drop.Engine.Frame(Dt);
            for (; seen < drop.Thud.Thuds; seen++)
            {
                drop.Times.Add(drop.Engine.Time.Now);
                drop.Volumes.Add(drop.Thud.LastVolume);
            }
        }
    }

    [Theory]
    [InlineData("Character")]
    [InlineData("Enemy")]
    [InlineData("Hostage")]
    public void A_falling_ragdoll_thuds_through_the_manager_once_per_cooldown_and_falls_quiet_when_it_lies_still(string template)
    {
        var drop = Place(template, 1.2f, ragdoll: true);
        Run(drop, 3f);
        Assert.NotEmpty(drop.Times);
        // Pairs each time with the next one; the 1e-9 allows for rounding in the clock. A single
        // thud gives no pairs and passes.
        Assert.All(drop.Times.Zip(drop.Times.Skip(1)), pair => Assert.True(pair.Second - pair.First >= drop.Thud.cooldown - 1e-9,
            $"thuds {pair.First:0.000} s and {pair.Second:0.000} s are closer than the cooldown"));
        Assert.All(drop.Volumes, v => Assert.InRange(v, 0.15f, 1f));
        var thud = Content.LoadAsset<AudioData>("AD Body Thud");
        Assert.Contains(AudioManager.instance!.audioUnits, u => u.audioData == thud);

        // After 3 s the body should be at rest, so 2 s more must leave the count unchanged.
        int settled = drop.Thud.Thuds;
        Run(drop, 2f);
        Assert.Equal(settled, drop.Thud.Thuds);
    }

    [Fact]
    public void An_animated_character_makes_no_thud_and_a_harder_fall_a_louder_one()
    {
        var standing = Place("Enemy", 0f, ragdoll: false);
        Run(standing, 2f);
        Assert.Equal(0, standing.Thud.Thuds);

        var low = Place("Enemy", 0.05f, ragdoll: true);
        var high = Place("Enemy", 2.5f, ragdoll: true);
        Run(low, 0.6f);
        Run(high, 1.2f);
        // With gravity near 9.8, a free fall of 0.05 ends at a speed of about 1, below the 1.5
        // where thuds begin, and one of 2.5 at about 7, past the 6 that gives full volume.
        Assert.Empty(low.Times);
        Assert.True(high.Volumes.Count > 0 && high.Volumes[0] >= 0.5f, $"a 2.5 m fall thudded at {string.Join(", ", high.Volumes)}");
    }

    /// <summary>
    /// The rows fit (speed - 1.5) / 4.5 held between 0.15 and 1, with silence below 1.5: 3.75 gives
    /// 2.25 / 4.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.4f, 0f)]       // a settling limb is silent
    [InlineData(1.5f, 0.15f)]    // the quietest thud is still heard
    [InlineData(3.75f, 0.5f)]
    [InlineData(6f, 1f)]
    [InlineData(40f, 1f)]
    public void The_volume_follows_the_impact_speed(float speed, float volume)
    {
        var thud = new FXBodyThud();
        Assert.Equal(volume, thud.VolumeFor(speed), 4);
    }
}
