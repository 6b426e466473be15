/*
 * Runs the content check on small folders built for each test and compares the errors it returns.
 * Fixture supplies one scene, and the tests add resource files to it. The rule they pin is that
 * the three manager files become compulsory once the folder has resources/, and not before.
 */
namespace Arcburst.Game.Tests.Content;

/// <summary>The managers the game makes by resource name: a folder with resources/ must hold each of them.</summary>
public sealed class RequiredResourceTests
{
    /// <summary>
    /// The scene has no objects, so any error comes from the resource files a test adds. The caller
    /// disposes the fixture.
    /// </summary>
    private static ContentFixture Fixture() => new ContentFixture().Write("scenes/SC Test.yaml", "objects: []\n");

    [Fact]
    public void A_resource_folder_missing_a_manager_names_each_missing_file()
    {
        // Other.yaml is no manager file; it only brings resources/ into being, which turns the
        // requirement on.
        using var content = Fixture().Write("resources/Other.yaml", "object:\n  name: Other\n");
        var messages = content.Check().Select(e => e.Message).ToArray();
        foreach (var (name, type) in new[] { ("SYS Data Manager", "DataManager"), ("SYS Audio Manager", "AudioManager"), ("SYS Haptic Manager", "HapticManager") })
            Assert.Contains($"the game makes its {type} from resources/{name}.yaml, which is missing", messages);
        Assert.Equal(3, messages.Length);
    }

    [Fact]
    public void A_manager_resource_without_its_component_is_an_error_at_its_file()
    {
        // Only the haptic file is right: the audio file holds another manager's component and the
        // data file holds none, which leaves two errors.
        using var content = Fixture()
            .Write("resources/SYS Haptic Manager.yaml", "object:\n  name: SYS Haptic Manager\n  components: [ { type: HapticManager } ]\n")
            .Write("resources/SYS Audio Manager.yaml", "object:\n  name: SYS Audio Manager\n  components: [ { type: HapticManager } ]\n")
            .Write("resources/SYS Data Manager.yaml", "object:\n  name: SYS Data Manager\n");
        var errors = content.Check();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.File.EndsWith("SYS Audio Manager.yaml", StringComparison.Ordinal) && e.Message.Contains("must hold an AudioManager", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.File.EndsWith("SYS Data Manager.yaml", StringComparison.Ordinal) && e.Message.Contains("must hold a DataManager", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_without_resources_is_a_fragment_and_asks_for_none()
    {
        using var content = Fixture();
        Assert.Empty(content.Check());
    }
}
