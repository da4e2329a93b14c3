using System.Reflection;

namespace Crumbtart.Desktop.Launch;

/// <summary>The game's version and, for release packages, the date it was built.</summary>
public static class BuildInfo
{
    private static readonly Assembly Self = typeof(BuildInfo).Assembly;

    /// <summary>The version, like "0.9.0" (without the source revision a build may append).</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The build date (yyyy-mm-dd) of a release package, or null for a development build.</summary>
    public static string? BuildDate { get; } =
        Self.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuildDate")?.Value is { Length: > 0 } d ? d : null;

    /// <summary>"Crumbtart 0.9.0, built 2026-12-24" or "Crumbtart 0.9.0 (development build)".</summary>
    public static string Describe() =>
        BuildDate is { } date ? $"Crumbtart {Version}, built {date}" : $"Crumbtart {Version} (development build)";

    private static string ReadVersion()
    {
        var v = Self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? Self.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
