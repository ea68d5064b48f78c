using System.Globalization;
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>A 2D rectangle by its corner (x, y) and size; which corner depends on the space (2D drawing: top-left, y down).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 position => new(x, y);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(Vector2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    public bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The part of this rectangle inside <paramref name="other"/> (empty when they do not overlap).</summary>
    public Rect Intersect(Rect other)
    {
        var left = Math.Max(xMin, other.xMin);
        var top = Math.Max(yMin, other.yMin);
        var right = Math.Min(xMax, other.xMax);
        var bottom = Math.Min(yMax, other.yMax);
        return right <= left || bottom <= top ? new Rect(left, top, 0, 0) : MinMaxRect(left, top, right, bottom);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rect({x}, {y}, {width}, {height})");
}
