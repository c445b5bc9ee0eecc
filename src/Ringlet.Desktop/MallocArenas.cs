using System.Runtime.InteropServices;

namespace Ringlet.Desktop;

/// <summary>
/// On Linux, the C allocator gives every thread that allocates its own arena, and an arena keeps
/// what was freed in it. The game decodes its fonts and pictures on worker threads while the
/// window opens, and the software renderer allocates on threads of its own, so each of those
/// threads would keep megabytes of freed start-up memory for the rest of the run. One shared
/// arena keeps the process as small as its live memory; the game allocates natively far too
/// rarely per frame for the shared lock to matter.
/// </summary>
internal static class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    public static void UseOne()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            mallopt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Hands the memory freed since start-up back to the system (call once the first frames are drawn).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
