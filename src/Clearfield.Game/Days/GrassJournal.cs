using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Clearfield.Game.Days;

/// <summary>
/// What happened to the planted tufts since they were last stored whole, small enough to store with
/// every frame: one checked entry per tuft planted (at its place in the manager's list), per tuft
/// taken away (by its place, with where it stood) and per clearing. Replayed in order over the stored
/// list it gives the list the game had.
/// </summary>
public sealed class GrassJournal
{
    public enum Op : byte { Put = 1, Remove = 2, Clear = 3 }

    public const int HeaderBytes = 5;

    /// <summary>Op and three zero bytes, index, x, z, check: five 4-byte words.</summary>
    public const int EntryBytes = 20;

    /// <summary>
    /// Farther from the origin than any day's land lies (the thirteen days reach about 500 units): a
    /// tuft stored out there was damaged, and a replanted one would sit where the physics has no precision.
    /// </summary>
    public const float Reach = 100_000f;

    private const uint Magic = 0x4A474643; // "CFGJ"
    private const byte FormatVersion = 1;

    private byte[] _bytes = new byte[HeaderBytes + 32 * EntryBytes];
    private int _length;

    public GrassJournal()
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes, Magic);
        _bytes[4] = FormatVersion;
        _length = HeaderBytes;
    }

    /// <summary>Entries held.</summary>
    public int Count => (_length - HeaderBytes) / EntryBytes;

    /// <summary>The journal as it is stored.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Clear() => _length = HeaderBytes;

    public static bool InReach(float v) => float.IsFinite(v) && MathF.Abs(v) <= Reach;

    public void Add(Op op, int index, float x, float z)
    {
        if (_length + EntryBytes > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        var e = _bytes.AsSpan(_length, EntryBytes);
        e[..4].Clear();
        e[0] = (byte)op;
        BinaryPrimitives.WriteInt32LittleEndian(e[4..], index);
        BinaryPrimitives.WriteSingleLittleEndian(e[8..], x);
        BinaryPrimitives.WriteSingleLittleEndian(e[12..], z);
        BinaryPrimitives.WriteUInt32LittleEndian(e[16..], Check(e[..16]));
        _length += EntryBytes;
    }

    /// <summary>
    /// Applies every sound entry of a stored journal to <paramref name="tufts"/> (x and z of each tuft,
    /// in the manager's order) and keeps them in this journal. Returns null when every entry was sound;
    /// otherwise what was dropped, as a clause: why the whole journal cannot be used
    /// (<paramref name="refused"/>) or which entries were left out. An entry is sound when its check
    /// holds and it fits the list as the entries before it left it (a tuft taken away is in the list).
    /// </summary>
    public string? Replay(ReadOnlySpan<byte> stored, List<Vector2> tufts, out bool refused)
    {
        refused = true;
        if (stored.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(stored) != Magic) return "it is not a grass journal";
        if (stored[4] != FormatVersion) return $"it is of format {stored[4]}, not {FormatVersion}";
        refused = false;
        var body = stored[HeaderBytes..];
        int entries = body.Length / EntryBytes;
        int damaged = 0, first = -1;
        for (int i = 0; i < entries; i++)
        {
            var e = body.Slice(i * EntryBytes, EntryBytes);
            var op = (Op)e[0];
            int index = BinaryPrimitives.ReadInt32LittleEndian(e[4..]);
            float x = BinaryPrimitives.ReadSingleLittleEndian(e[8..]);
            float z = BinaryPrimitives.ReadSingleLittleEndian(e[12..]);
            bool sound = BinaryPrimitives.ReadUInt32LittleEndian(e[16..]) == Check(e[..16]) && e[1] == 0 && e[2] == 0 && e[3] == 0
                && Apply(op, index, new Vector2(x, z), tufts);
            if (!sound)
            {
                damaged++;
                if (first < 0) first = i;
                continue;
            }
            Add(op, index, x, z);
        }
        bool cut = body.Length % EntryBytes != 0;
        if (damaged == 0 && !cut) return null;
        var said = damaged == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"{damaged} of its {entries} entries {(damaged == 1 ? "is" : "are")} damaged, the first number {first + 1}");
        if (!cut) return said;
        return said + (said.Length > 0 ? " and " : "") + "its last entry is cut short";
    }

    // A put past the end appends and a taking away looks for its tuft by place when it is not at its
    // index: after a dropped entry the rest still lands on the tufts it was written for.
    private static bool Apply(Op op, int index, Vector2 at, List<Vector2> tufts)
    {
        switch (op)
        {
            case Op.Put when index >= 0 && InReach(at.X) && InReach(at.Y):
                if (index >= tufts.Count) tufts.Add(at);
                else tufts[index] = at;
                return true;
            case Op.Remove when index >= 0:
                int found = index < tufts.Count && tufts[index] == at ? index : tufts.IndexOf(at);
                if (found < 0) return false;
                tufts.RemoveAt(found);
                return true;
            case Op.Clear when index == 0:
                tufts.Clear();
                return true;
            default:
                return false;
        }
    }

    // FNV-1a: enough to tell an entry that was written from one that was damaged on the way.
    private static uint Check(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        return h;
    }
}
