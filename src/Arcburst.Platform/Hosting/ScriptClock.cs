namespace Arcburst.Platform.Hosting;

/// <summary>How a script's times are counted.</summary>
public enum ScriptClock
{
    /// <summary>From the moment the current scene opened; restarts at every scene load.</summary>
    Scene,
    /// <summary>From the start of the run (the script attached), across scene loads: <c>clock run</c>.</summary>
    Run,
}
