/*
 * Converts integer arrays and date-times to and from byte arrays in a fixed record layout. Each
 * record is a common header, one typed body and an end marker, and each reader consumes the fields
 * in exactly the order its writer emits them, so the two must change together. The readers pass
 * each check through Expect, which throws InvalidDataException, while data that ends too early
 * surfaces as the stream reader's own EndOfStreamException. No state is kept between calls.
 */
using System.Text;

namespace Builder.Utilities;

/// <summary>
/// Writer and strict reader of the two builder-cache records in the .NET binary record layout: an array of
/// 32-bit integers and a date-time. Only these exact record sequences are accepted; nothing is ever
/// instantiated by type name, so a hostile file can at worst be rejected.
/// </summary>
public static class BinaryRecordFormat
{
    private const byte SerializedStreamHeader = 0;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte MessageEnd = 11;
    private const byte ArraySinglePrimitive = 15;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveInt64 = 9;
    private const byte PrimitiveUInt64 = 16;
    private const string DateTimeClass = "System.DateTime";

    /// <summary>
    /// The size is fixed by the count: 17 header bytes, 10 for the array record, 4 per value and 1
    /// end marker, so three values give 40 bytes.
    /// </summary>
    public static byte[] WriteInt32Array(IReadOnlyList<int> values)
    {
        using var memory = new MemoryStream();
        using var writer = new BinaryWriter(memory);
        WriteHeader(writer);
        writer.Write(ArraySinglePrimitive);
        writer.Write(1); // object id
        writer.Write(values.Count);
        writer.Write(PrimitiveInt32);
        foreach (var v in values)
        {
            writer.Write(v);
        }
        writer.Write(MessageEnd);
        writer.Flush();
        return memory.ToArray();
    }

    public static int[] ReadInt32Array(byte[] data)
    {
        using var reader = new BinaryReader(new MemoryStream(data, false));
        ReadHeader(reader);
        Expect(reader.ReadByte() == ArraySinglePrimitive, "not an array record");
        reader.ReadInt32(); // object id
        var length = reader.ReadInt32();
        // Runs before the array is allocated, so a damaged length cannot request a huge block. The
        // long cast matters: 1073741824 * 4 wraps to 0 as an int and would pass. The bound is
        // loose, as 40 bytes of data admit lengths up to 10, and the reads below then fail at the
        // end of the stream.
        Expect(length >= 0 && (long)length * 4 <= data.Length, "bad array length");
        Expect(reader.ReadByte() == PrimitiveInt32, "not an array of 32-bit integers");
        var values = new int[length];
        for (var i = 0; i < length; i++)
        {
            values[i] = reader.ReadInt32();
        }
        Expect(reader.ReadByte() == MessageEnd, "missing end record");
        return values;
    }

    public static byte[] WriteDateTime(DateTime value)
    {
        using var memory = new MemoryStream();
        using var writer = new BinaryWriter(memory, Encoding.UTF8);
        WriteHeader(writer);
        writer.Write(SystemClassWithMembersAndTypes);
        writer.Write(1); // object id
        writer.Write(DateTimeClass); // length-prefixed, as the record layout wants
        writer.Write(2);
        writer.Write("ticks");
        writer.Write("dateData");
        writer.Write(BinaryTypePrimitive);
        writer.Write(BinaryTypePrimitive);
        writer.Write(PrimitiveInt64);
        writer.Write(PrimitiveUInt64);
        writer.Write(value.Ticks);
        // Packs the kind into the top two bits above the ticks. The largest tick count is below
        // 2^62, so the two never overlap; a UTC value (kind 1) sets only bit 62 on top of its
        // ticks.
        writer.Write((ulong)value.Ticks | ((ulong)value.Kind << 62));
        writer.Write(MessageEnd);
        writer.Flush();
        return memory.ToArray();
    }

    public static DateTime ReadDateTime(byte[] data)
    {
        using var reader = new BinaryReader(new MemoryStream(data, false), Encoding.UTF8);
        ReadHeader(reader);
        Expect(reader.ReadByte() == SystemClassWithMembersAndTypes, "not a system class record");
        reader.ReadInt32();
        Expect(ReadName(reader) == DateTimeClass, "not a date-time");
        Expect(reader.ReadInt32() == 2, "bad member count");
        // The && operands run left to right and each one consumes a name, so their order is the
        // order in the data.
        Expect(ReadName(reader) == "ticks" && ReadName(reader) == "dateData", "bad member names");
        Expect(reader.ReadByte() == BinaryTypePrimitive && reader.ReadByte() == BinaryTypePrimitive, "bad member types");
        Expect(reader.ReadByte() == PrimitiveInt64 && reader.ReadByte() == PrimitiveUInt64, "bad member types");
        // The plain tick count is read only to move past it; the result comes from dateData, which
        // also holds the kind.
        reader.ReadInt64();
        var dateData = reader.ReadUInt64();
        Expect(reader.ReadByte() == MessageEnd, "missing end record");
        var ticks = (long)(dateData & 0x3FFF_FFFF_FFFF_FFFFUL);
        Expect(ticks <= DateTime.MaxValue.Ticks, "bad tick count");
        // Two bits can hold 0 to 3, but DateTimeKind ends at Local (2), so 3 is rejected below
        // before it reaches the constructor.
        var kind = (DateTimeKind)(dateData >> 62);
        Expect(kind <= DateTimeKind.Local, "bad date kind");
        return new DateTime(ticks, kind);
    }

    private static void WriteHeader(BinaryWriter writer)
    {
        writer.Write(SerializedStreamHeader);
        writer.Write(1); // root id
        writer.Write(-1); // header id
        writer.Write(1); // major version
        writer.Write(0); // minor version
    }

    /// <summary>
    /// The root and header ids are skipped unchecked; only the leading byte and version 1.0 decide
    /// whether the header is accepted.
    /// </summary>
    private static void ReadHeader(BinaryReader reader)
    {
        Expect(reader.ReadByte() == SerializedStreamHeader, "missing header");
        reader.ReadInt32();
        reader.ReadInt32();
        Expect(reader.ReadInt32() == 1 && reader.ReadInt32() == 0, "unknown version");
    }

    private static string ReadName(BinaryReader reader)
    {
        var name = reader.ReadString();
        Expect(name.Length <= 256, "name too long");
        return name;
    }

    private static void Expect(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidDataException("Bad cache record: " + what + ".");
        }
    }
}
