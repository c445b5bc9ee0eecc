namespace Ringlet.Desktop;

/// <summary>The folder that holds everything the game keeps between launches.</summary>
public static class DataFolder
{
    /// <summary>The folder given on the command line, else the default, as a full path.</summary>
    public static string Resolve(string? given) => Path.GetFullPath(given ?? Default());

    /// <summary>$XDG_DATA_HOME/ringlet or ~/.local/share/ringlet on Linux; the platform's own folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ringlet");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Ringlet");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ringlet");
        return Path.Combine(home, ".local", "share", "ringlet");
    }
}
