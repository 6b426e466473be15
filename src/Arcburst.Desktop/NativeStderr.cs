using System.Runtime.InteropServices;

namespace Arcburst.Desktop;

/// <summary>
/// Mutes what native libraries print to the process's stderr for a moment: probing for a sound
/// device makes the system's sound libraries print a page of errors when there is none, and the
/// game says so itself in one line. Unix only; elsewhere, or if anything fails, nothing is muted.
/// </summary>
internal sealed partial class NativeStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;
    private readonly int saved = -1;

    private NativeStderr()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int sink = Open("/dev/null", WriteOnly);
            if (sink < 0) return;
            saved = Dup(StderrFd);
            if (saved >= 0 && Dup2(sink, StderrFd) < 0)
            {
                _ = Close(saved);
                saved = -1;
            }
            _ = Close(sink);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public static NativeStderr Mute() => new();

    public void Dispose()
    {
        if (saved < 0) return;
        // nothing to do if either fails: stderr stays where it is
        _ = Dup2(saved, StderrFd);
        _ = Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
