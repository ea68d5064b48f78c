/*
 * Decodes one message from a span, moving a single position forward through it. The typed reads
 * share one path: Expect checks the tag and steps over it, then Take or TakeCount checks the bytes
 * left and hands out the payload. ReadValue peeks at the tag instead to choose a typed read or an
 * array branch, and recurses for nested values. Reads must come in the order the values were
 * written, since no field names are stored. The reader is a struct, so a helper that is to advance
 * it must take it by ref; a copy moves only its own position.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quorvale.Net.Wire;

/// <summary>
/// Reads tagged values back. Every read checks the tag and the remaining length first and throws
/// <see cref="WireFormatException"/> on any mismatch, so a caller drops the whole message.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Index of the next unread byte, kept between 0 and data.Length. Expect and Take advance it,
    /// as do the branches that step over a tag they have already peeked at.
    /// </summary>
    private int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    /// <summary>
    /// Starts in the middle of a message, for example at a Position noted earlier. An out-of-range
    /// start is clamped: with 10 bytes, -3 becomes 0 and 50 becomes 10, where AtEnd is true and the
    /// next read throws.
    /// </summary>
    public WireReader(ReadOnlySpan<byte> data, int position)
    {
        this.data = data;
        this.position = Math.Clamp(position, 0, data.Length);
    }

    public readonly int Position => position;

    /// <summary>Raw encoded bytes between two positions, e.g. one value to relay unchanged.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => data[start..end];

    public readonly bool AtEnd => position >= data.Length;

    public readonly int Remaining => data.Length - position;

    /// <summary>
    /// The kind is a bare byte with no tag, so it has to be read before the tagged values. The cast
    /// does not check that the number is a defined MessageKind; the caller has to handle unknown
    /// ones.
    /// </summary>
    public MessageKind ReadKind() => (MessageKind)TakeByte();

    /// <summary>Throws when bytes are left over: a message of the right kind but the wrong length.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new WireFormatException($"{Remaining} unexpected trailing bytes");
        }
    }

    /// <summary>
    /// Looks at the tag without consuming it, so the caller can branch on it and still call a typed
    /// read that expects the same tag. A number with no enum name passes through here and fails
    /// later, in Expect or in the default case of ReadValue.
    /// </summary>
    public readonly WireTag PeekTag()
    {
        if (AtEnd)
        {
            throw new WireFormatException("value expected, message ended");
        }
        return (WireTag)data[position];
    }

    public bool ReadBool()
    {
        Expect(WireTag.Bool);
        // Just 0 and 1 are accepted, so each bool has one encoding and a misaligned read is more
        // likely to be noticed.
        return TakeByte() switch
        {
            0 => false,
            1 => true,
            var b => throw new WireFormatException($"bool byte {b}"),
        };
    }

    public byte ReadByte()
    {
        Expect(WireTag.Byte);
        return TakeByte();
    }

    public short ReadInt16()
    {
        Expect(WireTag.Int16);
        return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    }

    public int ReadInt32()
    {
        Expect(WireTag.Int32);
        return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    }

    public long ReadInt64()
    {
        Expect(WireTag.Int64);
        return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    }

    public float ReadFloat()
    {
        Expect(WireTag.Float32);
        return TakeFloat();
    }

    public double ReadDouble()
    {
        Expect(WireTag.Float64);
        return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    }

    public string ReadText()
    {
        Expect(WireTag.Text);
        return TakeText();
    }

    /// <summary>A text or null.</summary>
    public string? ReadOptionalText()
    {
        if (PeekTag() == WireTag.Null)
        {
            // Null is a tag with no payload, so stepping over one byte consumes the whole value.
            position++;
            return null;
        }
        return ReadText();
    }

    public Vector2 ReadVector2()
    {
        Expect(WireTag.Vector2);
        // C# evaluates arguments from left to right, so the floats are taken as X, then Y, the
        // order in which WireWriter puts them. The vector and quaternion reads below rely on the
        // same rule.
        return new Vector2(TakeFloat(), TakeFloat());
    }

    public Vector3 ReadVector3()
    {
        Expect(WireTag.Vector3);
        return new Vector3(TakeFloat(), TakeFloat(), TakeFloat());
    }

    public Quaternion ReadQuaternion()
    {
        Expect(WireTag.Quaternion);
        return new Quaternion(TakeFloat(), TakeFloat(), TakeFloat(), TakeFloat());
    }

    /// <summary>A byte array as a slice of the message (no copy).</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        Expect(WireTag.ByteArray);
        // The result points into the message buffer, so it is usable only while that buffer keeps
        // its contents. ReadValue copies it for this reason, and because a span cannot be boxed.
        var count = TakeCount(WireLimits.MaxMessageBytes, 1);
        return Take(count);
    }

    /// <summary>A table whose values are all texts or null; any other value type is a mismatch.</summary>
    public PropertyTable ReadPropertyTable()
    {
        Expect(WireTag.Table);
        // An entry takes at least 2 bytes: one for the length of an empty key and one for a Null
        // tag. The key itself has no tag, the value has one.
        var count = TakeCount(WireLimits.MaxCollectionCount, 2);
        var table = new PropertyTable();
        for (var i = 0; i < count; i++)
        {
            var key = TakeText();
            var value = ReadOptionalText();
            table[key] = value;
        }
        return table;
    }

    /// <summary>An int array, or null.</summary>
    public int[]? ReadOptionalInt32Array()
    {
        if (PeekTag() == WireTag.Null)
        {
            position++;
            return null;
        }
        Expect(WireTag.Int32Array);
        // The count is checked against the bytes left before the array is allocated, so a short
        // message cannot ask for a large array: 1000 items need 4000 bytes still unread.
        var count = TakeCount(WireLimits.MaxCollectionCount, 4);
        var items = new int[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        }
        return items;
    }

    /// <summary>Any tagged value, boxed as the type it was written from.</summary>
    public object? ReadValue() => ReadValue(0);

    private object? ReadValue(int depth)
    {
        // The outermost value has depth 0 and each array or table adds 1, so depth 9 throws. Nine
        // arrays may sit inside one another, depths 0 to 8, but the innermost must be empty, as
        // its items would be at depth 9. WireWriter applies the same test.
        if (depth > WireLimits.MaxDepth)
        {
            throw new WireFormatException("values nest too deep");
        }
        var tag = PeekTag();
        switch (tag)
        {
            // The tag has only been peeked at. Branches that call a typed read leave it for Expect
            // to consume; those that decode in place must step over it themselves, or the tag
            // would be read as part of the count.
            case WireTag.Null: position++; return null;
            case WireTag.Bool: return ReadBool();
            case WireTag.Byte: return ReadByte();
            case WireTag.Int16: return ReadInt16();
            case WireTag.Int32: return ReadInt32();
            case WireTag.Int64: return ReadInt64();
            case WireTag.Float32: return ReadFloat();
            case WireTag.Float64: return ReadDouble();
            case WireTag.Text: return ReadText();
            case WireTag.Vector2: return ReadVector2();
            case WireTag.Vector3: return ReadVector3();
            case WireTag.Quaternion: return ReadQuaternion();
            case WireTag.ByteArray: return ReadBytes().ToArray();
            case WireTag.Int32Array: return ReadOptionalInt32Array();
            case WireTag.Float32Array:
            {
                position++;
                var count = TakeCount(WireLimits.MaxCollectionCount, 4);
                var items = new float[count];
                for (var i = 0; i < count; i++)
                {
                    items[i] = TakeFloat();
                }
                return items;
            }
            case WireTag.TextArray:
            {
                position++;
                // Elements are untagged texts, so the smallest is a single zero length byte and an
                // element cannot be null.
                var count = TakeCount(WireLimits.MaxCollectionCount, 1);
                var items = new string[count];
                for (var i = 0; i < count; i++)
                {
                    items[i] = TakeText();
                }
                return items;
            }
            case WireTag.ObjectArray:
            {
                position++;
                // Each item carries its own tag, and the shortest item is a lone Null tag of 1
                // byte.
                var count = TakeCount(WireLimits.MaxCollectionCount, 1);
                var items = new object?[count];
                for (var i = 0; i < count; i++)
                {
                    items[i] = ReadValue(depth + 1);
                }
                return items;
            }
            case WireTag.Table:
            {
                position++;
                var count = TakeCount(WireLimits.MaxCollectionCount, 2);
                var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
                for (var i = 0; i < count; i++)
                {
                    var key = TakeText();
                    // Keys are compared ordinally, and a repeated key rejects the message instead
                    // of letting the later value win.
                    if (!table.TryAdd(key, ReadValue(depth + 1)))
                    {
                        throw new WireFormatException("duplicate table key");
                    }
                }
                return table;
            }
            default:
                throw new WireFormatException($"unknown tag {(byte)tag}");
        }
    }

    /// <summary>An object array or null; any other value is a mismatch.</summary>
    public object?[]? ReadOptionalObjectArray()
    {
        var tag = PeekTag();
        // The tag is tested before decoding because a text array is decoded as string[], which C#
        // would also let through the cast to object[] below.
        if (tag != WireTag.Null && tag != WireTag.ObjectArray)
        {
            throw new WireFormatException($"object array expected, found {tag}");
        }
        return (object?[]?)ReadValue();
    }

    /// <summary>
    /// Moves past the tag only on a match; on a mismatch position still points at the tag that was
    /// found.
    /// </summary>
    private void Expect(WireTag tag)
    {
        var found = PeekTag();
        if (found != tag)
        {
            throw new WireFormatException($"{tag} expected, found {found}");
        }
        position++;
    }

    private byte TakeByte() => Take(1)[0];

    private float TakeFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    private string TakeText()
    {
        var count = TakeCount(WireLimits.MaxTextBytes, 1);
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not valid UTF-8");
        }
    }

    /// <summary>
    /// The second argument makes invalid bytes throw, which TakeText turns into a
    /// WireFormatException. The default encoding would silently replace them with U+FFFD.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads a count and checks that it fits both the limit and the bytes left (at least <paramref name="minBytesPerItem"/> each).</summary>
    private int TakeCount(int limit, int minBytesPerItem)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            // Shifts 0, 7, 14, 21 and 28 allow five bytes, enough for 32 bits. A sixth byte is
            // refused, so a run of continuation bytes cannot keep the loop going.
            if (shift > 28)
            {
                throw new WireFormatException("length prefix too long");
            }
            var b = TakeByte();
            // The low seven bits of each byte are payload, least significant group first, and the
            // high bit means another byte follows. For AC 02 this gives 44 + (2 << 7) = 300.
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }
        // Remaining is measured after the prefix, so it covers just the items. Passing the limit
        // test also means the cast to int below loses nothing.
        if (value > (uint)limit || (long)value * minBytesPerItem > Remaining)
        {
            throw new WireFormatException($"length {value} exceeds the limit or the message");
        }
        return (int)value;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining, not adding count to position first, avoids integer overflow. A
        // count of 0 is valid even at the end and gives an empty span.
        if (count < 0 || count > Remaining)
        {
            throw new WireFormatException($"{count} bytes expected, {Remaining} left");
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }
}
