/*
 * Checks WireWriter and WireReader against each other and against hand-made bytes. A value that
 * cannot be sent fails in the writer with ArgumentException, while bad data fails in the reader
 * with WireFormatException, and callers can rely on that split. A read ends with ExpectEnd where
 * leftover bytes matter, because reading a value does not look at what follows it.
 */
using System.Numerics;
using Quorvale.Net;
using Quorvale.Net.Wire;

namespace Quorvale.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// The casts matter, since the test compares types as well: a byte must come back as a byte and
    /// not as an int. Number rows sit at the edges of their ranges, and int, float and text arrays
    /// stand apart from object arrays, which may hold mixed values, null and further arrays.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null,
        true,
        false,
        (byte)200,
        (short)-32768,
        int.MinValue,
        long.MaxValue,
        -1.5f,
        Math.PI,
        "",
        "Quorvale Worlds Lobby ✓",
        new Vector2(-0.5f, 1f),
        new Vector3(163, 10, 74),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 1, 255 },
        new[] { 1, -2, 3 },
        new[] { 0.5f, float.MaxValue },
        new[] { "a", "" },
        new object?[] { 1, 2L, "three", null, new object?[] { true, new Vector3(1, 2, 3) } },
        new Dictionary<string, object?> { ["1_1_0"] = "{}", ["n"] = 3, ["nested"] = new object?[] { 1f } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_with_its_type(object? value)
    {
        var writer = new WireWriter();
        writer.WriteValue(value);
        var reader = new WireReader(writer.Span);
        var back = reader.ReadValue();
        reader.ExpectEnd();
        // Equal compares collections by their elements, so the type gets a check of its own. For
        // null both sides of this line are null.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);
    }

    [Fact]
    public void A_property_table_keeps_its_order_and_null_values()
    {
        // The keys are out of sorted order on purpose: a table that sorted them would give 1, 3,
        // 5. ContainsKey then shows that the null is a stored value and not a missing key.
        var table = new PropertyTable { ["3"] = "nick", ["5"] = "42", ["1"] = null };
        var writer = new WireWriter();
        writer.WriteValue(table);
        var reader = new WireReader(writer.Span);
        var back = reader.ReadPropertyTable();
        Assert.Equal(["3", "5", "1"], back.Keys);
        Assert.Null(back["1"]);
        Assert.True(back.ContainsKey("1"));
    }

    private static byte[] Encode(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// The text names the case in the failure message. In the UTF-8 row the length of 2 is right,
    /// but 0xC3 opens a two-byte character and 0x28 cannot continue one, so only the text itself is
    /// wrong.
    /// </summary>
    public static TheoryData<string, byte[]> Mismatches => new()
    {
        { "int expected, float found", Encode(w => w.Write(1f)) },
        { "truncated int", Encode(w => w.Write(7))[..3] },
        { "empty", [] },
        { "trailing bytes", Encode(w => { w.Write(7); w.Write(true); }) },
        { "text longer than the message", [(byte)WireTag.Text, 0xFF, 0x01, (byte)'a'] },
        { "length prefix that never ends", [(byte)WireTag.Text, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "invalid UTF-8", [(byte)WireTag.Text, 2, 0xC3, 0x28] },
        { "array count beyond the data", [(byte)WireTag.ObjectArray, 0xE8, 0x07] },
        { "bool byte other than 0 or 1", [(byte)WireTag.Bool, 2] },
        { "unknown tag", [200] },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_type_or_length_mismatch_throws_the_format_exception(string what, byte[] data)
    {
        var ex = Record.Exception(() =>
        {
            var reader = new WireReader(data);
            // Data tagged as a float is read as an int to force the type mismatch. Data tagged as
            // an int goes the same way: the cut one fails in the read, while the one with trailing
            // bytes reads its 7 and fails only in ExpectEnd. The length checks keep the empty case
            // from indexing data[0] and send it to ReadValue.
            if (data.Length > 0 && data[0] == (byte)WireTag.Float32)
            {
                reader.ReadInt32();
            }
            else if (data.Length > 0 && data[0] == (byte)WireTag.Int32)
            {
                reader.ReadInt32();
            }
            else
            {
                reader.ReadValue();
            }
            reader.ExpectEnd();
        });
        // Record.Exception hands back whatever was thrown, or null, so the message can name a
        // wrong exception type.
        Assert.True(ex is WireFormatException, what + ": " + ex?.GetType().Name);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_both_ways()
    {
        object? deep = 1;
        // The loop runs MaxDepth + 2 times, so with a limit of 8 it would wrap the number in 10
        // arrays.
        for (var i = 0; i <= WireLimits.MaxDepth + 1; i++)
        {
            deep = new object?[] { deep };
        }
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(deep));

        // The writer refuses such nesting, so the bytes are put together by hand: each level is an
        // array tag and a count of 1, with a null in the innermost.
        var bytes = new List<byte>();
        for (var i = 0; i <= WireLimits.MaxDepth + 1; i++)
        {
            bytes.Add((byte)WireTag.ObjectArray);
            bytes.Add(1);
        }
        bytes.Add((byte)WireTag.Null);
        Assert.Throws<WireFormatException>(() => new WireReader(bytes.ToArray()).ReadValue());
    }

    [Fact]
    public void A_property_table_with_a_non_text_value_is_a_mismatch()
    {
        // An int is fine in an ordinary dictionary, so the writer accepts it. The rule that values
        // are text or null is applied by ReadPropertyTable.
        var data = Encode(w => w.WriteValue(new Dictionary<string, object?> { ["5"] = 42 }));
        Assert.Throws<WireFormatException>(() => new WireReader(data).ReadPropertyTable());
    }

    [Fact]
    public void An_unsupported_type_cannot_be_sent()
    {
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(DateTime.UtcNow));
    }

    [Fact]
    public void Random_bytes_never_escape_as_anything_but_the_format_exception()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(1234);
        var buffer = new byte[64];
        for (var i = 0; i < 20000; i++)
        {
            random.NextBytes(buffer);
            // Lengths run from 0 to 63, because the upper bound of Next is exclusive; at 0 the
            // loop below does not run.
            var data = buffer.AsSpan(0, random.Next(buffer.Length));
            try
            {
                var reader = new WireReader(data);
                while (!reader.AtEnd)
                {
                    // The loop ends only if each read moves forward or throws. An exception of
                    // another type passes the catch and fails the test.
                    reader.ReadValue();
                }
            }
            catch (WireFormatException)
            {
            }
        }
    }
}
