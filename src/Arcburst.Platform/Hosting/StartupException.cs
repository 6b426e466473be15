namespace Arcburst.Platform.Hosting;

/// <summary>The game could not start as asked (unknown scene, unusable data folder); the message is for the user.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The program's exit code for this failure: a usage error unless the host says otherwise.</summary>
    public int ExitCode { get; init; } = GameLauncher.ExitBadInput;
}
