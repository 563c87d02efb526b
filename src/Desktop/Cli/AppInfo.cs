using System.Reflection;

namespace Kelmora.Desktop;

/// <summary>The program's name and version, as the project file gives them.</summary>
public static class AppInfo
{
    public const string Name = "Kelmora";

    /// <summary>Major.minor.patch from the project's Version (no build suffix), the same in every build of one release.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
