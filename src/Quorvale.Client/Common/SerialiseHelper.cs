using System.Text;
using Newtonsoft.Json;

namespace Quorvale.Common;

/// <summary>
/// The two offsets of the launch-argument scramble. The launcher that writes "-args:" must use the same pair;
/// both must be odd so that the parity of a scrambled byte tells which one was added.
/// </summary>
public readonly record struct ScrambleOffsets(byte OddByteOffset, byte EvenByteOffset)
{
    public static ScrambleOffsets Default { get; } = new(37, 101);

    public bool IsValid => OddByteOffset % 2 == 1 && EvenByteOffset % 2 == 1;
}

/// <summary>Text, JSON and Base64 helpers, including the scrambled form carried by the "-args:" launch argument.</summary>
public static class SerialiseHelper
{
    private static ScrambleOffsets offsets = ScrambleOffsets.Default;

    /// <summary>The scramble offsets shared with the launcher.</summary>
    public static ScrambleOffsets Offsets
    {
        get => offsets;
        set
        {
            if (!value.IsValid)
            {
                throw new ArgumentException("Both scramble offsets must be odd.", nameof(value));
            }
            offsets = value;
        }
    }

    /// <summary>The object as JSON, then as Base64 of its UTF-8 bytes; none for no object.</summary>
    public static string? Serialise(object? value)
    {
        return value is null ? null : Serialise(JsonConvert.SerializeObject(value));
    }

    public static string Serialise(string? text)
    {
        return string.IsNullOrEmpty(text) ? string.Empty : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    public static string Deserialise(string? text)
    {
        return string.IsNullOrEmpty(text) ? string.Empty : Encoding.UTF8.GetString(Convert.FromBase64String(text));
    }

    public static T? Deserialise<T>(string? text) => JsonConvert.DeserializeObject<T>(Deserialise(text));

    /// <summary>UTF-8 bytes, each shifted by the offset of its parity, then Base64.</summary>
    public static string Encode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        var pair = offsets;
        for (var i = 0; i < bytes.Length; i++)
        {
            var offset = IsEven(bytes[i]) ? pair.EvenByteOffset : pair.OddByteOffset;
            bytes[i] = unchecked((byte)(bytes[i] + offset));
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The inverse of <see cref="Encode"/>: an odd offset flips parity, so an even scrambled byte was odd.</summary>
    public static string Decode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var bytes = Convert.FromBase64String(text);
        var pair = offsets;
        for (var i = 0; i < bytes.Length; i++)
        {
            var offset = IsEven(bytes[i]) ? pair.OddByteOffset : pair.EvenByteOffset;
            bytes[i] = unchecked((byte)(bytes[i] + 256 - offset));
        }
        return Encoding.UTF8.GetString(bytes);
    }

    public static T? Decode<T>(string? text) => JsonConvert.DeserializeObject<T>(Decode(text));

    public static bool IsEven(int n) => n % 2 == 0;
}
