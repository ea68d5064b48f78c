/*
 * Turns byte counts into a value with a suffix for display, and keeps the length in bytes beside
 * it for comparisons.
 */
using System.Globalization;

namespace Quorvale.SDK.Helpers;

/// <summary>
/// Each number is a power of 1024: a constructor shifts by ten bits per step and FormatSize
/// increments through them, so they must stay consecutive.
/// </summary>
public enum SizeSuffixType
{
    Byte = 0,
    KB = 1,
    MB = 2,
    GB = 3,
    TB = 4,
    PB = 5,
}

/// <summary>A byte count shown with a suffix: 1536 bytes is 1.5 KB.</summary>
public sealed class SizeConverterValue
{
    public SizeConverterValue(double value, long length, SizeSuffixType suffix)
    {
        Value = value;
        Length = length;
        Suffix = suffix;
    }

    public SizeConverterValue(float value, SizeSuffixType suffix)
    {
        Value = value;
        Suffix = suffix;
        // The fraction is dropped before the shift, so 2.5 with KB gives a Length of 2048 while
        // Value stays 2.5.
        Length = (long)Math.Truncate(value) << (10 * (int)suffix);
    }

    /// <summary>A size in megabytes.</summary>
    public SizeConverterValue(float megabytes)
    {
        Value = megabytes;
        Suffix = SizeSuffixType.MB;
        Length = (long)Math.Truncate(megabytes) << 20;
    }

    public double Value { get; }

    public long Length { get; }

    public SizeSuffixType Suffix { get; }

    /// <summary>Whether it is at least <paramref name="bytes"/> long; an absent value never is.</summary>
    public static bool IsAtLeast(SizeConverterValue? size, long bytes) => size is not null && size.Length >= bytes;

    public static implicit operator long(SizeConverterValue size) => size.Length;

    public override string ToString() => Value.ToString("N1", CultureInfo.CurrentCulture) + " " + Suffix;
}

public static class SizeConverter
{
    public static SizeConverterValue GetSize(FileInfo fileInfo) => FormatSize(fileInfo.Length);

    public static SizeConverterValue FormatSize(long bytes)
    {
        var suffix = SizeSuffixType.Byte;
        double value = bytes;
        // An exact half rounds to 0, so 512 bytes stay in Byte, while 513 (about 0.501) round to 1
        // and become 0.5 KB. Zero and negative counts stay in Byte.
        while (suffix < SizeSuffixType.PB && Math.Round(value / 1024, MidpointRounding.ToEven) >= 1)
        {
            value /= 1024;
            suffix++;
        }
        return new SizeConverterValue(value, bytes, suffix);
    }
}
