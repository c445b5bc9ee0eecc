using System.Reflection;

namespace Ringlet.Leaderboard;

/// <summary>The service's version, as the build stamped it on the assembly.</summary>
public static class ServiceVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(ServiceVersion).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // The SDK appends "+<commit>" when it knows the source revision; the version is what comes before.
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
