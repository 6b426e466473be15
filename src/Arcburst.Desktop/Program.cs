using Arcburst.Game;
using Arcburst.Platform.Hosting;

namespace Arcburst.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var launcher = new GameLauncher([GameInfo.Assembly], options => new DesktopHost(options));
        // a fault on another thread ends the process past the launcher's net: it leaves a report all the same
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) launcher.Crash(DataDir(args), args, error);
        };
        return launcher.Run(args);
    }

    private static string DataDir(string[] args)
    {
        try { return CommandLine.Parse(args).DataDir; }
        catch (CommandLineException) { return HostOptions.DefaultDataDir; }
    }
}
