/*
 * Writes the icon files into the folder given as first argument, or into assets/icons under the
 * repository root, then prints what that folder holds.
 */
namespace Ringlet.Icons;

public static class Program
{
    /// <summary>dotnet run --project tools/icons [-- FOLDER]: writes the icons into FOLDER (default assets/icons of the repository).</summary>
    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine(Repo(), "assets", "icons");
        IconFiles.WriteAll(folder);
        Console.WriteLine($"icons: {string.Join(", ", Directory.GetFiles(folder).Select(Path.GetFileName).Order())} in {folder}");
        return 0;
    }

    private static string Repo()
    {
        // Climbs from the program's own directory, not the current one, until Ringlet.sln appears.
        // Above the root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ringlet.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Ringlet.sln above " + AppContext.BaseDirectory);
    }
}
