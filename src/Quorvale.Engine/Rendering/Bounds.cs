/*
 * Stores a box as centre and half size and derives its corners and full size on demand.
 * Corner-based changes, including growing to hold a point or another box, build a new value
 * through FromMinMax and assign it over the whole struct. As this is a mutable value type, such
 * calls change only the copy they are made on.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 center { get; set; }

    public Vector3 extents { get; set; }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 newMin, Vector3 newMax) => this = FromMinMax(newMin, newMax);

    /// <summary>
    /// A default box already holds the origin, so start from a box at the first point to avoid
    /// including it.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    public readonly bool Contains(Vector3 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;

    /// <summary>
    /// Boxes that merely touch count as intersecting; a gap on one axis is enough to fail.
    /// </summary>
    public readonly bool Intersects(Bounds other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y
        && min.Z <= other.max.Z && max.Z >= other.min.Z;

    /// <summary>The box that holds this one after a transform (row-vector matrix, as <see cref="Transform.localToWorldMatrix"/>).</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        var c = Vector3.Transform(center, matrix);
        var e = extents;
        // Each matrix row is where a local axis ends up; absolute values add up the farthest
        // reach. A quarter turn about Z takes extents (1, 2, 3) to (2, 1, 3).
        var x = new Vector3(Math.Abs(matrix.M11), Math.Abs(matrix.M12), Math.Abs(matrix.M13)) * e.X;
        var y = new Vector3(Math.Abs(matrix.M21), Math.Abs(matrix.M22), Math.Abs(matrix.M23)) * e.Y;
        var z = new Vector3(Math.Abs(matrix.M31), Math.Abs(matrix.M32), Math.Abs(matrix.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }

    /// <summary>
    /// Exact float comparison, without tolerance.
    /// </summary>
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}
