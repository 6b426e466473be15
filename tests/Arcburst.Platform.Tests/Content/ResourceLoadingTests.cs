/*
 * Checks that repeated requests for a resource that is missing or names an unknown component
 * return null each time but log the reason once.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Content;

/// <summary>A resource the game keeps asking for says once why it cannot be had.</summary>
public sealed class ResourceLoadingTests
{
    [Theory]
    [InlineData(null, "no resource template named 'SYS Probe'")]
    [InlineData("object:\n  name: SYS Probe\n  components: [ { type: NoSuchComponent } ]\n", "unknown component type 'NoSuchComponent'")]
    public void A_resource_that_cannot_be_made_is_reported_once_however_often_it_is_asked_for(string? file, string message)
    {
        using var content = new ContentFixture().Write("scenes/SC Test.yaml", "objects: []\n");
        if (file != null) content.Write("resources/SYS Probe.yaml", file);
        var library = content.Open();
        // Capture starts after Open, so only what the LoadResource calls log is counted.
        using var log = new LogCapture();
        for (int i = 0; i < 5; i++) Assert.Null(library.LoadResource("SYS Probe"));
        var errors = log.At(LogLevel.Error).ToList();
        Assert.Single(errors, e => e.Contains(message, StringComparison.Ordinal));
        // One more error beside the reason is allowed, but not one for each call.
        Assert.True(errors.Count <= 2, string.Join(" | ", errors));
    }
}
