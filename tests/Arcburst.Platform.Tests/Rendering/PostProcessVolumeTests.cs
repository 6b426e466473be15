/*
 * Checks how PostProcessVolume.Current folds the volumes of an engine into one look. Each test
 * makes a RenderScene, adds volumes to new objects, and then asks for the look of that scene's
 * engine. Blending starts from a neutral look, with saturation and filter at 1 and vignette and
 * exposure at 0.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class PostProcessVolumeTests
{
    /// <summary>
    /// The weight is clamped to 0..1 and NaN counts as 0, so a weight of 3 gives the full look and
    /// not an overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_weight_blends_from_the_neutral_look_to_the_volume_s(float weight, float expectedShare)
    {
        var scene = new RenderScene();
        var v = new SceneObject("Look").AddComponent<PostProcessVolume>();
        v.weight = weight;
        v.vignette = 0.8f;
        v.saturation = 0f;
        v.exposure = 2f;
        v.colorFilter = new Color(0f, 1f, 1f);

        var look = PostProcessVolume.Current(scene.Engine);

        Assert.Equal(0.8f * expectedShare, look.vignette, 4);
        Assert.Equal(1f - expectedShare, look.saturation, 4);
        Assert.Equal(2f * expectedShare, look.exposure, 4);
        Assert.Equal(1f - expectedShare, look.colorFilter.r, 4);
        Assert.Equal(expectedShare == 0f, look.IsNeutral);
    }

    [Fact]
    public void Inactive_and_disabled_volumes_do_not_count_and_priority_orders_the_rest()
    {
        var scene = new RenderScene();
        var off = new SceneObject("Off").AddComponent<PostProcessVolume>();
        off.SceneObject.SetActive(false);
        var disabled = new SceneObject("Disabled").AddComponent<PostProcessVolume>();
        disabled.Enabled = false;
        Assert.True(PostProcessVolume.Current(scene.Engine).IsNeutral);

        var low = new SceneObject("Low").AddComponent<PostProcessVolume>();
        low.priority = 0;
        low.exposure = 1f;
        var high = new SceneObject("High").AddComponent<PostProcessVolume>();
        high.priority = 5;
        high.exposure = -1f;
        // Half weight makes the order show: 0 goes to 1, then halfway towards -1, which is 0.
        // Applied the other way round, the result would be 1.
        high.weight = 0.5f;
        // the low one applies first, the higher one blends halfway from there
        Assert.Equal(0f, PostProcessVolume.Current(scene.Engine).exposure, 4);
    }
}
