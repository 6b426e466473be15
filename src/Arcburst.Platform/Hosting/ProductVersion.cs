using System.Reflection;

namespace Arcburst.Platform.Hosting;

/// <summary>The version the program was built as, from its assembly: "0.1.0", or "0.1.0+commit" when the build knew its commit.</summary>
public static class ProductVersion
{
    public static string Of(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString(3);
        return string.IsNullOrEmpty(version) ? "unknown" : version;
    }

    /// <summary>The entry program's version (the desktop game's when it runs), as <see cref="Shown"/> gives it.</summary>
    public static string Current => Shown(Of(Assembly.GetEntryAssembly()));

    /// <summary>"0.1.0+ab7c7ba9dc…" as people read it: "0.1.0 (ab7c7ba)".</summary>
    public static string Shown(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return version;
        string build = version[(plus + 1)..];
        return build.Length == 0 ? version[..plus] : $"{version[..plus]} ({build[..Math.Min(7, build.Length)]})";
    }
}
