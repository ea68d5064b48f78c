/*
 * Holds the maths behind collision queries: a world-aligned box with cheap overlap and ray checks,
 * a convex piece (capsule, box or triangle) and the exact tests between pieces. For capsules,
 * SegmentToCore measures the gap from the inner segment to the other piece, and CapsulePenetration
 * and Sweep then take the radii off it. A box against a box or triangle goes through the
 * separating axes of BoxSat, and rays have one solver per kind. PrimitiveCollider builds a Shape
 * in Refresh and hands it to these tests. Nothing is stored between calls; ray and sweep
 * directions must be unit length.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Aabb
{
    /// <summary>
    /// The corners are stored as given, so min must not exceed max on any axis; otherwise Size
    /// turns negative.
    /// </summary>
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    /// <summary>
    /// The result also covers the gap between two boxes that lie apart, so it can be much larger
    /// than both together.
    /// </summary>
    public Aabb Union(Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>
    /// The margin is added on each side, so Size grows by twice the margin per axis.
    /// </summary>
    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>
    /// Boxes that share just a face, edge or corner count as overlapping, because the comparisons
    /// include equality.
    /// </summary>
    public bool Overlaps(Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// Equality is allowed, so a box contains itself and a box that touches its faces from inside.
    /// </summary>
    public bool Contains(Aabb other) =>
        Min.X <= other.Min.X && Min.Y <= other.Min.Y && Min.Z <= other.Min.Z &&
        Max.X >= other.Max.X && Max.Y >= other.Max.Y && Max.Z >= other.Max.Z;

    public float SurfaceArea
    {
        get
        {
            var d = Max - Min;
            // Three face pairs, each counted twice: a 1 x 2 x 3 box gives 2 * (2 + 6 + 3) = 22.
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    /// <summary>1/direction per axis, finite even for a zero component, so a ray on a box's face gives no NaN.</summary>
    public static Vector3 InverseDirection(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    /// <summary>
    /// A component below 1e-30 in size is replaced by 1e-30 with its sign, giving 1e30. That still
    /// fits a float, and zero times it is zero, whereas zero times infinity would be NaN and spoil
    /// the comparisons in RayEntry.
    /// </summary>
    private static float Inverse(float v) => 1f / (MathF.Abs(v) < 1e-30f ? (v < 0f ? -1e-30f : 1e-30f) : v);

    /// <summary>Entry distance of a ray with precomputed inverse direction, or +inf when it misses within maxDistance.</summary>
    public float RayEntry(Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        // Slab test: t1 and t2 are the distances to the two planes of each axis. A negative
        // direction swaps their order, so the min and max below sort them. For a slab from 2 to 4,
        // an origin at 0 and direction +X, the ray enters at 2 and leaves at 4.
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // The 0 clamps the entry for an origin inside the box, which therefore answers 0 and not a
        // miss. RayBox differs here: it rejects a start inside.
        var enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxDistance));
        return enter <= exit ? enter : float.PositiveInfinity;
    }
}

/// <summary>
/// Capsule is value 0, so a default Shape is a capsule of zero radius at the origin. Bounds,
/// SegmentToCore and Ray handle Triangle in their default branch, so a new kind would be treated as
/// a triangle there until it gets its own case.
/// </summary>
internal enum ShapeKind
{
    /// <summary>A segment A-B swept by Radius; a sphere when A equals B.</summary>
    Capsule,
    Box,
    Triangle,
}

/// <summary>One convex piece in world space: a collider's whole shape, or one triangle of a mesh.</summary>
internal struct Shape
{
    /// <summary>
    /// Kind decides which fields carry meaning: a capsule uses A, B and Radius, a triangle A, B and
    /// C, a box the axes and Half. Center is filled by all three factories. Fields of the other
    /// kinds stay zero, so check Kind before reading them.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public float Radius;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f };

    /// <summary>
    /// The axes come out unit length and perpendicular only for a unit quaternion, and ToLocal,
    /// Project and the box tests depend on that. A negative half extent, as a mirrored scale could
    /// give, is made positive so that -Half to Half stays a valid range.
    /// </summary>
    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = Vector3.Abs(half),
    };

    public static Shape Triangle(Vector3 a, Vector3 b, Vector3 c) =>
        new() { Kind = ShapeKind.Triangle, A = a, B = b, C = c, Center = (a + b + c) / 3f };

    /// <summary>
    /// Works on a copy and moves all points whatever the kind; the axes and Half stay, since a
    /// shift does not change directions or sizes. A new positional field would have to be added
    /// here as well.
    /// </summary>
    public readonly Shape Translated(Vector3 offset)
    {
        var s = this;
        s.A += offset;
        s.B += offset;
        s.C += offset;
        s.Center += offset;
        return s;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>
    /// Pairs with Axis: the same index gives the matching direction and half extent, and any index
    /// other than 0 or 1 means Z.
    /// </summary>
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>
    /// Dotting with the axes undoes the box's rotation, which holds because they are perpendicular
    /// unit vectors. Use it on boxes; the other factories leave the axes zero, so the result would
    /// be zero.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Rotates only. To turn a local point into a world point the caller must add Center, as
    /// ClosestOnBox does.
    /// </summary>
    public readonly Vector3 ToWorldDirection(Vector3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Capsule:
                    var r = new Vector3(Radius);
                    return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                case ShapeKind.Box:
                    // Each world extent sums what the three rotated half axes reach along it. A
                    // box of half size 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414
                    // on X and Z, and still 1 on Y.
                    var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                    return Aabb.FromCenter(Center, e);
                default:
                    return new Aabb(Vector3.Min(A, Vector3.Min(B, C)), Vector3.Max(A, Vector3.Max(B, C)));
            }
        }
    }
}

/// <summary>The narrow phase: closest points, penetrations, ray and sweep tests between convex pieces.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with lengths in some tests and with squared lengths in others.
    /// ClosestSegmentSegment uses it on squared lengths, so a segment shorter than about 0.001
    /// counts as a point there.
    /// </summary>
    public const float Epsilon = 1e-6f;

    // ---- Closest points ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // t is the projection of p as a fraction of the segment, clamped to its ends. From (0,0,0)
        // to (4,0,0), the point (6,1,0) gives 24 / 16 = 1.5, so t is 1 and the answer is b. A
        // segment of almost no length takes t = 0, which avoids dividing by zero.
        t = len2 < Epsilon * Epsilon ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2; answers the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // s and t are the fractions along the first and second segment that minimise the distance.
        // The method solves for s on the endless lines, derives t from it, and solves s again if t
        // had to be clamped.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Both segments are points, so there is no direction to solve for and either division
        // below would be by nearly zero.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom equals a * e times the squared sine of the angle between the segments, so
                // the test asks for a sine above about 0.001. Nearly parallel segments have no
                // stable crossing, so s starts at 0 and the clamping of t below corrects it.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the old s is no longer the nearest, so it is recomputed for
                // that end. With (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), s is 0.5 and t is -0.5; t
                // becomes 0, s is 2 / 4 = 0.5, and the squared distance is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>
    /// A point inside the box is not changed by the clamp and comes back as itself apart from
    /// rounding, so its distance is 0, not the way to the nearest face.
    /// </summary>
    public static Vector3 ClosestOnBox(in Shape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        return box.Center + box.ToWorldDirection(c);
    }

    /// <summary>
    /// Finds which region of the triangle p lies over: a corner, an edge or the face. Corners are
    /// tested before the edges next to them, and the face is what remains, so the order of the
    /// tests matters.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        // vc is the unscaled weight of corner c; zero or less means p lies beyond edge ab. For a =
        // (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,0), d1 is 4, d3 is -12 and vc is -128,
        // so the answer is 4 / 16 along ab, (1,0,0).
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        // Over the face the three weights are scaled to sum to 1. With the same triangle and p =
        // (1,1,5), va, vb and vc are 128, 64 and 64, so b and c each weigh 0.25 and the result is
        // (1,1,0).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Distance between segment p-q and the solid core of a piece (a capsule's segment, a box, a triangle),
    /// with the closest points; zero when they cross.
    /// </summary>
    public static float SegmentToCore(in Shape s, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onShape)
    {
        // Radii are left out, including that of a capsule piece; callers subtract them. At
        // distance zero the two points coincide and give no direction, so callers need another
        // source for a normal.
        switch (s.Kind)
        {
            case ShapeKind.Capsule:
                return MathF.Sqrt(ClosestSegmentSegment(p, q, s.A, s.B, out onSegment, out onShape));
            case ShapeKind.Box:
                return SegmentToBox(s, p, q, out onSegment, out onShape);
            default:
                return SegmentToTriangle(s.A, s.B, s.C, p, q, out onSegment, out onShape);
        }
    }

    private static float SegmentToBox(in Shape box, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onShape)
    {
        // Crossing must be ruled out first: a segment that runs through the middle of two opposite
        // faces has both ends outside and stays away from the edges, so the search below would
        // report a gap.
        if (SegmentHitsBox(box, p, q, out var inside))
        {
            onSegment = inside;
            onShape = inside;
            return 0f;
        }
        // Apart: the nearest pair involves an end of the segment or an edge of the box.
        var best = float.MaxValue;
        onSegment = p;
        onShape = p;
        var cp = ClosestOnBox(box, p);
        Consider(p, cp, ref best, ref onSegment, ref onShape);
        var cq = ClosestOnBox(box, q);
        Consider(q, cq, ref best, ref onSegment, ref onShape);
        for (var axis = 0; axis < 3; axis++)
        {
            // u and v are the half extents across the current axis. The two bits of k choose their
            // signs, giving the four edges parallel to that axis and twelve over the whole loop; k
            // = 2 is the edge at +u, -v.
            var u = box.Axis((axis + 1) % 3) * box.HalfOf((axis + 1) % 3);
            var v = box.Axis((axis + 2) % 3) * box.HalfOf((axis + 2) % 3);
            var along = box.Axis(axis) * box.HalfOf(axis);
            for (var k = 0; k < 4; k++)
            {
                var offset = box.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                ClosestSegmentSegment(p, q, offset - along, offset + along, out var c1, out var c2);
                Consider(c1, c2, ref best, ref onSegment, ref onShape);
            }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Keeps the nearer pair, comparing squared distances so that the root is taken once at the
    /// end. The strict comparison keeps the earlier pair on a tie.
    /// </summary>
    private static void Consider(Vector3 a, Vector3 b, ref float best, ref Vector3 bestA, ref Vector3 bestB)
    {
        var d = (a - b).LengthSquared();
        if (d < best)
        {
            best = d;
            bestA = a;
            bestB = b;
        }
    }

    private static bool SegmentHitsBox(in Shape box, Vector3 p, Vector3 q, out Vector3 point)
    {
        var lp = box.ToLocal(p);
        var lq = box.ToLocal(q);
        var d = lq - lp;
        // enter and exit are fractions of the segment, so starting from 0 and 1 limits the test to
        // the segment and not its endless line.
        float enter = 0f, exit = 1f;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? lp.X : i == 1 ? lp.Y : lp.Z;
            var dd = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var h = box.HalfOf(i);
            // The segment runs parallel to this pair of faces, or has no length, so dividing would
            // blow up. It can still hit if it lies between them, and then this axis sets no limit.
            if (MathF.Abs(dd) < Epsilon)
            {
                if (o < -h || o > h)
                {
                    point = default;
                    return false;
                }
                continue;
            }
            var t1 = (-h - o) / dd;
            var t2 = (h - o) / dd;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                point = default;
                return false;
            }
        }
        // Answers the middle of the part inside the box. For ends at -3 and 3 on an axis with half
        // extent 1, the span is 1/3 to 2/3, so the point is at fraction 0.5.
        point = p + (q - p) * ((enter + exit) * 0.5f);
        return true;
    }

    private static float SegmentToTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onShape)
    {
        if (SegmentCrossesTriangle(a, b, c, p, q, out var cross))
        {
            onSegment = cross;
            onShape = cross;
            return 0f;
        }
        var best = float.MaxValue;
        onSegment = p;
        onShape = p;
        // Without a crossing, the nearest pair involves an end of the segment or an edge of the
        // triangle. This also covers a segment lying in the triangle's plane, which the crossing
        // test rejects as parallel.
        Consider(p, ClosestOnTriangle(p, a, b, c), ref best, ref onSegment, ref onShape);
        Consider(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onShape);
        ClosestSegmentSegment(p, q, a, b, out var s1, out var s2);
        Consider(s1, s2, ref best, ref onSegment, ref onShape);
        ClosestSegmentSegment(p, q, b, c, out s1, out s2);
        Consider(s1, s2, ref best, ref onSegment, ref onShape);
        ClosestSegmentSegment(p, q, c, a, out s1, out s2);
        Consider(s1, s2, ref best, ref onSegment, ref onShape);
        return MathF.Sqrt(best);
    }

    private static bool SegmentCrossesTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p, Vector3 q, out Vector3 point)
    {
        var d = q - p;
        var len = d.Length();
        point = default;
        // Too short to give a direction. SegmentToTriangle still measures both ends against the
        // face, so a point-like segment is handled there.
        if (len < Epsilon)
        {
            return false;
        }
        if (RayTriangle(p, d / len, a, b, c, len, out var t, out _))
        {
            point = p + d / len * t;
            return true;
        }
        return false;
    }

    // ---- Penetration ----

    /// <summary>
    /// Whether piece <paramref name="a"/> (capsule or box) overlaps piece <paramref name="b"/>; when it does,
    /// the normal points from b towards a and depth is how far a must move along it to separate.
    /// </summary>
    public static bool Penetration(in Shape a, in Shape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Piece a must not be a triangle, because BoxSat would read it as a box; Overlaps swaps
        // its arguments for this reason.
        if (a.Kind == ShapeKind.Capsule)
        {
            return CapsulePenetration(a, b, out normal, out depth, out point);
        }
        if (b.Kind == ShapeKind.Capsule)
        {
            var hit = CapsulePenetration(b, a, out normal, out depth, out point);
            // The call was made with the pieces swapped, so its normal points from a to b and is
            // turned round to keep the b-to-a rule.
            normal = -normal;
            return hit;
        }
        return BoxSat(a, b, out normal, out depth, out point);
    }

    private static bool CapsulePenetration(in Shape cap, in Shape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // The pieces overlap when their cores are closer than the sum of the radii. Radii 0.5 and
        // 0.3 give a reach of 0.8, so cores 0.6 apart overlap with depth 0.2; at exactly 0.8 they
        // merely touch, which is no overlap.
        var reach = cap.Radius + (b.Kind == ShapeKind.Capsule ? b.Radius : 0f);
        var dist = SegmentToCore(b, cap.A, cap.B, out var onSeg, out var onShape);
        if (dist >= reach)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }
        // Below this distance the vector between the closest points is too short to divide by, so
        // the normal is found from the shape instead.
        if (dist > 1e-5f)
        {
            normal = (onSeg - onShape) / dist;
            depth = reach - dist;
            point = onShape + (b.Kind == ShapeKind.Capsule ? normal * b.Radius : Vector3.Zero);
            return true;
        }
        // The cores cross: push out the shortest way.
        switch (b.Kind)
        {
            case ShapeKind.Box:
                BoxExit(b, cap.A, cap.B, out normal, out depth);
                // BoxExit clears just the inner segment; the radius adds the rest so that the
                // capsule's surface gets out too.
                depth += cap.Radius;
                break;
            case ShapeKind.Triangle:
                var n = TriangleNormal(b.A, b.B, b.C);
                // A triangle has no inside, so the capsule is pushed to the side where the middle
                // of its segment lies.
                var side = Vector3.Dot((cap.A + cap.B) * 0.5f - b.A, n);
                if (side < 0f)
                {
                    n = -n;
                }
                var da = Vector3.Dot(cap.A - b.A, n);
                var db = Vector3.Dot(cap.B - b.A, n);
                normal = n;
                // Lifts the lowest end to one radius above the plane. With ends at 0.5 and -0.1
                // and radius 0.3, the depth is 0.3 + 0.1 = 0.4.
                depth = cap.Radius - MathF.Min(da, db);
                break;
            default:
                // Crossing segments separate along the direction perpendicular to both. Parallel
                // or point-like ones have no such direction, so world up is used. The sign is then
                // chosen to lead towards cap.
                var axis = Vector3.Cross(cap.B - cap.A, b.B - b.A);
                normal = axis.LengthSquared() > Epsilon ? Vector3.Normalize(axis) : Vector3.UnitY;
                if (Vector3.Dot(cap.Center - b.Center, normal) < 0f)
                {
                    normal = -normal;
                }
                depth = reach;
                break;
        }
        point = onShape;
        return true;
    }

    /// <summary>Shortest push along a box face normal that takes the segment fully out of the box.</summary>
    private static void BoxExit(in Shape box, Vector3 p, Vector3 q, out Vector3 normal, out float depth)
    {
        var lp = box.ToLocal(p);
        var lq = box.ToLocal(q);
        depth = float.MaxValue;
        normal = box.AxisY;
        for (var i = 0; i < 3; i++)
        {
            var a = i == 0 ? lp.X : i == 1 ? lp.Y : lp.Z;
            var b = i == 0 ? lq.X : i == 1 ? lq.Y : lq.Z;
            var h = box.HalfOf(i);
            // up is how far the lower end must go to pass the + face, down how far the higher end
            // must go to pass the - face. With half extent 1 and ends at 0.2 and 0.8, they are 0.8
            // and 1.8, so the push is 0.8 along the + axis.
            var up = h - MathF.Min(a, b);
            var down = MathF.Max(a, b) + h;
            if (up < depth)
            {
                depth = up;
                normal = box.Axis(i);
            }
            if (down < depth)
            {
                depth = down;
                normal = -box.Axis(i);
            }
        }
    }

    public static Vector3 TriangleNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        // The direction follows the winding a, b, c by the right-hand rule. A triangle with almost
        // no area has no usable normal, so world up avoids a division by nearly zero.
        return len < Epsilon ? Vector3.UnitY : n / len;
    }

    /// <summary>Separating-axis test of a box against a box or a triangle.</summary>
    private static bool BoxSat(in Shape box, in Shape other, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        point = default;
        depth = float.MaxValue;
        // Room for the largest case: two boxes need 3 + 3 face axes and 9 edge pairs, 15 in all,
        // and a triangle needs 13. Adding axes beyond 16 would index past the span and throw.
        Span<Vector3> axes = stackalloc Vector3[16];
        var count = 0;
        axes[count++] = box.AxisX;
        axes[count++] = box.AxisY;
        axes[count++] = box.AxisZ;
        Span<Vector3> edges = stackalloc Vector3[3];
        int edgeCount;
        if (other.Kind == ShapeKind.Box)
        {
            axes[count++] = other.AxisX;
            axes[count++] = other.AxisY;
            axes[count++] = other.AxisZ;
            edges[0] = other.AxisX;
            edges[1] = other.AxisY;
            edges[2] = other.AxisZ;
            edgeCount = 3;
        }
        else
        {
            axes[count++] = TriangleNormal(other.A, other.B, other.C);
            edges[0] = other.B - other.A;
            edges[1] = other.C - other.B;
            edges[2] = other.A - other.C;
            edgeCount = 3;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < edgeCount; j++)
            {
                var cross = Vector3.Cross(box.Axis(i), edges[j]);
                var len = cross.Length();
                // Parallel edges give a cross product near zero, which cannot be normalised and
                // adds no new direction to test.
                if (len > 1e-4f)
                {
                    axes[count++] = cross / len;
                }
            }
        }
        var between = box.Center - other.Center;
        for (var i = 0; i < count; i++)
        {
            var axis = axes[i];
            Project(box, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            // The shorter of the two ways to slide the spans apart. Spans 0 to 2 and 1.5 to 4 give
            // min(0.5, 4) = 0.5.
            var overlap = MathF.Min(maxA - minB, maxB - minA);
            // One axis with a gap proves that two convex pieces are apart, so the rest can be
            // skipped. Touching counts as apart. Depth may already hold a value from an earlier
            // axis, so callers must check the result first.
            if (overlap <= 0f)
            {
                return false;
            }
            // Face axes win ties so resting boxes push straight up.
            if (overlap < depth - (i < 3 || (other.Kind == ShapeKind.Box && i < 6) ? 0f : 1e-4f))
            {
                depth = overlap;
                // between runs from the other piece to the box, so the axis is flipped where
                // needed to push the box away from it.
                normal = Vector3.Dot(between, axis) < 0f ? -axis : axis;
            }
        }
        // A single representative point: the place on or in the other piece nearest to the box's
        // centre.
        point = other.Kind == ShapeKind.Box ? ClosestOnBox(other, box.Center) : ClosestOnTriangle(box.Center, other.A, other.B, other.C);
        return true;
    }

    /// <summary>
    /// Shadow of a piece on an axis. A box reaches the sum of its half extents, each weighted by
    /// how far its axis lines up; any other kind is read as three corners, so capsules must not be
    /// passed.
    /// </summary>
    private static void Project(in Shape s, Vector3 axis, out float min, out float max)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var c = Vector3.Dot(s.Center, axis);
            var r = s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, axis))
                + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, axis))
                + s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, axis));
            min = c - r;
            max = c + r;
            return;
        }
        var a = Vector3.Dot(s.A, axis);
        var b = Vector3.Dot(s.B, axis);
        var d = Vector3.Dot(s.C, axis);
        min = MathF.Min(a, MathF.Min(b, d));
        max = MathF.Max(a, MathF.Max(b, d));
    }

    /// <summary>
    /// Two triangles answer false without a test. A lone triangle is moved to second place, as
    /// Penetration requires; the order does not matter otherwise, since normal and depth are
    /// dropped.
    /// </summary>
    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Triangle && b.Kind == ShapeKind.Triangle)
        {
            return false;
        }
        if (a.Kind == ShapeKind.Triangle)
        {
            return Penetration(b, a, out _, out _, out _);
        }
        return Penetration(a, b, out _, out _, out _);
    }

    // ---- Rays ----

    /// <summary>Ray (unit direction) against a piece. Rays that start inside a solid piece do not hit it.</summary>
    public static bool Ray(in Shape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // On a miss each solver leaves the normal at zero and the distance at 0, and 0 is also a
        // valid hit distance, so the result must be checked.
        switch (s.Kind)
        {
            case ShapeKind.Capsule:
                return RayCapsule(origin, direction, s.A, s.B, s.Radius, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(s, origin, direction, maxDistance, out distance, out normal);
            default:
                return RayTriangle(origin, direction, s.A, s.B, s.C, maxDistance, out distance, out normal);
        }
    }

    private static bool RayBox(in Shape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = box.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        // Starting from minus infinity lets the entry stay negative for an origin inside the box,
        // and the check after the loop then rejects it.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = 0;
        var enterSign = 1f;
        distance = 0f;
        normal = default;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var h = box.HalfOf(i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            // A ray going up an axis enters through the - face, whose outward normal is negative;
            // the swap below means it goes down and enters through the + face. From -3 towards +X
            // at half extent 1, it enters at 2 with normal -X.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }
        if (enter < 0f || enter > maxDistance)
        {
            return false;
        }
        distance = enter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        // Solves t² + 2bt + c = 0, a form that needs a unit direction. With the centre 5 ahead and
        // radius 1, b is -5, c is 24 and disc is 1, so the near hit is at 5 - 1 = 4.
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        distance = 0f;
        // The origin is outside and the ray heads away from the centre, so it cannot hit.
        if (c > 0f && b > 0f)
        {
            return false;
        }
        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0f;
    }

    private static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Starting inside: no hit.
        ClosestOnSegment(origin, a, b, out _);
        if ((origin - ClosestOnSegment(origin, a, b, out _)).LengthSquared() <= radius * radius)
        {
            return false;
        }
        // A capsule is two spheres joined by a cylinder. From outside, the first entry into the
        // whole is the smallest entry into any part, so sphere surface hidden within the cylinder
        // never wins wrongly.
        var best = float.PositiveInfinity;
        if (RaySphere(origin, direction, a, radius, out var ta))
        {
            best = ta;
        }
        if (RaySphere(origin, direction, b, radius, out var tb) && tb < best)
        {
            best = tb;
        }
        var axis = b - a;
        var len = axis.Length();
        if (len > Epsilon)
        {
            var u = axis / len;
            var m = origin - a;
            // Dropping the part along the axis reduces the cylinder to a circle test in the plane
            // across it. If qa is nearly zero the ray runs along the axis, and the caps alone
            // decide.
            var dp = direction - u * Vector3.Dot(direction, u);
            var mp = m - u * Vector3.Dot(m, u);
            var qa = dp.LengthSquared();
            var qb = 2f * Vector3.Dot(dp, mp);
            var qc = mp.LengthSquared() - radius * radius;
            var disc = qb * qb - 4f * qa * qc;
            if (qa > Epsilon && disc >= 0f)
            {
                var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (t >= 0f)
                {
                    var along = Vector3.Dot(m + direction * t, u);
                    // The solution is for an endless cylinder, so hits beyond either end of the
                    // segment are discarded and left to the caps.
                    if (along >= 0f && along <= len && t < best)
                    {
                        best = t;
                    }
                }
            }
        }
        if (best > maxDistance)
        {
            return false;
        }
        distance = best;
        var hit = origin + direction * best;
        // Measuring from the nearest axis point gives the right normal on the caps and the side
        // alike, so the winning part need not be remembered.
        normal = MathX.SafeNormalize(hit - ClosestOnSegment(hit, a, b, out _), -direction);
        return true;
    }

    /// <summary>Two-sided ray-triangle test; the normal faces the ray's origin.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // det is near zero when the ray runs parallel to the plane or the triangle has almost no
        // area. Its sign is not tested, which makes both sides count.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = origin - a;
        // u and v are the weights of corners b and c at the point where the ray meets the plane.
        // The point is within the triangle when both are at least 0 and their sum is at most 1.
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance)
        {
            return false;
        }
        distance = t;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        normal = Vector3.Dot(n, direction) > 0f ? -n : n;
        return true;
    }

    // ---- Sweeps ----

    /// <summary>
    /// Sweeps a capsule core p-q of radius r along a unit direction until it comes within <paramref name="skin"/> of a piece.
    /// The gap to a convex piece is a convex function of the distance travelled, so Newton steps from the start never
    /// overshoot the contact: no piece is passed through at any speed. A piece already within reach at the start blocks
    /// only when the motion goes into it.
    /// </summary>
    public static bool Sweep(in Shape s, Vector3 p, Vector3 q, float r, Vector3 direction, float maxDistance, float skin,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        // As in CapsulePenetration, the cores are swept and the radii enter through reach, so gap
        // is the distance between the surfaces and is negative when they overlap.
        var reach = r + (s.Kind == ShapeKind.Capsule ? s.Radius : 0f);
        var t = 0f;
        distance = 0f;
        normal = default;
        point = default;
        for (var iteration = 0; iteration < 32; iteration++)
        {
            var offset = direction * t;
            var core = SegmentToCore(s, p + offset, q + offset, out var onSeg, out var onShape);
            var gap = core - reach;
            if (core > 1e-5f)
            {
                normal = (onSeg - onShape) / core;
            }
            else if (!Penetration(Shape.Capsule(p + offset, q + offset, r), s, out normal, out _, out _))
            {
                // Neither the closest points nor Penetration gave a normal, so the contact is
                // taken to face the motion head on, which makes approach 1 and blocks.
                normal = -direction;
            }
            var approach = -Vector3.Dot(normal, direction);
            // The small tolerance lets the steps finish once they are close enough. The capsule
            // therefore stops about one skin away from the surface, not touching it.
            if (gap <= skin + 1e-4f)
            {
                if (t <= 0f && approach <= 1e-4f)
                {
                    // Touching at the start but moving away or along it.
                    return false;
                }
                distance = t;
                point = onShape + (s.Kind == ShapeKind.Capsule ? normal * s.Radius : Vector3.Zero);
                return true;
            }
            // The gap is no longer shrinking, and since it is a convex function of the distance it
            // cannot start to shrink later, so the piece is missed.
            if (approach <= 1e-6f)
            {
                return false;
            }
            // approach is how fast the gap closes per unit travelled. A gap of 1 with skin 0.01
            // and approach 0.5 gives a step of 0.99 / 0.5 = 1.98.
            t += (gap - skin) / approach;
            if (t > maxDistance)
            {
                return false;
            }
        }
        // After 32 steps without settling, the sweep reports a hit at the distance reached, which
        // is within maxDistance. Stopping there is the cautious answer; the point then lies on the
        // moved core, not on the piece.
        distance = t;
        point = p + direction * t;
        return true;
    }
}
