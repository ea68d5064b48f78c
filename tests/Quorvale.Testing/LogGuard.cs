using Quorvale.Engine.Logging;
using Xunit;

namespace Quorvale.Testing;

/// <summary>
/// Fails the test when a warning or error is logged that the test did not expect: hidden faults (a swallowed
/// exception, a refused message) show up as a failure instead of a line nobody reads. A test names what it
/// expects with <see cref="Expect"/>; <see cref="Verify"/> (also run by Dispose) checks the rest.
/// </summary>
public sealed class LogGuard : LogCapture
{
    private readonly List<string> expected = [];
    private bool verified;

    /// <summary>Allows warnings and errors whose message holds <paramref name="fragment"/>.</summary>
    public LogGuard Expect(string fragment)
    {
        lock (expected)
        {
            expected.Add(fragment);
        }
        return this;
    }

    /// <summary>The warnings and errors that no expectation covers, formatted with their source.</summary>
    public IReadOnlyList<string> Unexpected
    {
        get
        {
            string[] allowed;
            lock (expected)
            {
                allowed = [.. expected];
            }
            return Entries
                .Where(e => e.Level >= LogLevel.Warning && !allowed.Any(a => e.Message.Contains(a, StringComparison.Ordinal)))
                .Select(e => e.Format())
                .ToArray();
        }
    }

    public void Verify()
    {
        verified = true;
        var unexpected = Unexpected;
        Assert.True(unexpected.Count == 0, "Unexpected log lines:" + Environment.NewLine + string.Join(Environment.NewLine, unexpected));
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!verified)
        {
            Verify();
        }
    }
}
