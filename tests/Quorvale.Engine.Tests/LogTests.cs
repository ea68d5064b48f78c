using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ThrowingSinkDoesNotStopOtherSinks()
    {
        var seen = new List<string>();
        Action<LogEntry> bad = _ => throw new InvalidOperationException("sink broke");
        Action<LogEntry> good = e => seen.Add(e.Message);
        Log.MessageLogged += bad;
        Log.MessageLogged += good;
        try
        {
            Log.Warning("hello");
        }
        finally
        {
            Log.MessageLogged -= bad;
            Log.MessageLogged -= good;
        }
        Assert.Equal(["hello"], seen);
    }
}
