using System.Numerics;
using Clearfield.Platform.Rendering;

namespace Clearfield.Game.Builders;

/// <summary>
/// The look of a block, by the number its material's name starts with: the flying copy of a block
/// takes the look of that number, so every look here has a form on the flying block.
/// </summary>
public enum BlockLook
{
    brick = 1, plaster = 2, timber = 3, roofTile = 4, stone = 5, trim = 6,
    darkWood = 7, glass = 8, slate = 9, cloth = 10, steel = 11, leaf = 12,
}

/// <summary>One block of a building: its mesh, look and pose relative to the site's centre on the ground.</summary>
public readonly record struct BlockSpec(MeshKind mesh, BlockLook look, Vector3 position, Vector3 size, Vector3 euler);

/// <summary>
/// A building as it rises: parts in building order, each a list of blocks in placing order (bottom
/// up, so a wall grows course by course), plus the ground it stands on and how tall it gets.
/// </summary>
public sealed class Blueprint
{
    public Blueprint(string name, Vector2 footprint, float height)
    {
        Name = name;
        Footprint = footprint;
        Height = height;
    }

    public string Name { get; }

    /// <summary>Width (x) and depth (z) of the plot: the site's trigger and the solid ground the finished building takes.</summary>
    public Vector2 Footprint { get; }

    public float Height { get; }
    public List<List<BlockSpec>> Parts { get; } = new();

    /// <summary>A part that turns once the building stands: its index, the pivot and the axis (a windmill's sails).</summary>
    public (int part, Vector3 pivot, Vector3 axis)? Spinner { get; set; }
    public int BlockCount => Parts.Sum(p => p.Count);

    private List<BlockSpec> Current => Parts[^1];

    public Blueprint Part()
    {
        Parts.Add(new List<BlockSpec>());
        return this;
    }

    public void Box(BlockLook look, Vector3 pos, Vector3 size, Vector3 euler = default) => Current.Add(new(MeshKind.Box, look, pos, size, euler));
    public void Cylinder(BlockLook look, Vector3 pos, Vector3 size, Vector3 euler = default) => Current.Add(new(MeshKind.Cylinder, look, pos, size, euler));
    public void Sphere(BlockLook look, Vector3 pos, Vector3 size) => Current.Add(new(MeshKind.Sphere, look, pos, size, default));
    public void Cone(BlockLook look, Vector3 pos, Vector3 size, Vector3 euler = default) => Current.Add(new(MeshKind.Cone, look, pos, size, euler));

    /// <summary>
    /// A straight wall from <paramref name="start"/> along +x (<paramref name="alongX"/>) or +z, laid
    /// in running bond: every other course starts with a half block. Blocks whose middle falls in an
    /// opening (from, to along the wall; first and last course) are left out.
    /// </summary>
    public void Wall(BlockLook look, Vector3 start, bool alongX, float length, int courses, float courseHeight, float thickness, float blockLength,
        params (float from, float to, int c0, int c1)[] openings)
    {
        int n = Math.Max(1, (int)MathF.Round(length / blockLength));
        float l = length / n;
        for (int c = 0; c < courses; c++)
        {
            var cuts = new List<float> { 0 };
            for (float x = c % 2 == 1 ? l / 2 : l; x < length - 0.01f; x += l) cuts.Add(x);
            cuts.Add(length);
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                float a = cuts[i], b = cuts[i + 1], mid = (a + b) / 2;
                if (openings.Any(o => mid > o.from && mid < o.to && c >= o.c0 && c <= o.c1)) continue;
                float y = start.Y + courseHeight * (c + 0.5f);
                // A hair shorter than its slot, so the joints read.
                var size = alongX ? new Vector3(b - a - 0.03f, courseHeight - 0.03f, thickness) : new Vector3(thickness, courseHeight - 0.03f, b - a - 0.03f);
                var pos = alongX ? new Vector3(start.X + mid, y, start.Z) : new Vector3(start.X, y, start.Z + mid);
                Box(look, pos, size);
            }
        }
    }

    /// <summary>
    /// A ring of <paramref name="count"/> blocks round <paramref name="centre"/>, each facing out, one
    /// course of height <paramref name="h"/> at <paramref name="y"/>; odd courses turn by half a block.
    /// </summary>
    public void Ring(BlockLook look, Vector3 centre, float radius, float y, float h, int count, float thickness, int course = 0, float lean = 0f)
    {
        // Wide enough that the outer faces meet at the corners.
        float chord = 2f * (radius + thickness / 2f) * MathF.Sin(MathF.PI / count) + 0.01f;
        for (int i = 0; i < count; i++)
        {
            float a = (i + (course % 2) * 0.5f) * MathF.Tau / count;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float yaw = a * 180f / MathF.PI;
            Box(look, centre + dir * radius + new Vector3(0, y + h / 2f, 0), new Vector3(chord, h, thickness), new Vector3(-lean, yaw, 0));
        }
    }

    /// <summary>A run of blocks between two points (a beam, a brace, a rail).</summary>
    public void Beam(BlockLook look, Vector3 from, Vector3 to, float width, float depth)
    {
        var d = to - from;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(d.Y / MathF.Max(len, 1e-4f), -1f, 1f)) * 180f / MathF.PI;
        Box(look, (from + to) / 2f, new Vector3(width, depth, len), new Vector3(pitch, yaw, 0));
    }
}
