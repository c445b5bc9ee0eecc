using System.Runtime.InteropServices;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Pixels in native memory, freed the moment they are uploaded. The garbage collector would keep
/// tens of megabytes of decoded pictures and glyph atlases around after their upload, on top of
/// the graphics driver's own copies; freed here, they go straight back to the system. On Linux a
/// large buffer is mapped on its own rather than taken from the C heap: the driver's textures
/// stay in the heap for the whole session, and a freed buffer between them would leave a hole
/// that the heap keeps.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    /// <summary>Buffers at least this large are mapped on their own (Linux).</summary>
    public const int MappedFrom = 128 << 10;

    private byte* data;
    private readonly bool mapped;

    public PixelBuffer(long length)
    {
        if (length <= 0 || length > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(length));
        Length = (int)length;
        if (OperatingSystem.IsLinux() && length >= MappedFrom)
        {
            void* p = Posix.mmap(null, (nuint)length, Posix.ProtRead | Posix.ProtWrite, Posix.MapPrivate | Posix.MapAnonymous, -1, 0);
            if (p != Posix.MapFailed)
            {
                data = (byte*)p; // zero-filled by the system
                mapped = true;
                return;
            }
        }
        data = (byte*)NativeMemory.AllocZeroed((nuint)length);
    }

    public int Length { get; }

    public byte* Data => data != null ? data : throw new ObjectDisposedException(nameof(PixelBuffer));

    public Span<byte> Span => new(Data, Length);

    public void Dispose()
    {
        if (data != null)
        {
            if (mapped) Posix.munmap(data, (nuint)Length);
            else NativeMemory.Free(data);
            data = null;
        }
        GC.SuppressFinalize(this);
    }

    ~PixelBuffer() => Dispose();

    private static class Posix
    {
        public const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;
        public static readonly void* MapFailed = (void*)-1;

        [DllImport("libc", SetLastError = true)]
        public static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        public static extern int munmap(void* addr, nuint length);
    }
}
