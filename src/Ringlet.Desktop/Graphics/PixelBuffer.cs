using System.Runtime.InteropServices;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Pixels in native memory, freed the moment they are uploaded. The garbage collector would keep
/// tens of megabytes of decoded pictures and glyph atlases around after their upload, on top of
/// the graphics driver's own copies; freed here, they go straight back to the system.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    private byte* data;

    public PixelBuffer(long length)
    {
        if (length <= 0 || length > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(length));
        data = (byte*)NativeMemory.AllocZeroed((nuint)length);
        Length = (int)length;
    }

    public int Length { get; }

    public byte* Data => data != null ? data : throw new ObjectDisposedException(nameof(PixelBuffer));

    public Span<byte> Span => new(Data, Length);

    public void Dispose()
    {
        if (data != null)
        {
            NativeMemory.Free(data);
            data = null;
        }
        GC.SuppressFinalize(this);
    }

    ~PixelBuffer() => Dispose();
}
