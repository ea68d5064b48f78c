/*
 * Pins the exact text that the exception helper builds and logs, including line breaks and the
 * place of each part. The helper reads the time from a replaceable static delegate, which the
 * constructor sets to a fixed moment and Dispose points back at the system clock.
 */
using Quorvale.Common;
using Quorvale.Engine.Logging;

namespace Quorvale.Client.Tests.Common;

public sealed class ExceptionHelpersTests : IDisposable
{
    /// <summary>
    /// Day and month differ, so the expected "05/06/2024" shows that the month comes first.
    /// </summary>
    private static readonly DateTime FixedTime = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public ExceptionHelpersTests() => ExceptionHelpers.UtcNow = () => FixedTime;

    public void Dispose() => ExceptionHelpers.UtcNow = () => DateTime.UtcNow;

    /// <summary>
    /// Both exceptions are really thrown, because an exception that was only constructed has no
    /// stack trace or source to log.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            try
            {
                throw new FormatException("inner problem");
            }
            catch (Exception inner)
            {
                throw new InvalidOperationException("outer problem", inner);
            }
        }
        catch (Exception outer)
        {
            return outer;
        }
    }

    [Fact]
    public void LogWritesTimeMessageAndBothExceptionsAsOneInfoEntry()
    {
        var exception = Thrown();
        var inner = exception.InnerException!;
        using var log = new LogCapture();

        ExceptionHelpers.Log(exception, "Can`t load Settings from file.");

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        // Traces and sources are taken from the exceptions themselves, as their text depends on
        // the build.
        var expected = "05/06/2024 07:08:09 | Can`t load Settings from file.\n[\n outer problem\n" + exception.StackTrace + "\n" +
                       exception.Source + "\ninner problem\n" + inner.StackTrace + "\n" + inner.Source + " \n]\n";
        Assert.Equal(expected, entry.Message);
        // Shows that the trace is filled in; with an empty one the comparison above would prove
        // little.
        Assert.Contains(nameof(Thrown), exception.StackTrace);
    }

    [Fact]
    public void MissingPartsAreEmptyButSeparatorsStay()
    {
        using var log = new LogCapture();

        ExceptionHelpers.Log(null, "no exception");
        ExceptionHelpers.Log(new Exception("never thrown"), "bare");

        // Six parts (message, trace and source of the outer and inner exception) are joined by
        // five line breaks, which remain when a part is missing.
        Assert.Equal(
            ["05/06/2024 07:08:09 | no exception\n[\n \n\n\n\n\n \n]\n", "05/06/2024 07:08:09 | bare\n[\n never thrown\n\n\n\n\n \n]\n"],
            log.Messages);
    }

    /// <summary>
    /// Without the time the text still opens with the line break that would follow it.
    /// </summary>
    [Theory]
    [InlineData(true, "05/06/2024 07:08:09\n[\n oops\n\n\n\n\n \n]\n")]
    [InlineData(false, "\n[\n oops\n\n\n\n\n \n]\n")]
    public void GetMessageLeavesOutTheMessageAndOptionallyTheTime(bool addTime, string expected)
    {
        Assert.Equal(expected, ExceptionHelpers.GetMessage(new Exception("oops"), addTime));
    }
}
