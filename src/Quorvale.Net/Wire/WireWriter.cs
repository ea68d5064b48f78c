/*
 * Encodes one message at a time into a byte array that is kept and enlarged as needed. Each typed
 * Write puts a tag byte first and then the payload, little-endian for numbers, in the layout
 * WireReader expects. WriteValue picks the encoding from the runtime type and recurses into object
 * arrays and dictionaries. Every byte goes through Grow, which reserves space and advances Length.
 * Call Reset before starting the next message, and use or copy Span before that. A write that
 * throws may leave its first bytes behind, so Truncate to a Length noted earlier, or Reset, before
 * going on.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Text;

namespace Quorvale.Net.Wire;

/// <summary>Writes tagged values into a growable buffer; one writer is reused for many messages.</summary>
public sealed class WireWriter
{
    private byte[] buffer;

    /// <summary>
    /// Zero or negative capacities become 16, so the buffer is never empty and doubling it in Grow
    /// always enlarges it.
    /// </summary>
    public WireWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>
    /// Both the size of the message so far and the index where the next byte goes.
    /// </summary>
    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy. After Reset, later writes overwrite the same bytes;
    /// after a growth the view still shows the old array. Use ToArray to keep a message.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// The array and its old bytes stay, so the next message needs no allocation until it outgrows
    /// the buffer.
    /// </summary>
    public void Reset() => Length = 0;

    /// <summary>Cuts the buffer back to an earlier length (drops what was written after it).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public void WriteKind(MessageKind kind) => WriteRawByte((byte)kind);

    public void WriteNull() => WriteRawByte((byte)WireTag.Null);

    public void Write(bool value)
    {
        WriteRawByte((byte)WireTag.Bool);
        WriteRawByte(value ? (byte)1 : (byte)0);
    }

    public void Write(byte value)
    {
        WriteRawByte((byte)WireTag.Byte);
        WriteRawByte(value);
    }

    public void Write(short value)
    {
        WriteRawByte((byte)WireTag.Int16);
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
    }

    public void Write(int value)
    {
        WriteRawByte((byte)WireTag.Int32);
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    }

    public void Write(long value)
    {
        WriteRawByte((byte)WireTag.Int64);
        BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);
    }

    public void Write(float value)
    {
        WriteRawByte((byte)WireTag.Float32);
        WriteRawFloat(value);
    }

    public void Write(double value)
    {
        WriteRawByte((byte)WireTag.Float64);
        BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);
    }

    /// <summary>
    /// Null becomes a Null tag, which ReadOptionalText accepts but ReadText rejects. An empty text
    /// is different: a Text tag followed by a zero length.
    /// </summary>
    public void Write(string? value)
    {
        if (value is null)
        {
            WriteNull();
            return;
        }
        WriteRawByte((byte)WireTag.Text);
        WriteRawText(value);
    }

    public void Write(Vector2 value)
    {
        WriteRawByte((byte)WireTag.Vector2);
        WriteRawFloat(value.X);
        WriteRawFloat(value.Y);
    }

    public void Write(Vector3 value)
    {
        WriteRawByte((byte)WireTag.Vector3);
        WriteRawFloat(value.X);
        WriteRawFloat(value.Y);
        WriteRawFloat(value.Z);
    }

    public void Write(Quaternion value)
    {
        WriteRawByte((byte)WireTag.Quaternion);
        WriteRawFloat(value.X);
        WriteRawFloat(value.Y);
        WriteRawFloat(value.Z);
        WriteRawFloat(value.W);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        WriteRawByte((byte)WireTag.ByteArray);
        // The count must precede the bytes, as the reader uses it to check the remaining length
        // before slicing.
        WriteCount(bytes.Length, WireLimits.MaxMessageBytes);
        bytes.CopyTo(Grow(bytes.Length));
    }

    /// <summary>Writes any supported value with its tag; an unsupported type is a programming error.</summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    private void WriteValue(object? value, int depth)
    {
        // Counts as the reader does, from 0 at the outermost value, so nesting that the reader
        // would refuse fails here at the sender. It also ends the recursion for an array that
        // contains itself.
        if (depth > WireLimits.MaxDepth)
        {
            throw new ArgumentException("value nests deeper than " + WireLimits.MaxDepth);
        }
        switch (value)
        {
            case null: WriteNull(); break;
            case bool b: Write(b); break;
            case byte b: Write(b); break;
            case short s: Write(s); break;
            case int i: Write(i); break;
            case long l: Write(l); break;
            case float f: Write(f); break;
            case double d: Write(d); break;
            case string s: Write(s); break;
            case Vector2 v: Write(v); break;
            case Vector3 v: Write(v); break;
            case Quaternion q: Write(q); break;
            case byte[] bytes: Write(bytes.AsSpan()); break;
            case int[] ints:
                WriteRawByte((byte)WireTag.Int32Array);
                WriteCount(ints.Length, WireLimits.MaxCollectionCount);
                foreach (var i in ints)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(Grow(4), i);
                }
                break;
            case float[] floats:
                WriteRawByte((byte)WireTag.Float32Array);
                WriteCount(floats.Length, WireLimits.MaxCollectionCount);
                foreach (var f in floats)
                {
                    WriteRawFloat(f);
                }
                break;
            // This case has to stand before object?[], because a string[] is also an object[]
            // through array covariance and would otherwise be sent with a tag on every item.
            case string[] texts:
                WriteRawByte((byte)WireTag.TextArray);
                WriteCount(texts.Length, WireLimits.MaxCollectionCount);
                foreach (var t in texts)
                {
                    // Elements are written without a tag, so there is no way to mark one as null.
                    WriteRawText(t ?? throw new ArgumentException("a text array may not hold null"));
                }
                break;
            case object?[] items:
                WriteRawByte((byte)WireTag.ObjectArray);
                WriteCount(items.Length, WireLimits.MaxCollectionCount);
                foreach (var item in items)
                {
                    WriteValue(item, depth + 1);
                }
                break;
            // Uses the same Table tag as a dictionary, so ReadPropertyTable and ReadValue can both
            // decode it. The values are texts or null and cannot nest, so no depth is passed on.
            case PropertyTable table:
                WriteRawByte((byte)WireTag.Table);
                WriteCount(table.Count, WireLimits.MaxCollectionCount);
                foreach (var (key, text) in table)
                {
                    WriteRawText(key);
                    Write(text);
                }
                break;
            case IDictionary dictionary:
                WriteRawByte((byte)WireTag.Table);
                WriteCount(dictionary.Count, WireLimits.MaxCollectionCount);
                // Enumerating through IDictionary yields DictionaryEntry items, even for a generic
                // Dictionary, so one branch serves all value types.
                foreach (DictionaryEntry entry in dictionary)
                {
                    WriteRawText(entry.Key as string ?? throw new ArgumentException("table keys must be texts"));
                    WriteValue(entry.Value, depth + 1);
                }
                break;
            default:
                // Null was handled by the first case, so GetType can be called here.
                throw new ArgumentException("cannot send a value of type " + value.GetType().Name);
        }
    }

    /// <summary>Appends bytes that are already encoded values.</summary>
    public void WriteRawBytes(ReadOnlySpan<byte> encoded) => encoded.CopyTo(Grow(encoded.Length));

    /// <summary>
    /// Adds one byte with no tag of its own; the caller is responsible for it forming part of a
    /// valid value.
    /// </summary>
    public void WriteRawByte(byte value)
    {
        Grow(1)[0] = value;
    }

    private void WriteRawFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    private void WriteRawText(string value)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" has length 1 but is sent with count
        // 2. Encoding.UTF8 replaces an unpaired surrogate with U+FFFD, so the output still passes
        // the strict decoder in WireReader.
        var count = Encoding.UTF8.GetByteCount(value);
        WriteCount(count, WireLimits.MaxTextBytes);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    private void WriteCount(int count, int limit)
    {
        if (count > limit)
        {
            throw new ArgumentException($"length {count} exceeds the limit {limit}");
        }
        // Unsigned LEB128: small counts take one byte.
        var value = (uint)count;
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits, and the set high bit says that more follows. For
            // 300 this writes AC, then the shift leaves 2, which is written last as 02.
            WriteRawByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteRawByte((byte)value);
    }

    /// <summary>
    /// Returns the next count bytes and already counts them in Length. They may hold data from an
    /// earlier message, so the caller must fill all of them.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (Length + count > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the second term covers one large
            // write. With 250 of 256 bytes used, 8 more give a 512-byte buffer, while 600 more
            // give 850.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
