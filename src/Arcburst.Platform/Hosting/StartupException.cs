namespace Arcburst.Platform.Hosting;

/// <summary>The game could not start as asked (unknown scene, unusable data folder); the message is for the user.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception? inner = null) : base(message, inner) { }
}
