namespace Quorvale.Net.Wire;

/// <summary>The one-byte type tag in front of every value on the wire. The numbers are the wire format: never renumber.</summary>
public enum WireTag : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Int16 = 3,
    Int32 = 4,
    Int64 = 5,
    Float32 = 6,
    Float64 = 7,
    Text = 8,
    Vector3 = 9,
    Quaternion = 10,
    ByteArray = 11,
    Int32Array = 12,
    Float32Array = 13,
    TextArray = 14,
    ObjectArray = 15,
    Table = 16,
    Vector2 = 17,
}

/// <summary>Bounds every reader enforces, so a hostile length can never make us allocate or recurse without limit.</summary>
public static class WireLimits
{
    /// <summary>Largest encoded text, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 64 * 1024;

    /// <summary>Largest element count of any array or table.</summary>
    public const int MaxCollectionCount = 4096;

    /// <summary>Deepest nesting of arrays and tables.</summary>
    public const int MaxDepth = 8;

    /// <summary>Largest message accepted on any channel, in bytes.</summary>
    public const int MaxMessageBytes = 256 * 1024;
}

/// <summary>A value or message whose bytes do not match what the reader expects: the message is dropped.</summary>
public sealed class WireFormatException(string message) : Exception(message);
