using StbImageSharp;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// A picture file decoded to RGBA with its smaller levels (<see cref="PixelChain"/>),
/// on any thread, ready for one upload.
/// </summary>
public sealed class Picture : IDisposable
{
    /// <summary>Larger files or sides are not pictures the game ships; they are turned away unread.</summary>
    public const long MaxFileBytes = 32 << 20;
    public const int MaxSide = 4096;

    private Picture(int width, int height, PixelBuffer pixels, DiscProfile disc)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Disc = disc;
    }

    public int Width { get; }
    public int Height { get; }
    public PixelBuffer Pixels { get; }
    public int Levels => PixelChain.Levels(Width, Height);

    /// <summary>How round the picture is, so the renderer can leave out what a round picture in front paints over.</summary>
    public DiscProfile Disc { get; }

    /// <summary>Frees the pixels, once uploaded.</summary>
    public void Dispose() => Pixels.Dispose();

    /// <summary>The picture in a file, or null when it cannot be read or is not a picture.</summary>
    public static Picture? Load(string path)
    {
        byte[] bytes;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxFileBytes) return null;
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Decode(bytes);
    }

    /// <summary>PNG (or another format the decoder knows) bytes as a picture, or null.</summary>
    public static Picture? Decode(byte[] bytes)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) return null;
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Data == null || image.Data.Length < image.Width * image.Height * 4) return null;
            var disc = DiscProfile.Measure(image.Data, image.Width, image.Height);
            return new Picture(image.Width, image.Height, PixelChain.Rgba(image.Data, image.Width, image.Height), disc);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data in several ways; whichever it is, the picture is not drawn.
            return null;
        }
    }
}
