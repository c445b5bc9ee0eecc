using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>Hands pictures built in managed memory to the graphics card: main thread only, with the window open.</summary>
public static unsafe class TextureUpload
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800;     // GL_TEXTURE_MIN_FILTER, GL_TEXTURE_MAG_FILTER
    private const int Linear = 0x2601, LinearLevelNearest = 0x2701; // GL_LINEAR, GL_LINEAR_MIPMAP_NEAREST

    /// <summary>A texture from pixels laid out as <see cref="PixelChain"/> lays them; raylib copies them, the buffer stays ours.</summary>
    public static Texture2D FromPixels(PixelBuffer pixels, int width, int height, int levels, PixelFormat format)
    {
        var image = new Image { Data = pixels.Data, Width = width, Height = height, Mipmaps = levels, Format = format };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>Plain bilinear from the full-size level: the software renderer's fastest smooth sampling, for pictures drawn near their own size.</summary>
    public static void Bilinear(Texture2D texture)
    {
        Rlgl.TextureParameters(texture.Id, MinFilter, Linear);
        Rlgl.TextureParameters(texture.Id, MagFilter, Linear);
    }

    /// <summary>
    /// Bilinear within the one level nearest the drawn size: as smooth as trilinear for pictures
    /// drawn at a steady size, at half the texture reads on a software renderer.
    /// </summary>
    public static void SmoothWithLevels(Texture2D texture)
    {
        Rlgl.TextureParameters(texture.Id, MinFilter, texture.Mipmaps > 1 ? LinearLevelNearest : Linear);
        Rlgl.TextureParameters(texture.Id, MagFilter, Linear);
    }
}
