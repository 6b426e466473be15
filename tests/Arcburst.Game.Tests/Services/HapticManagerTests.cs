/*
 * Checks, through the debug log and the shared instance, which triggers play a haptic and which
 * object serves as the manager. Each test builds a GameUiRig before it reads
 * HapticManager.Instance. The two logging tests also open a LogCapture at debug level before they
 * trigger, since the log line is their only evidence of playing.
 */
using Arcburst.Game.Services;
using Arcburst.Game.Tests.UI;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Services;

public sealed class HapticManagerTests
{
    [Theory]
    [InlineData(HapticType.Selection)]
    [InlineData(HapticType.LightImpact)]
    [InlineData(HapticType.SoftImpact)]
    public void Trigger_names_the_pattern_in_the_debug_log(HapticType type)
    {
        var rig = new GameUiRig();
        using var log = new LogCapture(LogLevel.Debug);
        HapticManager.Instance!.Trigger(type);
        Assert.Single(log.At(LogLevel.Debug), l => l.StartsWith($"haptic {type}", StringComparison.Ordinal));
        // The runtime may collect a local after its last use, so this holds the rig until the
        // asserts are done.
        GC.KeepAlive(rig);
    }

    [Fact]
    public void None_and_a_switched_off_manager_play_nothing()
    {
        var rig = new GameUiRig();
        using var log = new LogCapture(LogLevel.Debug);
        var manager = HapticManager.Instance!;
        manager.Trigger(HapticType.None);
        manager.Enabled = false;
        manager.Trigger(HapticType.HeavyImpact);
        Assert.DoesNotContain(log.At(LogLevel.Debug), l => l.StartsWith("haptic", StringComparison.Ordinal));
        GC.KeepAlive(rig);
    }

    [Fact]
    public void The_manager_comes_from_the_resource_folder_once_and_is_kept_across_scenes()
    {
        var rig = new GameUiRig();
        // one placed in a scene is not taken as the manager
        var placed = new SceneObject("Placed").AddComponent<HapticManager>();
        var manager = HapticManager.Instance!;
        Assert.NotSame(placed, manager);
        Assert.True(manager.SceneObject.KeptAcrossScenes);
        // The scene loaded here is empty: the placed component goes with the old scene, while the
        // kept manager must still answer.
        rig.Engine.Scenes.LoadSceneNow(new SceneDefinition("SC Other", Array.Empty<SceneObject>()));
        Assert.Same(manager, HapticManager.Instance);
        Assert.False(placed.IsAlive);
    }
}
