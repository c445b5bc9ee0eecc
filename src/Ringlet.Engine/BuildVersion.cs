using System.Reflection;

namespace Ringlet.Platform;

/// <summary>The version every project is built with (the one in Directory.Build.props).</summary>
public static class BuildVersion
{
    /// <summary>The plain version, for example "1.1.0".</summary>
    public static string Text { get; } = Of(typeof(BuildVersion).Assembly);

    /// <summary>The informational version of <paramref name="assembly"/>, without any "+commit" suffix.</summary>
    public static string Of(Assembly assembly)
    {
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
