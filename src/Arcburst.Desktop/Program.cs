using Arcburst.Game;
using Arcburst.Platform.Hosting;

namespace Arcburst.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        new GameLauncher([GameInfo.Assembly], options => new DesktopHost(options)).Run(args);
}
