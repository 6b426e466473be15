namespace Arcburst.Game.Tests.Core;

/// <summary>The content the game ships passes the same check a designer runs with --check-content.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void The_shipped_content_is_sound()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var errors = Arcburst.Platform.Content.ContentLibrary.Check(root, ContentFixture.Registry());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
