using System.Numerics;
using System.Runtime.CompilerServices;

namespace Clearfield.Platform.Physics;

/// <summary>
/// A closed-form overlap test for the plain volumes trigger tests meet most (spheres and boxes),
/// answering only where the answer is beyond doubt: volumes further apart, or further into each other,
/// than <see cref="Band"/>. Anything nearer the touching point, and every other shape, is left to the
/// engine's general test, so a pair gets the same answer it always got, a good deal sooner.
/// </summary>
internal static class PlainOverlap
{
    /// <summary>How near touching (in metres) a pair must be for the engine's own test to decide it.</summary>
    internal const float Band = 0.01f;

    internal enum Kind : byte { Other, Sphere, Box }

    /// <summary>1 when the volumes surely overlap, 0 when they surely do not, -1 when the engine must tell.</summary>
    public static int Test(PhysicsWorld.OwnedShape a, PhysicsWorld.OwnedShape b)
    {
        if (a.Kind == Kind.Other || b.Kind == Kind.Other) return -1;
        if (a.Kind == Kind.Box && b.Kind == Kind.Sphere) (a, b) = (b, a);
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var qa = Rotation(ba.Orientation);
        var qb = Rotation(bb.Orientation);
        var ca = PhysicsWorld.ToV(ba.Position) + (a.Offset == Vector3.Zero ? Vector3.Zero : Vector3.Transform(a.Offset, qa));
        var cb = PhysicsWorld.ToV(bb.Position) + (b.Offset == Vector3.Zero ? Vector3.Zero : Vector3.Transform(b.Offset, qb));
        if (a.Kind == Kind.Sphere)
        {
            if (b.Kind == Kind.Sphere) return Decide(Vector3.Distance(ca, cb) - (a.Extent.X + b.Extent.X));
            return SphereBox(ca, a.Extent.X, cb, qb * b.Turn, b.Extent);
        }
        return BoxBox(ca, qa * a.Turn, a.Extent, cb, qb * b.Turn, b.Extent);
    }

    /// <summary>A signed gap (negative: how deep) decided outside the band, undecided inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Decide(float gap) => gap > Band ? 0 : gap < -Band ? 1 : -1;

    private static Quaternion Rotation(Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static int SphereBox(Vector3 c, float r, Vector3 center, Quaternion rot, Vector3 half)
    {
        var local = Vector3.Transform(c - center, Quaternion.Conjugate(rot));
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        float d = outside.Length();
        if (d > 0) return Decide(d - r);
        // The centre is inside the box: it overlaps however small the sphere.
        return r > Band ? 1 : -1;
    }

    private static int BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        Axes(ra, ax);
        Axes(rb, bx);
        var t = cb - ca;
        // Separating-axis test over the faces of both boxes and the crossings of their edges. An axis
        // found from a crossing carries rounding in proportion to the boxes' size, so large boxes (a
        // day's land) widen the band.
        float extent = ha.X + ha.Y + ha.Z + hb.X + hb.Y + hb.Z;
        float tol = Band + extent * 2e-4f;
        float worst = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            worst = MathF.Max(worst, Gap(ax[i], t, ax, ha, bx, hb));
            worst = MathF.Max(worst, Gap(bx[i], t, ax, ha, bx, hb));
        }
        if (worst > tol) return 0;
        // Edges nearly parallel give no usable axis; the face axes then stand in for it, off by at
        // most the boxes' size times the angle between the edges, which a sure overlap must clear.
        float slack = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ax[i], bx[j]);
                float len = l.Length();
                if (len < 1e-3f)
                {
                    slack = MathF.Max(slack, 2f * extent * len);
                    continue;
                }
                worst = MathF.Max(worst, Gap(l / len, t, ax, ha, bx, hb));
                if (worst > tol) return 0;
            }
        return worst < -(tol + slack) ? 1 : -1;
    }

    private static float Gap(Vector3 l, Vector3 t, ReadOnlySpan<Vector3> ax, Vector3 ha, ReadOnlySpan<Vector3> bx, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], l)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], l)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], l));
        float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], l)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], l)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], l));
        return MathF.Abs(Vector3.Dot(t, l)) - (ra + rb);
    }

    private static void Axes(Quaternion q, Span<Vector3> into)
    {
        into[0] = Vector3.Transform(Vector3.UnitX, q);
        into[1] = Vector3.Transform(Vector3.UnitY, q);
        into[2] = Vector3.Transform(Vector3.UnitZ, q);
    }
}
