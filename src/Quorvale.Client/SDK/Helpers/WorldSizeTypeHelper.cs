namespace Quorvale.SDK.Helpers;

/// <summary>World size classes in megabytes (1 MB = 1,048,576 bytes) and the byte lengths they allow.</summary>
public static class WorldSizeTypeHelper
{
    public const long BytesPerMegabyte = 1_048_576;

    private static readonly int[] Classes =
    [
        (int)EtheriumWorldType.S, (int)EtheriumWorldType.S_FE, (int)EtheriumWorldType.M, (int)EtheriumWorldType.M_FE,
        (int)EtheriumWorldType.XL, (int)EtheriumWorldType.XL_FE,
    ];

    /// <summary>The smallest class that holds the length; <see cref="EtheriumWorldType.MORE_MAX"/> above the largest, NONE for 0 or less.</summary>
    public static int LengthToSize(long bytes)
    {
        if (bytes <= 0)
        {
            return (int)EtheriumWorldType.NONE;
        }
        var previous = 0;
        foreach (var size in Classes)
        {
            if (IsRangeContainsValue(previous, size, bytes))
            {
                return size;
            }
            previous = size;
        }
        return (int)EtheriumWorldType.MORE_MAX;
    }

    public static long SizeToLength(int megabytes) => megabytes * BytesPerMegabyte;

    /// <summary>minimum MB &lt; bytes ≤ maximum MB.</summary>
    public static bool IsRangeContainsValue(int minimum, int maximum, long bytes) =>
        SizeToLength(minimum) < bytes && bytes <= SizeToLength(maximum);
}
