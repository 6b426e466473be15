/*
 * The height of the aiming display is checked by putting a box where the launcher's aim lands and
 * aiming again. LauncherRig supplies the launcher, marker and blast area over a floor at height 0,
 * and UpdateAim is called directly instead of running frames. The last test reads the shipped
 * content instead.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>The aiming marker's disc and landing dot lie on the surface the bomb lands on: the ground, a crate's top, a roof.</summary>
public sealed class LandingDisplayTests
{
    [Theory]
    [InlineData("Ground", 0f)]
    [InlineData("Breakable", 1f)]    // a crate
    [InlineData("Obstacle", 2.5f)]   // a bunker's roof
    public void The_disc_lies_on_the_top_of_what_the_bomb_lands_on(string layer, float top)
    {
        using var rig = new LauncherRig();
        var dot = new SceneObject("Landing Dot");
        dot.SetParent(rig.Marker.SceneObject, false);
        dot.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // The first aim only finds where the bomb would land, so that the prop can be put there;
        // the second aim then meets its top.
        rig.Launcher.UpdateAim();
        var landing = rig.Launcher.AimLanding;
        // A box centred at half its height stands on the floor: for 2.5 the centre is at 1.25 and
        // the top at 2.5. Ground needs no box.
        if (top > 0f) rig.Box("Prop", new Vector3(landing.X, top / 2, landing.Z), new Vector3(2, top, 2), layer);

        rig.Launcher.UpdateAim();
        rig.Area.Refresh();
        Assert.Equal(top, rig.Launcher.LandingSurface, 4);
        Assert.Equal(top, rig.Area.Transform.Position.Y, 4);
        Assert.Equal(top + rig.Area.groundOffset, rig.Area.Center.Y, 4);
        Assert.Equal(top + 0.12f, dot.Transform.Position.Y, 4);
        // only the display moves: the marker stays on the aim, where its rays were cast before
        Assert.Equal(0f, rig.Marker.Transform.Position.Y, 4);
    }

    [Fact]
    public void Moving_the_aim_off_the_prop_brings_the_disc_back_down()
    {
        using var rig = new LauncherRig();
        rig.Launcher.UpdateAim();
        var landing = rig.Launcher.AimLanding;
        rig.Box("Crate", new Vector3(landing.X, 0.5f, landing.Z), Vector3.One, "Breakable");
        rig.Launcher.UpdateAim();
        Assert.Equal(1f, rig.Area.Transform.Position.Y, 4);

        // More speed carries the landing point past the crate, which extends only 0.5 from the old
        // one.
        rig.Launcher.speed += 3f;
        rig.Launcher.UpdateAim();
        Assert.Equal(0f, rig.Launcher.LandingSurface, 4);
        Assert.Equal(0f, rig.Area.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_shipped_launcher_has_a_see_through_landing_dot()
    {
        var content = Platform.Content.ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        var spot = content.LoadTemplate("Bomb Launcher")!.Root.Find("Bomb Spot")!;
        // The lookups use the null-forgiving operator, so a renamed or missing object ends the
        // test with an exception.
        var sprite = spot.Find("Landing Dot")!.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.overlay && sprite.soft && sprite.billboard);
        Assert.NotNull(spot.Children[0].GetComponent<LineOfSightArea>());
    }
}
