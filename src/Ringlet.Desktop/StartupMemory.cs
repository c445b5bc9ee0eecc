using System.Runtime;

namespace Ringlet.Desktop;

/// <summary>
/// Start-up leaves garbage that play never would: the decoder's copies of the first screen's
/// pictures in the managed heap, the buffers freed after the uploads in the C heap. Play allocates
/// nothing, so no collection would ever come for them and they would stay resident for the whole
/// session. Released once, after the first screen is uploaded and before its first frame.
/// </summary>
internal static class StartupMemory
{
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MallocArenas.Trim();
    }
}
