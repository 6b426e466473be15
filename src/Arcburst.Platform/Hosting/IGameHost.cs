using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>Runs a started engine's frames until the run is over (headless loop or a window).</summary>
public interface IGameHost
{
    /// <summary>Runs frames until the asked frame count or game time is reached (or the window closes); returns the exit code.</summary>
    int Run(Engine engine);
}
