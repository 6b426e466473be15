using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Hosting;

/// <summary>A started game, ready for a host to run its frames.</summary>
public sealed class GameSession
{
    public Engine Engine { get; }
    public ContentLibrary Content { get; }
    public KeyValueStore Store { get; }
    /// <summary>The first scene's load; it completes in the first frame.</summary>
    public SceneLoad FirstScene { get; }

    internal GameSession(Engine engine, ContentLibrary content, KeyValueStore store, SceneLoad firstScene)
    {
        Engine = engine;
        Content = content;
        Store = store;
        FirstScene = firstScene;
    }
}
