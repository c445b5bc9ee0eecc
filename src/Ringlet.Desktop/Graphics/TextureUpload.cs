using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>Hands pictures built in managed memory to the graphics card: main thread only, with the window open.</summary>
public static unsafe class TextureUpload
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800;     // GL_TEXTURE_MIN_FILTER, GL_TEXTURE_MAG_FILTER
    private const int Linear = 0x2601, LinearLevelNearest = 0x2701; // GL_LINEAR, GL_LINEAR_MIPMAP_NEAREST

    /// <summary>
    /// A texture from pixels laid out as <see cref="PixelChain"/> lays them, leaving out the
    /// <paramref name="skip"/> largest levels; raylib copies them, the buffer stays ours.
    /// </summary>
    public static Texture2D FromPixels(PixelBuffer pixels, int width, int height, int levels, PixelFormat format, int skip = 0)
    {
        int bytesPerPixel = format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 4,
        };
        long offset = 0;
        for (int i = 0; i < skip && levels > 1; i++)
        {
            offset += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels--;
        }
        var image = new Image { Data = pixels.Data + offset, Width = width, Height = height, Mipmaps = levels, Format = format };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>
    /// A texture of one byte a texel (a chain of <see cref="PixelChain.Bytes"/>(w, h, 1)) that draws
    /// as white with that byte as its alpha. It is uploaded as one channel and told to read
    /// (1, 1, 1, channel); where the driver's entry point for that cannot be found it is uploaded
    /// as white with alpha, two bytes a texel, which draws the same.
    /// </summary>
    public static Texture2D Coverage(PixelBuffer chain, int width, int height)
    {
        int levels = PixelChain.Levels(width, height);
        if (TexParameteriv() is var set && set != null)
        {
            var tex = FromPixels(chain, width, height, levels, PixelFormat.UncompressedGrayscale);
            if (!Raylib.IsTextureValid(tex)) return tex;
            int* swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(tex.Id);
            set(Texture2DTarget, SwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return tex;
        }
        using var whiteWithAlpha = PixelChain.WhiteWithAlpha(chain.Span[..(width * height)], width, height);
        return FromPixels(whiteWithAlpha, width, height, levels, PixelFormat.UncompressedGrayAlpha);
    }

    private const int Texture2DTarget = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903; // GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, GL_ONE, GL_RED
    private static delegate* unmanaged<int, int, int*, void> texParameteriv;
    private static bool lookedUp;

    // glTexParameteriv as the window library loaded it for its context (its loader keeps the
    // pointer in an exported variable), else as the system's OpenGL library exports it; null when
    // neither is found. Asked on the main thread with the window open.
    private static delegate* unmanaged<int, int, int*, void> TexParameteriv()
    {
        if (lookedUp) return texParameteriv;
        lookedUp = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var slot) && *(nint*)slot != 0)
        {
            texParameteriv = (delegate* unmanaged<int, int, int*, void>)*(nint*)slot;
            return texParameteriv;
        }
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var f))
            {
                texParameteriv = (delegate* unmanaged<int, int, int*, void>)f;
                break;
            }
        }
        return texParameteriv;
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
