/*
 * Normalises the direction once, at construction, so that distances along the ray are in the same
 * units as its origin.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = MathX.SafeNormalize(direction, MathX.Forward);
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    /// <summary>
    /// Distance is not clamped, so a negative one gives a point behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Ray(origin {origin}, direction {direction})");
}
