/*
 * Holds the world-space geometry that the physics step works on: a shape value, its axis-aligned
 * bounds and the exact overlap tests. A collider resolves its transform into a WorldShape through
 * one of the three factories. The step then sorts and prunes by Bounds, picks a sub-step count
 * from Thickness and Reach, blends poses with Lerp and asks Overlaps.Test for the verdict.
 * Everything here is a value type or a pure function, so no state is shared between calls. The
 * tests compare squared distances, except box against box, which looks for a separating axis.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A new kind needs its own arm wherever Kind is switched on. The fallback arms would otherwise
/// give it a sphere's Bounds, a Reach of 0 and a Thickness of twice Radius, and Test would treat it
/// as a capsule.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>Axis-aligned bounds in world space.</summary>
internal struct Aabb
{
    /// <summary>
    /// Both corners belong to the bounds. A collider kept out of the sweep gets positive infinity
    /// in both, which sorts it behind the live ones.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    /// <summary>
    /// X is left out because the sweep has already settled it: candidates come in order of Min.X,
    /// and the inner loop stops at the first one beyond the other's Max.X. The comparisons are
    /// inclusive, so bounds that merely touch still reach the exact test.
    /// </summary>
    public readonly bool OverlapsYZ(in Aabb o) =>
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>A collider's shape resolved into world space for one physics step.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the size fields below carry meaning; the factories leave the others at
    /// zero.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Must be a unit quaternion, since the box tests invert it by conjugation. Spheres store
    /// identity.
    /// </summary>
    public Quaternion Rotation;
    /// <summary>Box half extents along its local axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Capsule axis (unit, world).</summary>
    public Vector3 Axis;
    /// <summary>Half length of the capsule's inner segment.</summary>
    public float HalfSegment;
    /// <summary>
    /// Used by spheres and capsules. It must not be negative, because the tests square sums of
    /// radii and would lose the sign; the colliders pass absolute values.
    /// </summary>
    public float Radius;

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new() { Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents };

    public static WorldShape Capsule(Vector3 center, Quaternion rotation, Vector3 axis, float halfSegment, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = center, Rotation = rotation, Axis = axis, HalfSegment = halfSegment, Radius = radius };

    /// <summary>The smallest thickness of the shape (what a mover may skip over in one sub-step).</summary>
    public readonly float Thickness => Kind switch
    {
        ShapeKind.Box => 2f * MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)),
        _ => 2f * Radius,
    };

    /// <summary>How far the shape reaches from its centre in directions that turning moves (0 for a sphere).</summary>
    public readonly float Reach => Kind switch
    {
        ShapeKind.Box => HalfExtents.Length(),
        ShapeKind.Capsule => HalfSegment + Radius,
        _ => 0f,
    };

    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    {
                        // The matrix rows are the box's axes in world space, so each world extent
                        // sums the absolute share of all three half extents. Half extents (2, 1,
                        // 1) turned 90 degrees about Z give e = (1, 2, 1).
                        var m = Matrix4x4.CreateFromQuaternion(Rotation);
                        var e = new Vector3(
                            MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                            MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                            MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                        return new Aabb(Center - e, Center + e);
                    }
                case ShapeKind.Capsule:
                    {
                        // The capsule is its inner segment grown by the radius, so bounding the
                        // two end points and padding by Radius is exact.
                        var a = Center + Axis * HalfSegment;
                        var b = Center - Axis * HalfSegment;
                        var r = new Vector3(Radius);
                        return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
                    }
                default:
                    {
                        var r = new Vector3(Radius);
                        return new Aabb(Center - r, Center + r);
                    }
            }
        }
    }

    /// <summary>The pose between <paramref name="from"/> (t = 0) and <paramref name="to"/> (t = 1); sizes are taken from <paramref name="to"/>.</summary>
    public static WorldShape Lerp(in WorldShape from, in WorldShape to, float t)
    {
        var s = to;
        s.Center = Vector3.Lerp(from.Center, to.Center, t);
        // Slerp takes the shorter arc, matching the absolute dot product with which the sweep
        // measures turning.
        s.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, t);
        if (to.Kind == ShapeKind.Capsule)
        {
            // The capsule tests read Axis and not Rotation, so it has to be blended as well.
            // Opposite axes cancel halfway, for example (0, 1, 0) and (0, -1, 0) at t = 0.5, and
            // normalizing that zero vector would give NaN; the end pose's axis is used instead.
            var axis = Vector3.Lerp(from.Axis, to.Axis, t);
            s.Axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : to.Axis;
        }
        return s;
    }
}

/// <summary>Overlap tests between oriented shapes; touching counts as overlapping.</summary>
internal static class Overlaps
{
    /// <summary>
    /// Slack in world units, added before squaring so that rounding does not separate shapes that
    /// just touch.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Each mixed pair is computed in one order only; the other order swaps its arguments and
    /// recurses once. Spheres handle every partner, boxes hand spheres back, and capsules hand back
    /// both. Keep that ranking when adding arms, or two kinds could swap forever.
    /// </summary>
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius + Epsilon),
                    ShapeKind.Box => PointBoxDistanceSquared(a.Center, b) <= Sq(a.Radius + Epsilon),
                    _ => PointSegmentDistanceSquared(a.Center, b.Center - b.Axis * b.HalfSegment, b.Center + b.Axis * b.HalfSegment) <= Sq(a.Radius + b.Radius + Epsilon),
                };
            case ShapeKind.Box:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Test(b, a),
                    ShapeKind.Box => BoxBox(a, b),
                    _ => SegmentBoxDistanceSquared(b.Center - b.Axis * b.HalfSegment, b.Center + b.Axis * b.HalfSegment, a) <= Sq(b.Radius + Epsilon),
                };
            default:
                return b.Kind switch
                {
                    ShapeKind.Capsule => SegmentSegmentDistanceSquared(
                        a.Center - a.Axis * a.HalfSegment, a.Center + a.Axis * a.HalfSegment,
                        b.Center - b.Axis * b.HalfSegment, b.Center + b.Axis * b.HalfSegment) <= Sq(a.Radius + b.Radius + Epsilon),
                    _ => Test(b, a),
                };
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>Squared distance from a point to an oriented box (0 inside).</summary>
    public static float PointBoxDistanceSquared(Vector3 p, in WorldShape box)
    {
        // Undoing the box's rotation keeps distances unchanged and lets the box be treated as
        // axis-aligned around the origin.
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        return PointAabbDistanceSquared(local, box.HalfExtents);
    }

    /// <summary>
    /// Only the excess beyond a face counts on each axis. With half = (1, 1, 1), the point (2, 0.5,
    /// -3) gives 1 + 0 + 4 = 5.
    /// </summary>
    private static float PointAabbDistanceSquared(Vector3 local, Vector3 half)
    {
        float d = 0f;
        float v = MathF.Abs(local.X) - half.X; if (v > 0f) d += v * v;
        v = MathF.Abs(local.Y) - half.Y; if (v > 0f) d += v * v;
        v = MathF.Abs(local.Z) - half.Z; if (v > 0f) d += v * v;
        return d;
    }

    public static float PointSegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A capsule no taller than its two caps has a zero-length segment; t = 0 then measures to
        // that point and avoids 0 / 0. Otherwise clamping keeps the closest point between the
        // ends.
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // The closest points are p1 + d1 * s and p2 + d2 * t, with s and t both in 0..1. Segments
        // whose squared length is at most 1e-12 are handled as points, which keeps the divisions
        // by a and e below meaningful.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Approaches zero as the segments become parallel. Any s is then a valid start, so
                // 0 is taken and the clamping of t below corrects it.
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the earlier s is no longer the best, so it is solved again
                // for that end point. For 0..1 and 3..5 on the X axis, s = 0 gives t = -1.5; t
                // becomes 0, s becomes 1, and the squared distance is 4.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Squared distance between a segment and an oriented box. The distance to a convex set is convex along a
    /// segment, so a golden-section search over the segment finds its minimum.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in WorldShape box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var la = Vector3.Transform(a - box.Center, inv);
        var lb = Vector3.Transform(b - box.Center, inv);
        var half = box.HalfExtents;
        // With this ratio the surviving probe lands where the narrowed bracket needs one, so each
        // round costs one new distance. Forty rounds shrink the bracket to about 4e-9 of the
        // segment.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointAabbDistanceSquared(Vector3.Lerp(la, lb, x1), half);
        float f2 = PointAabbDistanceSquared(Vector3.Lerp(la, lb, x2), half);
        for (int i = 0; i < 40; i++)
        {
            // A probe inside the box already has the smallest possible distance.
            if (f1 <= 0f || f2 <= 0f) return 0f;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointAabbDistanceSquared(Vector3.Lerp(la, lb, x1), half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointAabbDistanceSquared(Vector3.Lerp(la, lb, x2), half); }
        }
        float best = MathF.Min(f1, f2);
        // The probes only approach the ends of the segment, so both ends are measured directly in
        // case the minimum lies there.
        best = MathF.Min(best, PointAabbDistanceSquared(la, half));
        return MathF.Min(best, PointAabbDistanceSquared(lb, half));
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        // Matrix rows are the boxes' unit axes in world space.
        ua[0] = new Vector3(ma.M11, ma.M12, ma.M13); ua[1] = new Vector3(ma.M21, ma.M22, ma.M23); ua[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        ub[0] = new Vector3(mb.M11, mb.M12, mb.M13); ub[1] = new Vector3(mb.M21, mb.M22, mb.M23); ub[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> eb = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };

        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                // The small bias matters for nearly parallel edges: their cross product is close
                // to zero, and rounding noise could otherwise pass for a gap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var tw = b.Center - a.Center;
        // The centre offset expressed in a's axes; all three groups of tests below work from it.
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, ua[0]), Vector3.Dot(tw, ua[1]), Vector3.Dot(tw, ua[2]) };
        const float eps = Epsilon;

        // Face axes of a: the boxes are apart if the offset exceeds a's half extent plus b's
        // projected onto that axis. Axis-aligned boxes with half extents of 0.5 separate at 2
        // apart, but not at 1.
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb + eps) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            // Column j of r turns the offset from a's axes onto b's axis j.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j] + eps) return false;
        }
        // Cross products of one edge direction from each box, needed for boxes that meet edge to
        // edge. The axis is not normalized, which is harmless because d, ra and rb all scale with
        // its length. The edges that form the axis are perpendicular to it, so only the other two
        // extents of each box contribute.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float d = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb + eps) return false;
            }
        }
        // For two convex boxes these 15 axes suffice: if none separates them, they overlap.
        return true;
    }
}
