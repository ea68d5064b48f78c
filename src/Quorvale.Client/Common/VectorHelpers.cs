using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Logging;
using Quorvale.Startup;

namespace Quorvale.Common;

public static class Vector3Helper
{
    public static Vector3 ToVector3(Vector3DTO vector) => new(vector.X, vector.Y, vector.Z);

    public static Vector3DTO ToVector3DTO(Vector3 vector) => new(vector.X, vector.Y, vector.Z);

    /// <summary>The first three separated numbers; the zero vector when there are fewer or one does not parse.</summary>
    public static Vector3 ToVector3(string? text, char separator)
    {
        var parts = (text ?? string.Empty).Split(separator);
        if (parts.Length < 3)
        {
            return Vector3.Zero;
        }
        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                Log.Warning("Not a number in vector text: \"" + parts[i] + "\"");
                return Vector3.Zero;
            }
        }
        return new Vector3(values[0], values[1], values[2]);
    }
}

public static class Vector2Helper
{
    public static Vector2 Round(Vector2 vector, int digits) =>
        new(MathF.Round(vector.X, digits), MathF.Round(vector.Y, digits));
}

public static class LayerHelpers
{
    /// <summary>The index of the highest set bit; a one-bit mask gives its layer, 0 and 1 give 0.</summary>
    public static int ConvertLayerMaskToLayer(int mask)
    {
        // Unsigned so that the mask of layer 31 (the sign bit) gives 31.
        var value = unchecked((uint)mask);
        var layer = 0;
        while (value > 1)
        {
            value >>= 1;
            layer++;
        }
        return layer;
    }
}

public static class IEnumerableExtension
{
    /// <summary>
    /// A new list of the items in order; the enumerator is disposed also when enumeration fails.
    /// Deliberately not an extension method, so that it never competes with LINQ's ToList.
    /// </summary>
    public static List<T> ToList<T>(IEnumerable<T> sequence)
    {
        var list = new List<T>();
        using var enumerator = sequence.GetEnumerator();
        while (enumerator.MoveNext())
        {
            list.Add(enumerator.Current);
        }
        return list;
    }
}
