using System.Runtime.InteropServices;
using System.Text;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The window test's answer, remembered in the data folder (<c>window-test</c>) with the facts it
/// depends on. The full test loads the display's OpenGL driver for itself and makes a context,
/// 60–70 ms in front of every window; while the facts are the same, a later launch asks only the
/// quick questions (the display opens, it offers GLX 1.3) and opens its window.
/// The facts: the game's version, the display and its server's release, the OpenGL and Mesa
/// settings in the environment, and the stamps of the OpenGL library, its folder, the drivers'
/// folder, the linker's cache and /dev/dri, so installing, updating or removing a driver tests
/// again in full. A remembered answer is taken back while the window opens and written again
/// once it is up: should the window still take the process down, the next launch tests in full
/// and says why.
/// </summary>
public sealed class WindowTestMemo
{
    public const string FileName = "window-test";
    private const int MaxBytes = 16 * 1024;

    private static readonly string[] EnvironmentPrefixes = ["LIBGL_", "MESA_", "GALLIUM_", "LP_", "DRI_", "__GLX_", "__GL_", "__EGL_"];
    private static readonly string[] EnvironmentNames = ["LD_LIBRARY_PATH", "LD_PRELOAD"];

    private readonly string path;
    private volatile string? passedFacts;
    private volatile bool remembered;
    private Task? writing;

    public WindowTestMemo(string dataDir) => path = Path.Combine(dataDir, FileName);

    /// <summary>Whether this launch took the answer from the memo instead of the full test.</summary>
    public bool Remembered => remembered;

    /// <summary>True when the memo holds exactly these facts (the answer is then "ready").</summary>
    public bool Holds(string facts)
    {
        AtomicFile.RemoveLeftovers(path);
        // Read like every other file of the data folder: a link, a device or a pipe in its place is refused, not read.
        var content = DataFile.Read(path, MaxBytes);
        if (!content.IsRead || !content.Bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(facts))) return false;
        passedFacts = facts;
        remembered = true;
        return true;
    }

    /// <summary>The full test passed under these facts; they are written once the window is up.</summary>
    public void Passed(string facts) => passedFacts = facts;

    /// <summary>Just before the window opens: a remembered answer is taken back until it is up.</summary>
    public void WindowOpening()
    {
        if (!remembered) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The window is up: the answer is kept for the next launch, written on a worker so the first
    /// frame does not wait for the disk (a folder that takes no writes costs only the full test).
    /// </summary>
    public void WindowOpened()
    {
        if (passedFacts is not { } facts) return;
        writing = Task.Run(() =>
        {
            try { AtomicFile.Write(path, Encoding.UTF8.GetBytes(facts)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        });
    }

    /// <summary>Waits a moment for the memo's write, so a launch of one frame still leaves it.</summary>
    public void Flush() => writing?.Wait(TimeSpan.FromSeconds(2));

    /// <summary>
    /// The facts a window test's answer holds under, one per line. <paramref name="openGlLibrary"/>
    /// is the file the OpenGL library was loaded from; its folder holds the vendors' libraries
    /// (and a "dri" folder the drivers).
    /// </summary>
    public static string Facts(string display, string serverVendor, int serverRelease, int glxMajor, int glxMinor,
        string openGlLibrary, IReadOnlyDictionary<string, string> environment, Func<string, string> stamp)
    {
        var text = new StringBuilder();
        text.Append("ringlet window test 1\n");
        text.Append("game ").Append(BuildVersion.Text).Append('\n');
        text.Append("display ").Append(display).Append('\n');
        text.Append("server ").Append(serverVendor).Append(' ').Append(serverRelease).Append('\n');
        text.Append("glx ").Append(glxMajor).Append('.').Append(glxMinor).Append('\n');
        var names = new List<string>();
        foreach (var name in environment.Keys)
        {
            if (Array.IndexOf(EnvironmentNames, name) >= 0 || HasPrefix(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        foreach (var name in names) text.Append("env ").Append(name).Append('=').Append(environment[name]).Append('\n');
        string folder = Path.GetDirectoryName(openGlLibrary) ?? "/";
        foreach (var file in new[] { openGlLibrary, folder, Path.Combine(folder, "dri"), "/etc/ld.so.cache", "/dev/dri" })
            text.Append("stamp ").Append(file).Append(' ').Append(stamp(file)).Append('\n');
        return text.ToString();
    }

    private static bool HasPrefix(string name)
    {
        foreach (var prefix in EnvironmentPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A file's or folder's size and last change, or "missing"; a link counts with its target.</summary>
    public static string Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (info.Exists) return $"{info.Length} {info.LastWriteTimeUtc.Ticks}";
            var dir = new DirectoryInfo(file);
            return dir.Exists ? $"dir {dir.LastWriteTimeUtc.Ticks}" : "missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "unreadable";
        }
    }

    /// <summary>This process's environment as a dictionary (the facts' input).</summary>
    public static Dictionary<string, string> Variables()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in System.Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) all[k] = v;
        return all;
    }

    /// <summary>The file a loaded native function comes from (dladdr), or null.</summary>
    public static unsafe string? LibraryOf(IntPtr function)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)
            && !(NativeLibrary.TryLoad("libdl.so.2", out var libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
            return null;
        var info = stackalloc IntPtr[4];
        if (((delegate* unmanaged<IntPtr, IntPtr*, int>)dladdr)(function, info) == 0 || info[0] == IntPtr.Zero) return null;
        string? name = Marshal.PtrToStringUTF8(info[0]);
        return string.IsNullOrEmpty(name) || !Path.IsPathRooted(name) ? null : name;
    }
}
