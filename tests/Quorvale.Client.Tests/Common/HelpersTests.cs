/*
 * Checks small independent helpers: hashing, vector parsing and conversion, layer masks, a
 * container with range-checked access, and list building. Most tests feed a table of inputs that
 * includes the edges, where these helpers answer with a zero, null or empty value instead of
 * throwing. The list test is the exception: there the failure must reach the caller, and a
 * hand-written enumerator shows that it was still disposed.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Common;
using Quorvale.Common.Containers;

namespace Quorvale.Client.Tests.Common;

public class HelpersTests
{
    [Theory]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    public async Task HashStringIsUpperCaseSha256OfUtf8(string text, string expected)
    {
        Assert.Equal(expected, await HashHelper.GetHashString(text));
        // The raw hash must be the same 32 bytes that the 64 hex digits spell out.
        Assert.Equal(Convert.FromHexString(expected), await HashHelper.GetHash(text));
    }

    [Fact]
    public async Task HashFailureIsLoggedAndAnswersEmpty()
    {
        using var log = new LogCapture();
        // The null makes hashing fail; the caller gets an empty result and only the log tells of
        // the error.
        Assert.Empty(await HashHelper.GetHash(null!));
        Assert.True(log.Contains("Get Hash "));
    }

    /// <summary>
    /// Fewer than three parts, or one that is not a number, gives zero for the whole vector. Parts
    /// after the third are ignored, so "1.5;-2;3e1;99" becomes (1.5, -2, 30).
    /// </summary>
    public static TheoryData<string, Vector3> VectorTexts => new()
    {
        { "1;2", Vector3.Zero },
        { "", Vector3.Zero },
        { "1;2;3", new Vector3(1, 2, 3) },
        { "1.5;-2;3e1;99", new Vector3(1.5f, -2, 30) },
        { "1;x;3", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(VectorTexts))]
    public void TextToVectorNeedsThreeNumbers(string text, Vector3 expected)
    {
        Assert.Equal(expected, Vector3Helper.ToVector3(text, ';'));
    }

    [Fact]
    public void VectorRecordConversionsKeepComponents()
    {
        var record = Vector3Helper.ToVector3DTO(new Vector3(1, -2, 3.5f));
        Assert.Equal(new Vector3(1, -2, 3.5f), Vector3Helper.ToVector3(record));
        // Rounds to two decimals: 1.2345 becomes 1.23 and -4.5678 becomes -4.57.
        Assert.Equal(new Vector2(1.23f, -4.57f), Vector2Helper.Round(new Vector2(1.2345f, -4.5678f), 2));
    }

    /// <summary>
    /// 1536 is 1024 + 512, bits 10 and 9, so the answer is 10. An empty mask answers 0, the same as
    /// mask 1, so callers cannot tell the two apart. int.MinValue has only the sign bit set, which
    /// is bit 31.
    /// </summary>
    [Theory]
    [InlineData(1024, 10)]
    [InlineData(1536, 10)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(int.MinValue, 31)]
    public void LayerOfMaskIsItsHighestBit(int mask, int layer)
    {
        Assert.Equal(layer, LayerHelpers.ConvertLayerMaskToLayer(mask));
    }

    /// <summary>
    /// Index 3 equals the count and is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void ContainerAnswersNoneOutsideItsRange(int index, string? expected)
    {
        var container = new ContainerBase<string> { Container = ["a", "b", "c"] };
        Assert.Equal(3, container.Count());
        Assert.Equal(expected, container[index]);
    }

    [Fact]
    public void EmptyContainerAnswersNone()
    {
        // Container is never set here, and must behave like the empty list checked last.
        var missing = new ContainerBase<string>();
        Assert.True(missing.IsEmpty());
        Assert.Equal(0, missing.Count());
        Assert.Null(missing[0]);
        Assert.True(new ContainerBase<string> { Container = [] }.IsEmpty());
    }

    [Fact]
    public void ToListDisposesTheEnumeratorWhenEnumerationFails()
    {
        var sequence = new FailingSequence();
        // With the limit at 99 the sequence ends normally after two items, as a check on the
        // enumerator itself.
        Assert.Equal([1, 2], IEnumerableExtension.ToList(new FailingSequence { FailAt = 99 }));
        Assert.Throws<InvalidOperationException>(() => IEnumerableExtension.ToList(sequence));
        Assert.True(sequence.Disposed);
    }

    /// <summary>A hand-written enumerator, so that only an explicit Dispose marks it disposed.</summary>
    private sealed class FailingSequence : IEnumerable<int>, IEnumerator<int>
    {
        private int position;

        public int FailAt { get; init; } = 1;

        public bool Disposed { get; private set; }

        public int Current => position;

        object IEnumerator.Current => position;

        public bool MoveNext()
        {
            // Tested before advancing: with the default of 1 the first call yields 1 and the
            // second throws, so enumeration breaks partway.
            if (position >= FailAt)
            {
                throw new InvalidOperationException("broken sequence");
            }
            position++;
            return position <= 2;
        }

        public void Reset() => position = 0;

        public void Dispose() => Disposed = true;

        /// <summary>
        /// The sequence is its own enumerator, so Disposed can be read from the object the test
        /// holds; a second enumeration would go on from the old position.
        /// </summary>
        public IEnumerator<int> GetEnumerator() => this;

        IEnumerator IEnumerable.GetEnumerator() => this;
    }
}
