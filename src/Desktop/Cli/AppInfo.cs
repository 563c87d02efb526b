using System.Reflection;

namespace Kelmora.Desktop;

/// <summary>The program's name, version and the commit it was built from, as the build stamped them.</summary>
public static class AppInfo
{
    public const string Name = "Kelmora";

    /// <summary>Major.minor.patch from the project's Version (no build suffix), the same in every build of one release.</summary>
    public static string Version { get; }

    /// <summary>The commit's short hash, or "unknown" for a build outside a git checkout.</summary>
    public static string Commit { get; }

    /// <summary>"Kelmora 0.1.0 (commit 1a2b3c4)": what --version, the menu, the log and a crash report say.</summary>
    public static string VersionLine => $"{Name} {Version} (commit {Commit})";

    static AppInfo() => (Version, Commit) = Split(typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        typeof(AppInfo).Assembly.GetName().Version?.ToString(3));

    /// <summary>The version and short commit out of an informational version such as "0.1.0+cbdf423f70da…".</summary>
    internal static (string version, string commit) Split(string? informational, string? fallback)
    {
        if (string.IsNullOrEmpty(informational)) return (fallback ?? "0.0.0", "unknown");
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "unknown");
        var commit = informational[(plus + 1)..];
        // Only a hash is a commit: other build metadata is not passed off as one.
        if (commit.Length < 7 || !commit.All(Uri.IsHexDigit)) return (informational[..plus], "unknown");
        return (informational[..plus], commit[..Math.Min(7, commit.Length)]);
    }
}
