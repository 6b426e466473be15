using Arcburst.Platform.Content;

namespace Arcburst.Tests.Support;

/// <summary>A throw-away content folder with a project file, for loader tests.</summary>
internal sealed class ContentFixture : IDisposable
{
    public const string Project = """
        startScene: SC Test
        layers:
          0: Default
          9: Ground
          12: Enemy
        """;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "arcburst-content-" + Guid.NewGuid().ToString("N"));

    public ContentFixture(string project = Project)
    {
        Directory.CreateDirectory(Root);
        Write("project.yaml", project);
    }

    public ContentFixture Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
        return this;
    }

    /// <summary>The components content may name: the platform's, the test assembly's and, in the game's tests, the game's.</summary>
    public static ComponentRegistry Registry() =>
#if GAME_TESTS
        ComponentRegistry.Create(typeof(Arcburst.Game.GameInfo).Assembly, typeof(ContentFixture).Assembly);
#else
        ComponentRegistry.Create(typeof(ContentFixture).Assembly);
#endif

    public IReadOnlyList<ContentError> Check() => ContentLibrary.Check(Root, Registry());

    public ContentLibrary Open() => ContentLibrary.Open(Root, Registry());

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
