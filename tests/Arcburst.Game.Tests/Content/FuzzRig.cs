using System.Diagnostics;
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>
/// The shipped content as the fuzzer sees it, and a checker harness that runs --check-content as the
/// program does: in this process, or in the built desktop program for a mutant that may overflow the stack.
/// </summary>
internal static class FuzzRig
{
    private static readonly Lazy<ShippedContent> Shipped = new(() => new ShippedContent(ContentRoot));

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static ShippedContent Content => Shipped.Value;

    public static CheckHarness Harness(params System.Reflection.Assembly[] more) =>
        new([GameInfo.Assembly, .. more]) { OwnProcess = DesktopCheck };

    /// <summary>The desktop program checking a folder, as a designer runs it.</summary>
    public static ProcessStartInfo DesktopCheck(string dir)
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(DesktopProcess.Assembly);
        psi.ArgumentList.Add("--check-content");
        psi.ArgumentList.Add(dir);
        return psi;
    }

    /// <summary>A copy of the shipped content with <paramref name="bytes"/> in place of <paramref name="replaces"/>.</summary>
    public static string CopyWith(TempFolder temp, string replaces, byte[] bytes)
    {
        string dir = temp.File("content");
        Content.CopyTo(dir);
        File.WriteAllBytes(Path.Combine(dir, replaces), bytes);
        return dir;
    }
}
