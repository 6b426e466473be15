using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Core;

/// <summary>How an engine starts: its seed, content, saved store, layers, language and screen size.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; }
    public IContentSource? Content { get; init; }
    public KeyValueStore? Store { get; init; }
    /// <summary>Tests want hook exceptions to fail loudly; the game logs them and carries on.</summary>
    public bool RethrowHookExceptions { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The physics layers; without them the content's project layers, else the default table.</summary>
    public LayerTable? Layers { get; init; }
    /// <summary>The player's system language; the machine's own when not given.</summary>
    public System.Globalization.CultureInfo? Culture { get; init; }
}
