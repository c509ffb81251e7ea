/*
 * Builds the unit box, cylinder, cone, sphere, plane and disc as plain vertex, normal and index
 * arrays, then copies them into native raylib meshes on the GPU. The shape methods fill a Builder,
 * which hands out vertex indices and turns each triangle to face a given outward direction. Upload
 * then reverses that winding for the mirrored view, so shape code must not do so itself. Nothing
 * is cached here: each Create or Disc call makes a new mesh for the caller to keep, and needs a
 * live graphics context.
 */
using System.Numerics;
using Clearfield.Platform.Rendering;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// Our own low-poly meshes (unit size, centred), built once and uploaded. Kept deliberately small:
/// llvmpipe pays per triangle, so a 12-sided cylinder beats the 120-triangle built-in one.
/// </summary>
internal static unsafe class MeshFactory
{
    /// <summary>
    /// Shared by cylinder and cone. With 12 sides the cylinder takes 24 side and 2 × 10 cap
    /// triangles, 44 in all, and the cone 12 + 10 = 22.
    /// </summary>
    public const int Sides = 12;

    public static Mesh Create(MeshKind kind) => kind switch
    {
        MeshKind.Box => Upload(Box()),
        MeshKind.Cylinder => Upload(Cylinder(Sides)),
        MeshKind.Sphere => Upload(Sphere(10, 6)),
        MeshKind.Plane => Upload(Plane()),
        MeshKind.Cone => Upload(Cone(Sides)),
        _ => Upload(Box()),
    };

    /// <summary>A flat disc of radius 0.5 in x and z, for blob shadows and rings.</summary>
    public static Mesh Disc() => Upload(DiscData(16));

    /// <summary>Bounding radius of the unit mesh of a kind.</summary>
    public static float Radius(MeshKind kind) => kind switch
    {
        MeshKind.Box => 0.8661f,
        MeshKind.Cylinder => 0.7072f,
        MeshKind.Cone => 0.7072f,
        MeshKind.Plane => 0.7072f,
        _ => 0.5f,
    };

    /// <summary>
    /// Expects one normal per position and, if colours are present, one colour per position, since
    /// every buffer is sized from the position count or the index count. Indices are 16 bits wide,
    /// so a mesh must stay within 65,536 vertices.
    /// </summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.Positions.Length,
            TriangleCount = data.Indices.Length / 3,
        };
        // The arrays come from raylib's own allocator because they become part of the mesh, and
        // UnloadMesh frees them with the matching call; managed memory must not be put here.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < data.Positions.Length; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            // Planar mapping from above: textured ground and covers tile in world-like units.
            mesh.TexCoords[i * 2] = p.X + 0.5f;
            // Height plays no part: x or z of -0.5 maps to 0 and 0.5 to 1, so an upright box face
            // repeats one line of the texture from bottom to top.
            mesh.TexCoords[i * 2 + 1] = p.Z + 0.5f;
        }
        // The world is mirrored in z on the way to the screen, which turns every triangle over:
        // reverse the winding so that front faces stay front faces.
        for (int i = 0; i < data.Indices.Length; i += 3)
        {
            // Keeping the first index and swapping the other two turns (0, 1, 2) into (0, 2, 1).
            // The index count must be a multiple of three.
            mesh.Indices[i] = data.Indices[i];
            mesh.Indices[i + 1] = data.Indices[i + 2];
            mesh.Indices[i + 2] = data.Indices[i + 1];
        }
        if (data.Colors != null)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(data.Positions.Length * 4));
            for (int i = 0; i < data.Colors.Length; i++)
            {
                var c = data.Colors[i];
                mesh.Colors[i * 4] = ToByte(c.r); mesh.Colors[i * 4 + 1] = ToByte(c.g);
                mesh.Colors[i * 4 + 2] = ToByte(c.b); mesh.Colors[i * 4 + 3] = ToByte(c.a);
            }
        }
        // False asks for static buffers, as the vertices are not meant to change after this. The
        // call fills in the mesh's GPU ids, hence the ref, and must come after all arrays are
        // written.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128, while 1.2 gives 306 and is held at 255 instead
    /// of wrapping round in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Triangles are wound counter-clockwise seen from outside in the game's left-handed frame
    // as (b − a) × (c − a) pointing outward.
    private sealed class Builder
    {
        /// <summary>
        /// P and N grow together in V, so one index names both a position and its normal.
        /// </summary>
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public ushort V(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(n);
            return (ushort)(P.Count - 1);
        }

        /// <summary>Adds a triangle, flipping it if needed so that it faces along <paramref name="outward"/>.</summary>
        public void Tri(ushort a, ushort b, ushort c, Vector3 outward)
        {
            var n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // Only the sign of the dot product counts, so outward need not have unit length.
            // Callers can list corners in either turning order.
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            ushort ia = V(a, n), ib = V(b, n), ic = V(c, n), id = V(d, n);
            Tri(ia, ib, ic, n);
            Tri(ia, ic, id, n);
        }

        public MeshData Build(string name) => new(name, P.ToArray(), N.ToArray(), I.ToArray());
    }

    public static MeshData Box()
    {
        var b = new Builder();
        const float h = 0.5f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero.
            // With v = n × u, the pair u, v spans the face and u × v points back along n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
        }
        return b.Build("box");
    }

    public static MeshData Plane()
    {
        var b = new Builder();
        // In this order the corners face down (X × Z = -Y); Tri turns both triangles to face up.
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build("plane");
    }

    public static MeshData DiscData(int sides)
    {
        var b = new Builder();
        ushort c = b.V(Vector3.Zero, Vector3.UnitY);
        var ring = new ushort[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            ring[i] = b.V(new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f), Vector3.UnitY);
        }
        // The modulo closes the ring: with 16 sides the last triangle joins rim points 15 and 0.
        for (int i = 0; i < sides; i++) b.Tri(c, ring[i], ring[(i + 1) % sides], Vector3.UnitY);
        return b.Build("disc");
    }

    public static MeshData Cylinder(int sides)
    {
        var b = new Builder();
        var top = new ushort[sides];
        var bottom = new ushort[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Side vertices carry horizontal normals shared by neighbouring sides, so the wall
            // shades as round; the caps add their own vertices to keep a hard edge.
            top[i] = b.V(dir * 0.5f + new Vector3(0, 0.5f, 0), dir);
            bottom[i] = b.V(dir * 0.5f - new Vector3(0, 0.5f, 0), dir);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var outward = (b.N[top[i]] + b.N[top[j]]) * 0.5f;
            b.Tri(bottom[i], bottom[j], top[j], outward);
            b.Tri(bottom[i], top[j], top[i], outward);
        }
        Cap(b, sides, 0.5f, Vector3.UnitY);
        Cap(b, sides, -0.5f, -Vector3.UnitY);
        return b.Build("cylinder");
    }

    public static MeshData Cone(int sides)
    {
        var b = new Builder();
        var apex = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            // The slope's normal rises by radius over height, 0.5 / 1, for each unit outward.
            // Every side adds its own apex vertex, since the tip has no single normal that suits
            // all sides.
            var mid = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2), 0.5f, MathF.Sin((a0 + a1) / 2)));
            b.Tri(b.V(p0, Vector3.Normalize(new Vector3(p0.X, 0.5f, p0.Z))), b.V(p1, Vector3.Normalize(new Vector3(p1.X, 0.5f, p1.Z))), b.V(apex, mid), mid);
        }
        Cap(b, sides, -0.5f, -Vector3.UnitY);
        return b.Build("cone");
    }

    private static void Cap(Builder b, int sides, float y, Vector3 n)
    {
        var ring = new ushort[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            ring[i] = b.V(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n);
        }
        // Fans out from the first rim point with no centre vertex, giving sides - 2 triangles.
        for (int i = 1; i < sides - 1; i++) b.Tri(ring[0], ring[i], ring[i + 1], n);
    }

    public static MeshData Sphere(int slices, int stacks)
    {
        var b = new Builder();
        // One extra column repeats the first slice's points at the seam, so l + 1 needs no
        // wrapping; 10 slices and 6 stacks give 11 × 7 = 77 vertices.
        var idx = new ushort[stacks + 1, slices + 1];
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            for (int l = 0; l <= slices; l++)
            {
                float th = MathF.Tau * l / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                idx[s, l] = b.V(n * 0.5f, n);
            }
        }
        for (int s = 0; s < stacks; s++)
            for (int l = 0; l < slices; l++)
            {
                ushort a = idx[s, l], c = idx[s + 1, l], d = idx[s + 1, l + 1], e = idx[s, l + 1];
                var outward = b.N[a] + b.N[c] + b.N[d] + b.N[e];
                // At the poles a whole row falls on one point: a meets e in the top stack and c
                // meets d in the bottom one. Skipping those zero-area triangles leaves 100 of 120
                // for the 10 by 6 sphere.
                if (s != 0) b.Tri(a, c, e, outward);
                if (s != stacks - 1) b.Tri(e, c, d, outward);
            }
        return b.Build("sphere");
    }

    public static PColor White => PColor.White;
}
