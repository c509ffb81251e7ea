using System.Buffers.Binary;
using System.IO.Compression;

namespace Clearfield.Desktop;

/// <summary>
/// The game's icon, painted in code so that it is ours and can be made again at any size: the little
/// red vehicle with its push blade, green ground behind it and dirt with scrap ahead of it, on a rounded
/// green tile. The window gets it straight from <see cref="Paint"/>; the files the packages need
/// (PNG, Windows ICO, macOS ICNS) are written by tools/IconGen and kept in Assets.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the icon files carry: a launcher's large one, a task bar's, a title bar's.</summary>
    public static readonly int[] FileSizes = [256, 64, 32];

    /// <summary>The sizes given to the window.</summary>
    public static readonly int[] WindowSizes = [64, 32];

    private const int Samples = 4;

    private readonly record struct Rgba(float R, float G, float B, float A);

    /// <summary>The icon at <paramref name="size"/>×<paramref name="size"/> pixels, RGBA 8 bits each, rows top to bottom.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var px = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Each pixel is the mean of a grid of samples, so edges stay smooth at 32 px.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x * Samples + sx + 0.5f) * step, v = (y * Samples + sy + 0.5f) * step;
                        var c = At(u, v);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    px[i] = ToByte(r / a);
                    px[i + 1] = ToByte(g / a);
                    px[i + 2] = ToByte(b / a);
                }
                px[i + 3] = ToByte(a / (Samples * Samples));
            }
        }
        return px;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (u right, v down); transparent outside the tile.</summary>
    private static Rgba At(float u, float v)
    {
        if (!InRoundedRect(u, v, 0.03f, 0.03f, 0.97f, 0.97f, 0.2f)) return default;

        // The field: lighter at the top, like the game's ground under its sun.
        var c = Mix(new Rgba(0.55f, 0.80f, 0.42f, 1), new Rgba(0.30f, 0.60f, 0.26f, 1), v);
        // The ground line: cleared grass behind the blade, dirt ahead of it.
        if (v > 0.76f) c = u < 0.76f ? new Rgba(0.24f, 0.55f, 0.20f, 1) : new Rgba(0.52f, 0.38f, 0.24f, 1);
        if (v > 0.76f && u >= 0.76f && Wavy(u, v)) c = new Rgba(0.44f, 0.31f, 0.19f, 1);

        // Scrap ahead of the blade.
        if (InRoundedRect(u, v, 0.80f, 0.64f, 0.90f, 0.76f, 0.02f)) c = new Rgba(0.62f, 0.36f, 0.20f, 1);
        if (InRoundedRect(u, v, 0.84f, 0.55f, 0.92f, 0.64f, 0.02f)) c = new Rgba(0.55f, 0.56f, 0.58f, 1);

        // Wheels under the body, dark tyres round grey hubs.
        foreach (float wx in (ReadOnlySpan<float>)[0.28f, 0.54f])
        {
            float d = Dist(u, v, wx, 0.72f);
            if (d < 0.105f) c = d < 0.045f ? new Rgba(0.70f, 0.72f, 0.75f, 1) : new Rgba(0.13f, 0.13f, 0.15f, 1);
        }

        // The body, the cabin with its window, the arm and the blade.
        if (InRoundedRect(u, v, 0.14f, 0.44f, 0.64f, 0.68f, 0.05f))
            c = v < 0.48f ? new Rgba(1.00f, 0.42f, 0.36f, 1) : new Rgba(0.86f, 0.14f, 0.12f, 1);
        if (InRoundedRect(u, v, 0.22f, 0.24f, 0.47f, 0.46f, 0.04f)) c = new Rgba(0.70f, 0.10f, 0.09f, 1);
        if (InRoundedRect(u, v, 0.26f, 0.28f, 0.43f, 0.41f, 0.02f)) c = new Rgba(0.72f, 0.88f, 0.97f, 1);
        if (u > 0.62f && u < 0.73f && v > 0.54f && v < 0.61f) c = new Rgba(0.35f, 0.36f, 0.40f, 1);
        if (InRoundedRect(u, v, 0.72f, 0.34f, 0.79f, 0.80f, 0.015f))
            c = u > 0.765f ? new Rgba(0.52f, 0.54f, 0.58f, 1) : new Rgba(0.82f, 0.84f, 0.88f, 1);

        // A thin darker rim keeps the tile apart from a light desktop.
        if (!InRoundedRect(u, v, 0.05f, 0.05f, 0.95f, 0.95f, 0.18f)) c = Mix(c, new Rgba(0.10f, 0.30f, 0.12f, 1), 0.6f);
        return c;
    }

    private static bool Wavy(float u, float v) => MathF.Sin(u * 60f) * 0.015f + 0.84f < v && v < 0.88f;

    private static float Dist(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static bool InRoundedRect(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        return Dist(u, v, cx, cy) <= radius;
    }

    /// <summary>An RGBA image as a PNG file (8-bit RGBA, no interlace, every row unfiltered).</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the image", nameof(rgba));
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    /// <summary>The CRC-32 a PNG chunk carries (over its type and data).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A Windows icon holding each PNG as it is (Windows Vista and later read PNG entries at every size).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // 256 is written as 0: the byte cannot hold it.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>The ICNS type of a PNG entry of that size (macOS reads these as they are).</summary>
    public static string IcnsType(int size) => size switch
    {
        16 => "icp4",
        32 => "icp5",
        64 => "icp6",
        128 => "ic07",
        256 => "ic08",
        512 => "ic09",
        _ => throw new ArgumentOutOfRangeException(nameof(size), size, "no ICNS entry holds that size"),
    };

    /// <summary>A macOS icon file holding each PNG as it is.</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        s.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, total);
        s.Write(word);
        foreach (var (size, png) in images)
        {
            foreach (char ch in IcnsType(size)) s.WriteByte((byte)ch);
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            s.Write(word);
            s.Write(png);
        }
        return s.ToArray();
    }

    /// <summary>Writes icon.png (256 px), icon.ico and icon.icns into <paramref name="folder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = FileSizes.Select(size => (size, Png(Paint(size), size, size))).ToList();
        var written = new List<string>();
        void Write(string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        Write("icon.png", pngs[0].Item2);
        Write("icon.ico", Ico(pngs));
        Write("icon.icns", Icns(pngs));
        return written;
    }
}
