using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ringlet.Desktop.Graphics;

namespace Ringlet.Icons;

/// <summary>
/// The game's icon as the platforms package it, every size drawn from the one drawing of
/// <see cref="WindowIcon"/>: PNG files for Linux desktops, a Windows .ico and a macOS .icns.
/// </summary>
public static class IconFiles
{
    /// <summary>The PNG sizes of a Linux icon theme's folders (hicolor/NxN/apps).</summary>
    public static readonly int[] PngSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes Windows picks from: the shell's small and large icons, the taskbar, the tiles.</summary>
    public static readonly int[] IcoSizes = [16, 20, 24, 32, 40, 48, 64, 256];

    /// <summary>The .icns entries: each type with the pixels it holds (the "@2x" types double a size).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 512), ("ic14", 1024),
    ];

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in PngSizes) File.WriteAllBytes(Path.Combine(folder, $"ringlet-{size}.png"), Png(size, WindowIcon.Draw(size)));
        File.WriteAllBytes(Path.Combine(folder, "ringlet.ico"), Ico());
        File.WriteAllBytes(Path.Combine(folder, "ringlet.icns"), Icns());
    }

    /// <summary>An RGBA picture as a PNG (8-bit RGBA, no filter).</summary>
    public static byte[] Png(int size, byte[] rgba)
    {
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++) Array.Copy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A Windows icon: the small sizes as 32-bit bitmaps (every version of Windows reads those),
    /// 256 as a PNG, as the shell expects.
    /// </summary>
    public static byte[] Ico()
    {
        var images = new List<byte[]>();
        foreach (int size in IcoSizes) images.Add(size >= 256 ? Png(size, WindowIcon.Draw(size)) : Bitmap(size, WindowIcon.Draw(size)));
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon family: every entry a PNG.</summary>
    public static byte[] Icns()
    {
        using var body = new MemoryStream();
        foreach (var (type, size) in IcnsEntries)
        {
            var png = Png(size, WindowIcon.Draw(size));
            var head = new byte[8];
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>An icon's bitmap: its header, the BGRA rows from the bottom, then the 1-bit mask (all clear: alpha decides).</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        int maskRow = (size + 31) / 32 * 4;
        var bmp = new byte[40 + size * size * 4 + maskRow * size];
        BinaryPrimitives.WriteInt32LittleEndian(bmp, 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(4), size);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(8), size * 2); // the colours and the mask
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(12), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(14), 32);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(20), size * size * 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int from = (y * size + x) * 4, to = 40 + ((size - 1 - y) * size + x) * 4;
                bmp[to] = rgba[from + 2];
                bmp[to + 1] = rgba[from + 1];
                bmp[to + 2] = rgba[from];
                bmp[to + 3] = rgba[from + 3];
            }
        return bmp;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        uint crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        png.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
