/*
 * Places each shipped target 2 units from a marker and checks that its outline tween goes on, then
 * switches the marker off and checks that it goes off again. The barrel gets extra checks, because
 * its own marker must show and hide along with the outline.
 */
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Actors;

/// <summary>The shipped targets' highlight: the outline grows while a marker reaches them and goes off after.</summary>
public sealed class HighlightTests
{
    [Theory]
    [InlineData("Enemy", 0f)]
    [InlineData("Hostage", 0f)]
    [InlineData("Crate", 0.5f)]
    [InlineData("Barrel", 0.55f)]
    public void A_target_in_a_markers_reach_is_outlined_and_the_outline_goes_off_when_it_leaves(string template, float standY)
    {
        using var scene = new ActorScene();
        var spot = scene.Blast.Marker(Vector3.Zero);
        var target = scene.Place(template, new Vector3(0, standY, 2));
        var outline = target.GetComponent<Outline>()!;
        var tween = target.GetComponent<TweenOutlineWidth>()!;
        scene.Blast.Run(30);

        Assert.True(tween.State);
        Assert.True(outline.IsVisible);
        // Thirty frames must be enough for the tween to reach its end width, here to three
        // decimals.
        Assert.Equal(tween.valueIn, outline.width, 3);
        if (template == "Barrel")
        {
            // its own marker shows and draws its fan
            var barrel = target.GetComponent<Explosive>()!;
            Assert.True(barrel.IsBombSpotShown && barrel.bombSpot!.ActiveInHierarchy);
            Assert.NotEmpty(barrel.bombSpot.Children[0].GetComponent<LineOfSightArea>()!.Points);
        }

        // Switching the marker off takes the target out of reach without moving it.
        spot.SceneObject.SetActive(false);
        scene.Blast.Run(30);

        Assert.False(tween.State);
        Assert.False(outline.IsVisible);
        if (template == "Barrel") Assert.False(target.GetComponent<Explosive>()!.bombSpot!.ActiveSelf);
    }
}
