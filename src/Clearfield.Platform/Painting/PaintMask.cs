using System.Buffers.Binary;
using System.IO.Compression;

namespace Clearfield.Platform.Painting;

/// <summary>
/// The coverage of a paintable texture: one byte per cell, 0 unpainted to 255 fully painted, row 0 at
/// the surface's low local z. A stamp never takes paint away. A cell counts as painted from half
/// coverage on; the count is kept as cells cross that line, so the painted share costs nothing to ask.
/// </summary>
public sealed class PaintMask
{
    /// <summary>Coverage from which a cell counts as painted.</summary>
    public const byte PaintedFrom = 128;

    /// <summary>Width in cells of the soft rim of a stamp: wide enough that the drawn edge is never a stair.</summary>
    public const float EdgeCells = 1.5f;

    private const uint Magic = 0x4D504643; // "CFPM"
    private const byte FormatVersion = 1;
    private const int HeaderBytes = 9;

    private readonly byte[] _cells;
    private int _dirtyFrom, _dirtyTo = -1;

    public PaintMask(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > ushort.MaxValue || height > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(width), $"a mask of {width} by {height} cells");
        Width = width;
        Height = height;
        _cells = new byte[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The cells, row after row; read-only to everyone but the mask.</summary>
    public ReadOnlySpan<byte> Cells => _cells;

    /// <summary>Cells at or above <see cref="PaintedFrom"/>.</summary>
    public int PaintedCells { get; private set; }

    public float PaintedFraction => (float)PaintedCells / _cells.Length;

    /// <summary>Goes up by one with every change, so that a copy (the drawn texture) knows when it is behind.</summary>
    public int Version { get; private set; }

    public byte this[int x, int y] => _cells[y * Width + x];

    /// <summary>The rows changed since <see cref="ClearDirty"/>, inclusive; false when none.</summary>
    public bool DirtyRows(out int from, out int to)
    {
        from = _dirtyFrom;
        to = _dirtyTo;
        return to >= from;
    }

    public void ClearDirty()
    {
        _dirtyFrom = 0;
        _dirtyTo = -1;
    }

    /// <summary>
    /// Paints a disc at cell coordinates (<paramref name="cx"/>, <paramref name="cy"/>), radius
    /// <paramref name="radius"/> in world units, cells <paramref name="cellW"/> by <paramref name="cellH"/>
    /// world units. Returns the cells that became painted.
    /// </summary>
    public int Stamp(float cx, float cy, float radius, float cellW, float cellH)
    {
        if (!(radius > 0) || !float.IsFinite(cx) || !float.IsFinite(cy)) return 0;
        float edge = EdgeCells * MathF.Min(cellW, cellH);
        float reach = radius + edge * 0.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - reach / cellW));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + reach / cellW));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - reach / cellH));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + reach / cellH));
        if (x0 > x1 || y0 > y1) return 0;
        float inv = 1f / edge;
        float reach2 = reach * reach;
        // Inside this the cover is full: no square root, and most of a stamp on a track is there.
        float solid = radius - edge * 0.5f;
        float solid2 = solid > 0 ? solid * solid : -1f;
        int before = PaintedCells;
        bool changed = false;
        int rowFrom = int.MaxValue, rowTo = -1;
        for (int y = y0; y <= y1; y++)
        {
            float dz = (y + 0.5f - cy) * cellH;
            float dz2 = dz * dz;
            if (dz2 > reach2) continue;
            int row = y * Width;
            bool rowChanged = false;
            for (int x = x0; x <= x1; x++)
            {
                ref byte cell = ref _cells[row + x];
                if (cell == 255) continue;
                float dx = (x + 0.5f - cx) * cellW;
                float d2 = dx * dx + dz2;
                if (d2 > reach2) continue;
                int v;
                if (d2 <= solid2) v = 255;
                else
                {
                    float cover = (radius - MathF.Sqrt(d2)) * inv + 0.5f;
                    v = cover >= 1f ? 255 : (int)(cover * 255f);
                }
                if (v <= cell) continue;
                if (cell < PaintedFrom && v >= PaintedFrom) PaintedCells++;
                cell = (byte)v;
                rowChanged = true;
            }
            if (!rowChanged) continue;
            changed = true;
            if (y < rowFrom) rowFrom = y;
            rowTo = y;
        }
        if (changed)
        {
            MarkDirty(rowFrom, rowTo);
            Version++;
        }
        return PaintedCells - before;
    }

    /// <summary>Every cell unpainted.</summary>
    public void Clear()
    {
        if (PaintedCells == 0 && AllZero()) return;
        Array.Clear(_cells);
        PaintedCells = 0;
        MarkDirty(0, Height - 1);
        Version++;
    }

    private bool AllZero() => !_cells.AsSpan().ContainsAnyExcept((byte)0);

    private void MarkDirty(int from, int to)
    {
        if (_dirtyTo < _dirtyFrom)
        {
            _dirtyFrom = from;
            _dirtyTo = to;
            return;
        }
        _dirtyFrom = Math.Min(_dirtyFrom, from);
        _dirtyTo = Math.Max(_dirtyTo, to);
    }

    /// <summary>The mask as a compact blob: a small header (what it is, its size) and the cells deflated.</summary>
    public byte[] Encode()
    {
        using var ms = new MemoryStream(1024);
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        header[4] = FormatVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(header[5..], (ushort)Width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[7..], (ushort)Height);
        ms.Write(header);
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(_cells);
        return ms.ToArray();
    }

    /// <summary>
    /// Takes the cells from a blob made by <see cref="Encode"/>. Null when it worked; otherwise why the
    /// blob cannot be used, as a clause ("it is cut short"), and the mask is left as it was.
    /// </summary>
    public string? Decode(ReadOnlySpan<byte> blob)
    {
        if (blob.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(blob) != Magic) return "it is not a paint mask";
        if (blob[4] != FormatVersion) return $"it is of format {blob[4]}, not {FormatVersion}";
        int w = BinaryPrimitives.ReadUInt16LittleEndian(blob[5..]), h = BinaryPrimitives.ReadUInt16LittleEndian(blob[7..]);
        if (w != Width || h != Height) return $"it is {w} by {h} cells where {Width} by {Height} are expected";
        var cells = new byte[_cells.Length];
        try
        {
            using var z = new ZLibStream(new MemoryStream(blob[HeaderBytes..].ToArray()), CompressionMode.Decompress);
            int read = 0;
            while (read < cells.Length)
            {
                int n = z.Read(cells, read, cells.Length - read);
                if (n == 0) return "it is cut short";
                read += n;
            }
            if (z.ReadByte() != -1) return "it holds more than its cells";
        }
        catch (InvalidDataException)
        {
            return "its data does not inflate";
        }
        cells.CopyTo(_cells, 0);
        int painted = 0;
        foreach (var c in _cells)
            if (c >= PaintedFrom) painted++;
        PaintedCells = painted;
        MarkDirty(0, Height - 1);
        Version++;
        return null;
    }
}
