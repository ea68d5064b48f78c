/*
 * Checks SerialiseHelper's two text forms: plain Base64 of UTF-8, and a scrambled form that adds
 * an offset to each byte, chosen by whether the byte is odd or even. The offsets are static state,
 * so tests set them first and Dispose puts the defaults back after each test.
 */
using System.Text;
using Quorvale.Common;

namespace Quorvale.Client.Tests.Common;

public sealed class SerialiseHelperTests : IDisposable
{
    public void Dispose() => SerialiseHelper.Offsets = ScrambleOffsets.Default;

    [Fact]
    public void EmptyAndMissingInputsStayEmptyOrNone()
    {
        Assert.Equal(string.Empty, SerialiseHelper.Serialise(string.Empty));
        Assert.Null(SerialiseHelper.Serialise((object?)null));
        Assert.Equal(string.Empty, SerialiseHelper.Deserialise(string.Empty));
        Assert.Equal(string.Empty, SerialiseHelper.Encode(string.Empty));
        Assert.Equal(string.Empty, SerialiseHelper.Decode(string.Empty));
    }

    [Fact]
    public void SerialiseIsPlainBase64OfUtf8AndObjectsGoThroughJson()
    {
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("héllo")), SerialiseHelper.Serialise("héllo"));
        var encoded = SerialiseHelper.Serialise(new Sample { Name = "a", Count = 3 });
        Assert.Equal("{\"Name\":\"a\",\"Count\":3}", SerialiseHelper.Deserialise(encoded));
        Assert.Equal(3, SerialiseHelper.Deserialise<Sample>(encoded)!.Count);
    }

    [Fact]
    public void EncodeShiftsEachByteByTheOffsetOfItsParity()
    {
        SerialiseHelper.Offsets = new ScrambleOffsets(OddByteOffset: 3, EvenByteOffset: 5);
        // 'A' 0x41 is odd: +3 gives 0x44; 'B' 0x42 is even: +5 gives 0x47.
        Assert.Equal(Convert.ToBase64String([0x44, 0x47]), SerialiseHelper.Encode("AB"));
        SerialiseHelper.Offsets = new ScrambleOffsets(OddByteOffset: 201, EvenByteOffset: 5);
        // 0x41 + 201 = 0x10A wraps round to 0x0A.
        Assert.Equal(Convert.ToBase64String([0x0A]), SerialiseHelper.Encode("A"));
    }

    /// <summary>
    /// Odd offsets flip a byte's parity, so the parity of an encoded byte tells which offset was
    /// added. With 37 and 101, 65 becomes 102 (even) and 66 becomes 167 (odd).
    /// </summary>
    public static TheoryData<byte, byte> OffsetPairs => new() { { 37, 101 }, { 1, 255 }, { 255, 1 }, { 129, 129 } };

    [Theory]
    [MemberData(nameof(OffsetPairs))]
    public void DecodeUndoesEncodeForAnyTextAndOddOffsets(byte odd, byte even)
    {
        SerialiseHelper.Offsets = new ScrambleOffsets(odd, even);
        // Characters 1 to 127 take one UTF-8 byte each; the accented, Chinese and emoji text
        // supplies the bytes above 127.
        var everyByte = new string(Enumerable.Range(1, 0x7F).Select(i => (char)i).ToArray());
        foreach (var text in new[] { "{\"SignType\":1}", "äöü € 漢字 🎉", everyByte })
        {
            var encoded = SerialiseHelper.Encode(text);
            Assert.NotEqual(SerialiseHelper.Serialise(text), encoded);
            Assert.Equal(text, SerialiseHelper.Decode(encoded));
        }
    }

    [Fact]
    public void DecodingPlainBase64GivesOtherText()
    {
        Assert.NotEqual("hello", SerialiseHelper.Decode(SerialiseHelper.Serialise("hello")));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void EvenOffsetsAreRefused(byte odd, byte even)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. With offsets 0 and 1,
        // bytes 0x41 and 0x40 would both become 0x41, which no decoder could tell apart.
        Assert.Throws<ArgumentException>(() => SerialiseHelper.Offsets = new ScrambleOffsets(odd, even));
    }

    private sealed class Sample
    {
        public string Name = string.Empty;
        public int Count;
    }
}
