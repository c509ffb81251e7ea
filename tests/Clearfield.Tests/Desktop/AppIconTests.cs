/*
 * Checks the icon that AppIcon paints in code and the PNG, ICO and ICNS bytes built from it, by
 * parsing those bytes back here. Pixel samples a painted RGBA array by position to check colours,
 * and DecodePng turns a PNG back into the same layout, so pixel arrays compare directly. The
 * container test walks the ICO and ICNS directories entry by entry. The last test holds the
 * committed assets against what the painter gives now.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Clearfield.Desktop;

namespace Clearfield.Tests.Desktop;

/// <summary>The icon painted in code, and the PNG, ICO and ICNS files the packages carry.</summary>
public class AppIconTests
{
    /// <summary>Reads back a PNG as <see cref="AppIcon.Png"/> writes it (RGBA, unfiltered rows), checking every chunk's CRC.</summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            // A PNG chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC.
            // The length counts only the data, while the CRC covers type and data, so the checked
            // span is 4 + length bytes.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typed = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), AppIcon.Crc32(typed));
            string type = System.Text.Encoding.ASCII.GetString(typed[..4]);
            var data = typed[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth and byte 9 the colour type, where 6 means RGBA; the 4
                // bytes a pixel used below rest on both.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        // The data of the IDAT chunks forms one zlib stream, so it is gathered first and rewound
        // before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels: 64 by 64 gives 64 * (1 + 256) = 16448
        // bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 stores the bytes as they are; with another filter the plain copy below
            // would give wrong pixels.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            Array.Copy(rows, y * (1 + width * 4) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// u and v are shares of the width and height, from 0 up to but not including 1. With size 64,
    /// (0.5, 0.15) is column 32 of row 9, so the index is (9 * 64 + 32) * 4 = 2432.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, float u, float v)
    {
        int i = ((int)(v * size) * size + (int)(u * size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(256)]
    [InlineData(64)]
    [InlineData(32)]
    public void The_icon_is_a_rounded_green_tile_with_the_red_vehicle_and_its_blade(int size)
    {
        var px = AppIcon.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        // Painting must give the same bytes each time, or the comparison with the committed files
        // could not hold.
        Assert.Equal(px, AppIcon.Paint(size));
        // The corners are clear (the tile is rounded), the middle of the tile is solid.
        Assert.Equal(0, Pixel(px, size, 0, 0).A);
        Assert.Equal(0, Pixel(px, size, 0.995f, 0.995f).A);
        Assert.Equal(255, Pixel(px, size, 0.5f, 0.5f).A);
        var field = Pixel(px, size, 0.5f, 0.15f);
        Assert.True(field.G > field.R && field.G > field.B, $"the field is green: {field}");
        var body = Pixel(px, size, 0.38f, 0.58f);
        Assert.True(body.R > 180 && body.G < 80 && body.B < 80, $"the body is the vehicle's red: {body}");
        var blade = Pixel(px, size, 0.745f, 0.5f);
        Assert.True(blade.R > 170 && Math.Abs(blade.R - blade.B) < 30, $"the blade is steel: {blade}");
    }

    [Fact]
    public void The_png_reads_back_as_the_painted_pixels()
    {
        var px = AppIcon.Paint(64);
        var (w, h, back) = DecodePng(AppIcon.Png(px, 64, 64));
        Assert.Equal((64, 64), (w, h));
        Assert.Equal(px, back);
    }

    [Fact]
    public void The_ico_and_icns_files_hold_each_size_as_a_png_where_their_directories_say()
    {
        var pngs = AppIcon.FileSizes.Select(s => (s, AppIcon.Png(AppIcon.Paint(s), s, s))).ToList();

        var ico = AppIcon.Ico(pngs);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(pngs.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < pngs.Count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = pngs[i].Item1;
            // An ICO entry has one byte for the width, so 256 does not fit and is stored as 0.
            Assert.Equal(size == 256 ? 0 : size, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(pngs[i].Item2, ico.AsSpan(offset, length).ToArray());
        }

        var icns = AppIcon.Icns(pngs);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (size, png) in pngs)
        {
            Assert.Equal(AppIcon.IcnsType(size), System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // An ICNS entry's length includes its own 8-byte header, so the PNG is length - 8
            // bytes and adding length lands on the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(png, icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void The_committed_icon_files_are_what_the_painter_makes_now()
    {
        // Made by tools/IconGen; a change to the painter needs them made again.
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var (w, h, rgba) = DecodePng(File.ReadAllBytes(Path.Combine(assets, "icon.png")));
        Assert.Equal((256, 256), (w, h));
        // Pixels are compared, not file bytes, so the same image compressed differently still
        // passes.
        Assert.True(rgba.AsSpan().SequenceEqual(AppIcon.Paint(256)), "Assets/icon.png differs from AppIcon.Paint(256): run tools/IconGen");
        var fresh = Path.Combine(Path.GetTempPath(), "clearfield-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppIcon.WriteFiles(fresh);
            foreach (var name in new[] { "icon.ico", "icon.icns" })
            {
                var committed = File.ReadAllBytes(Path.Combine(assets, name));
                // In the ICNS the first entry starts at 8, with its length at 12 and its PNG at
                // 16. In the ICO it starts at 6, which puts the length at 6 + 8 = 14 and the
                // offset at 6 + 12 = 18.
                var icns = name.EndsWith(".icns", StringComparison.Ordinal);
                // Each file's first entry, read back, is the 256 px image.
                int offset = icns ? 16 : BinaryPrimitives.ReadInt32LittleEndian(committed.AsSpan(18));
                int length = icns ? BinaryPrimitives.ReadInt32BigEndian(committed.AsSpan(12)) - 8 : BinaryPrimitives.ReadInt32LittleEndian(committed.AsSpan(14));
                Assert.True(DecodePng(committed.AsSpan(offset, length).ToArray()).Rgba.AsSpan().SequenceEqual(AppIcon.Paint(256)), $"Assets/{name} is out of date: run tools/IconGen");
                Assert.True(File.Exists(Path.Combine(fresh, name)));
            }
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }
}
