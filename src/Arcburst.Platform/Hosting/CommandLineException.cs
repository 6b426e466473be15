namespace Arcburst.Platform.Hosting;

/// <summary>The command line asked for something that cannot be done; the message is one line for the user.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
