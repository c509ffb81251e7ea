using System.Buffers.Binary;
using System.Globalization;

namespace Clearfield.Platform.Painting;

/// <summary>
/// The stamps a mask took since its blob was last written, small enough to store with every frame:
/// a header (what it is, the mask's size) and one checked entry per stamp, in the mask's cell
/// coordinates. A stamp never takes paint away and a second stamp of the same disc changes nothing,
/// so replaying a journal over a blob that already holds some of its stamps still gives the mask
/// that took them.
/// </summary>
public sealed class PaintJournal
{
    public const int HeaderBytes = 9;

    /// <summary>Centre x, centre y, radius, check: four 4-byte words.</summary>
    public const int EntryBytes = 16;

    private const uint Magic = 0x4A504643; // "CFPJ"
    private const byte FormatVersion = 1;

    private byte[] _bytes = new byte[HeaderBytes + 64 * EntryBytes];
    private int _length;

    public PaintJournal(int width, int height)
    {
        Width = width;
        Height = height;
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes, Magic);
        _bytes[4] = FormatVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(5), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(7), (ushort)height);
        _length = HeaderBytes;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Stamps held.</summary>
    public int Count => (_length - HeaderBytes) / EntryBytes;

    /// <summary>The journal as it is stored.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Clear() => _length = HeaderBytes;

    /// <summary>Adds one stamp of <see cref="PaintMask.Stamp"/>'s centre and radius.</summary>
    public void Add(float cx, float cy, float radius)
    {
        if (_length + EntryBytes > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        var e = _bytes.AsSpan(_length, EntryBytes);
        BinaryPrimitives.WriteSingleLittleEndian(e, cx);
        BinaryPrimitives.WriteSingleLittleEndian(e[4..], cy);
        BinaryPrimitives.WriteSingleLittleEndian(e[8..], radius);
        BinaryPrimitives.WriteUInt32LittleEndian(e[12..], Check(e[..12]));
        _length += EntryBytes;
    }

    /// <summary>
    /// Stamps every sound entry of a stored journal on <paramref name="mask"/> (cells
    /// <paramref name="cellW"/> by <paramref name="cellH"/> world units) and keeps them in this journal.
    /// Returns null when every entry was sound; otherwise what was dropped, as a clause: why the whole
    /// journal cannot be used (<paramref name="refused"/>; "it is not a paint journal") or which
    /// entries were left out ("2 of its 40 stamps are damaged, the first the 3rd").
    /// </summary>
    public string? Replay(ReadOnlySpan<byte> stored, PaintMask mask, float cellW, float cellH, out bool refused)
    {
        refused = true;
        if (stored.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(stored) != Magic) return "it is not a paint journal";
        if (stored[4] != FormatVersion) return $"it is of format {stored[4]}, not {FormatVersion}";
        int w = BinaryPrimitives.ReadUInt16LittleEndian(stored[5..]), h = BinaryPrimitives.ReadUInt16LittleEndian(stored[7..]);
        if (w != mask.Width || h != mask.Height) return $"it is for {w} by {h} cells where {mask.Width} by {mask.Height} are expected";
        refused = false;
        var body = stored[HeaderBytes..];
        int entries = body.Length / EntryBytes;
        int damaged = 0, first = -1;
        for (int i = 0; i < entries; i++)
        {
            var e = body.Slice(i * EntryBytes, EntryBytes);
            float cx = BinaryPrimitives.ReadSingleLittleEndian(e);
            float cy = BinaryPrimitives.ReadSingleLittleEndian(e[4..]);
            float r = BinaryPrimitives.ReadSingleLittleEndian(e[8..]);
            bool sound = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]) == Check(e[..12])
                && float.IsFinite(cx) && float.IsFinite(cy) && float.IsFinite(r) && r > 0;
            if (!sound)
            {
                damaged++;
                if (first < 0) first = i;
                continue;
            }
            mask.Stamp(cx, cy, r, cellW, cellH);
            Add(cx, cy, r);
        }
        bool cut = body.Length % EntryBytes != 0;
        if (damaged == 0 && !cut) return null;
        var said = damaged == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"{damaged} of its {entries} stamps {(damaged == 1 ? "is" : "are")} damaged, the first the {Ordinal(first + 1)}");
        if (!cut) return said;
        return said + (said.Length > 0 ? " and " : "") + "its last stamp is cut short";
    }

    private static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    // FNV-1a: enough to tell a stamp that was written from one that was damaged on the way.
    private static uint Check(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        return h;
    }
}
