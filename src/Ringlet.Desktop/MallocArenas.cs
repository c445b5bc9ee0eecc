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
    private const int ArenaMax = -8, MmapThreshold = -3, TrimThreshold = -1; // M_ARENA_MAX, M_MMAP_THRESHOLD, M_TRIM_THRESHOLD

    /// <summary>
    /// Setting the mapping threshold fixes the trimming one too, at a small default that would give
    /// the heap's top back and take it again every frame: the game trims when it means to instead.
    /// </summary>
    private const int NoAutomaticTrim = 1 << 30;

    /// <summary>While the game starts, blocks this large are mapped apart from the heap.</summary>
    private const int StartupMmapThreshold = 128 << 10;

    /// <summary>In play, blocks up to this size come from the heap: the renderer's per-frame buffers are not mapped and unmapped every frame.</summary>
    private const int PlayMmapThreshold = 32 << 20;

    public static void UseOne()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            mallopt(ArenaMax, 1);
            // Start-up allocates and frees large pictures and atlases: mapped apart, each goes back
            // to the system the moment it is freed instead of leaving a hole in the heap.
            mallopt(MmapThreshold, StartupMmapThreshold);
            mallopt(TrimThreshold, NoAutomaticTrim);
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

    /// <summary>Start-up is over: large blocks come from the heap again (call once the first frames are drawn).</summary>
    public static void Play()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            mallopt(MmapThreshold, PlayMmapThreshold);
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
