using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Hosting;

/// <summary>Start-up shared by every host: content, saved progress, the engine and the first scene.</summary>
public static class GameBootstrap
{
    /// <summary>The build copies content/ next to the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Opens content and progress, creates the engine at the asked screen size and asks for the first scene
    /// (the project's start scene, or <see cref="HostOptions.Level"/>), which opens in the first frame.
    /// Throws <see cref="ContentException"/> for broken project settings and <see cref="StartupException"/>
    /// when the scene cannot be opened or the data folder cannot be used.
    /// </summary>
    public static GameSession Start(HostOptions options, ComponentRegistry registry, string? contentRoot = null)
    {
        Log.Level = options.LogLevel;
        var library = ContentLibrary.Open(contentRoot ?? DefaultContentRoot, registry);

        KeyValueStore store;
        try { store = KeyValueStore.Open(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot use the data folder '{options.DataDir}': {e.Message}", e);
        }

        // headless and scripted runs must repeat exactly, in any host; a player's own game need not
        int seed = options.Seed ?? (options.Headless || options.InputFile != null || options.RecordFile != null ? 0 : Environment.TickCount);
        Log.Debug($"random seed {seed}");

        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Content = library,
            Store = store,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });

        string scene = options.Level ?? library.Project.StartScene;
        // an unknown name is the user's mistake: one line that lists the choices, before the engine logs its own
        if (!library.HasScene(scene)) throw new StartupException($"there is no scene '{scene}' ({KnownScenes(library.SceneNames)})");
        var load = engine.Scenes.LoadScene(scene);
        if (load.Failed)
        {
            // the engine has logged why; say plainly what it means for this run
            string known = KnownScenes(library.SceneNames);
            throw new StartupException(library.HasScene(scene)
                ? $"scene '{scene}' has content errors and cannot be opened"
                : $"there is no scene '{scene}' ({known})");
        }
        return new GameSession(engine, library, store, load);
    }

    private static string KnownScenes(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return "the content has no scenes";
        return $"known scenes: {string.Join(", ", names)}";
    }
}
