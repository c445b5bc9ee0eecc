/*
 * Compares the icon files stored in the repository with what WindowIcon.Draw produces now. Each
 * image is decoded to RGBA rows from the top and compared byte for byte with the drawing at its
 * size, so a difference in compression does not matter but a single changed pixel does. The ICO
 * and ICNS containers are walked by hand, and the sizes found must match the lists in IconFiles,
 * order included. After a change to the drawing or to those lists, the files have to be made again
 * with the command in Remake.
 */
using System.Buffers.Binary;
using System.Text;
using Ringlet.Desktop.Graphics;
using Ringlet.Icons;
using StbImageSharp;

namespace Ringlet.Desktop.Tests;

/// <summary>The icons in assets/icons are the window icon's drawing, at every size each platform is given.</summary>
public class PackagedIconTests
{
    private static readonly string Folder = Path.Combine(CommandLineDocsTests.Repo, "assets", "icons");
    private const string Remake = "; remake them with: dotnet run --project tools/icons";

    /// <summary>
    /// Four channels are asked for even if the PNG stores fewer, since the drawing has four bytes
    /// per pixel.
    /// </summary>
    private static byte[] Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

    [Fact]
    public void Every_png_is_the_drawing_at_its_size()
    {
        foreach (int size in IconFiles.PngSizes)
            Assert.True(Decode(File.ReadAllBytes(Path.Combine(Folder, $"ringlet-{size}.png"))).AsSpan().SequenceEqual(WindowIcon.Draw(size)), $"ringlet-{size}.png differs from the drawing{Remake}");
    }

    [Fact]
    public void The_windows_icon_holds_every_size_of_the_drawing()
    {
        var ico = File.ReadAllBytes(Path.Combine(Folder, "ringlet.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The entries follow the 6-byte header, 16 bytes each: entry 2 starts at 6 + 32 = 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width is a single byte, which cannot hold 256, so 0 stands for it.
            int size = entry[0] == 0 ? 256 : entry[0];
            var image = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(entry[12..]), BinaryPrimitives.ReadInt32LittleEndian(entry[8..]));
            // An entry may hold a PNG or a bare bitmap; the first four bytes decide which decoder
            // is used.
            byte[] rgba = image[..4].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? Decode(image.ToArray()) : FromBitmap(image, size);
            Assert.True(rgba.AsSpan().SequenceEqual(WindowIcon.Draw(size)), $"the {size} px icon of ringlet.ico differs from the drawing{Remake}");
            sizes.Add(size);
        }
        Assert.Equal(IconFiles.IcoSizes, sizes);
    }

    [Fact]
    public void The_mac_icon_holds_every_size_of_the_drawing()
    {
        var icns = File.ReadAllBytes(Path.Combine(Folder, "ringlet.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string, int)>();
        // Starts after the 8-byte file header. An entry's length includes its own 8 bytes of type
        // and length, so adding it leads straight to the next entry.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var image = ImageResult.FromMemory(icns[(at + 8)..(at + length)], ColorComponents.RedGreenBlueAlpha);
            Assert.True(image.Data.AsSpan().SequenceEqual(WindowIcon.Draw(image.Width)), $"{type} of ringlet.icns differs from the drawing{Remake}");
            entries.Add((type, image.Width));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, entries);
    }

    /// <summary>A 32-bit icon bitmap (BGRA rows from the bottom) as RGBA rows from the top.</summary>
    private static byte[] FromBitmap(ReadOnlySpan<byte> bmp, int size)
    {
        // The stored height is twice the size because an icon's bitmap counts its mask rows too;
        // only the colour rows are read below.
        Assert.Equal((size, size * 2, 32), (BinaryPrimitives.ReadInt32LittleEndian(bmp[4..]), BinaryPrimitives.ReadInt32LittleEndian(bmp[8..]), (int)BinaryPrimitives.ReadInt16LittleEndian(bmp[14..])));
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixels start after the 40-byte header, and 32-bit rows need no padding. For size
                // 16, the top left pixel is read from 40 + 15 * 16 * 4 = 1000 and written to 0.
                int from = 40 + ((size - 1 - y) * size + x) * 4, to = (y * size + x) * 4;
                (rgba[to], rgba[to + 1], rgba[to + 2], rgba[to + 3]) = (bmp[from + 2], bmp[from + 1], bmp[from], bmp[from + 3]);
            }
        return rgba;
    }
}
