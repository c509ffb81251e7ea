using System.Numerics;

namespace Clearfield.Platform.Rendering;

/// <summary>A triangle mesh built by code (merged static scenery): positions, normals and indices, unit colour per vertex.</summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        float r = 0;
        foreach (var p in positions) r = MathF.Max(r, p.Length());
        Radius = r;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public float Radius { get; }
}
