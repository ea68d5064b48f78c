using Quorvale.Authority;
using Quorvale.Authority.World;
using Quorvale.Engine.Logging;
using Quorvale.Net.Transport;

namespace Quorvale.RoomServer;

/// <summary>
/// The room server running on its own thread over UDP, with the main room and its authority created
/// before the port opens to clients. The application and tests start it in-process.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly InMemoryNetwork internalNetwork = new();
    private readonly InMemoryServerTransport internalTransport;
    private readonly UdpServerTransport udp;
    private readonly Thread thread;
    private readonly IDisposable? ownedChecker;
    private readonly ManualResetEventSlim stopped = new(false);
    private volatile bool stopping;

    private RoomServerHost(RoomServerOptions options)
    {
        Options = options;
        Server = new RoomServer(options);
        Server.CreatePermanentRoom(options.MainRoomName, options.LobbyName, options.MainRoomMaxPlayers);

        internalTransport = internalNetwork.Listen();
        Server.AddTransport(internalTransport, trusted: true);
        Authority = new RoomAuthority(internalNetwork.CreateClient(), Server.AuthorityKey, options.MainRoomName);
        var checker = options.TokenChecker;
        if (checker is null && !string.IsNullOrWhiteSpace(options.BackendUrl))
        {
            var http = new HttpTokenChecker(new Uri(options.BackendUrl));
            ownedChecker = http;
            checker = http;
        }
        if (checker is null)
        {
            Log.Warning("The room server has no backend: every login message will be refused.");
            checker = new RefuseAllTokenChecker();
        }
        Authority.Add(new LoginVerifier(checker) { LoginDeadlineSeconds = options.LoginDeadlineSeconds });
        var worldModules = options.WorldActivities ? new IAuthorityModule?[]
        {
            AnimalsDriver.FromContent(),
            ElevatorsDriver.FromContent(),
            Quorvale.ServerSide.Game.Racing.RacingMCGameControl.FromContent(options.DataDirectory),
            Quorvale.ServerSide.Game.VexmarkVR.VexmarkVRMCGameControl.FromContent(options.DataDirectory),
        } : [];
        foreach (var world in worldModules)
        {
            if (world is not null)
            {
                Authority.Add(world);
            }
        }

        // The authority joins first, so it is the main room's master from the start.
        Authority.Connect("memory", internalTransport.Port);
        for (var i = 0; i < 100 && !Authority.InRoom; i++)
        {
            Server.Pump();
            Authority.Service();
        }
        if (!Authority.InRoom)
        {
            throw new InvalidOperationException("The authority could not enter the main room.");
        }

        udp = new UdpServerTransport(options.Port, options.BindAddress, options.DisconnectTimeoutMs, options.UdpSockets);
        Server.AddTransport(udp, trusted: false);
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
        var sockets = udp.SocketCount > 1 ? $" ({udp.SocketCount} sockets)" : "";
        Log.Info($"Room server listening on {options.BindAddress}:{udp.Port}{sockets}, main room \"{options.MainRoomName}\".");
    }

    public RoomServerOptions Options { get; }

    public RoomServer Server { get; }

    public RoomAuthority Authority { get; }

    public int Port => udp.Port;

    /// <summary>Processor time the server thread has used, for measurements.</summary>
    public TimeSpan ServerThreadCpu { get; private set; }

    /// <summary>Bytes the server thread has allocated, for measurements (the transport's own threads not counted).</summary>
    public long ServerThreadAllocatedBytes => Interlocked.Read(ref threadAllocated);

    private long threadAllocated;

    /// <summary>Wall time the server thread spent working (not sleeping), for measurements.</summary>
    public TimeSpan ServerBusy => TimeSpan.FromTicks(Interlocked.Read(ref busyTicks));

    private long busyTicks;

    public static RoomServerHost Start(RoomServerOptions options) => new(options);

    /// <summary>Runs <paramref name="action"/> on the server's thread at its next pass (for inspection in tests).</summary>
    public Task<T> Inspect<T>(Func<RoomServer, T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Authority.Post(() =>
        {
            try
            {
                done.SetResult(action(Server));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    private void Run()
    {
        using var logSource = Log.From(LogSource.RoomServer);
        var cpuStart = ThreadCpu.Now();
        var lastPassStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var passes = 0L;
        try
        {
            while (!stopping)
            {
                var passStart = System.Diagnostics.Stopwatch.GetTimestamp();
                Server.Profile.PassInterval.AddTicks(passStart - lastPassStart);
                lastPassStart = passStart;
                try
                {
                    Server.Pump();
                    var authorityStart = System.Diagnostics.Stopwatch.GetTimestamp();
                    Authority.Service();
                    Server.Profile.Authority.AddTicks(System.Diagnostics.Stopwatch.GetTimestamp() - authorityStart);
                    // Reading the thread's time is a file read; every pass it would cost a few per cent of the pump.
                    if (++passes % 64 == 0)
                    {
                        ServerThreadCpu = ThreadCpu.Now() - cpuStart;
                        Interlocked.Exchange(ref threadAllocated, GC.GetAllocatedBytesForCurrentThread());
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "The room server's pass failed");
                }
                var work = System.Diagnostics.Stopwatch.GetTimestamp() - passStart;
                Server.Profile.PassWork.AddTicks(work);
                Interlocked.Add(ref busyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(passStart).Ticks);
                Thread.Sleep(1);
            }
            Server.DisconnectAll();
            Server.Pump();
        }
        finally
        {
            stopped.Set();
        }
    }

    public void Dispose()
    {
        if (stopping)
        {
            return;
        }
        stopping = true;
        stopped.Wait(TimeSpan.FromSeconds(5));
        // The server's thread has stopped: what the board gained since its last save is written now.
        Authority.Get<Quorvale.ServerSide.Game.VexmarkVR.VexmarkVRMCGameControl>()?.Flush();
        Authority.Dispose();
        udp.Dispose();
        internalTransport.Dispose();
        ownedChecker?.Dispose();
    }

    private sealed class RefuseAllTokenChecker : ITokenChecker
    {
        public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation) => Task.FromResult(TokenCheckResult.Unavailable);
    }
}

/// <summary>The calling thread's processor time (Linux); zero where it cannot be read.</summary>
internal static class ThreadCpu
{
    // The pump reads this often; a kept buffer keeps the read from allocating.
    [ThreadStatic] private static byte[]? buffer;

    public static TimeSpan Now()
    {
        try
        {
            buffer ??= new byte[1024];
            int length;
            using (var handle = File.OpenHandle("/proc/thread-self/stat"))
            {
                length = RandomAccess.Read(handle, buffer, 0);
            }
            return TimeSpan.FromSeconds(ParseUserAndSystemTicks(buffer.AsSpan(0, length)) / 100.0);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>Fields 14 and 15 of a stat line (user and system ticks), counted after the name's closing bracket.</summary>
    internal static long ParseUserAndSystemTicks(ReadOnlySpan<byte> stat)
    {
        var rest = stat[(stat.LastIndexOf((byte)')') + 2)..];
        long sum = 0;
        for (var field = 0; field <= 12; field++)
        {
            var end = rest.IndexOf((byte)' ');
            var token = end < 0 ? rest : rest[..end];
            if (field >= 11)
            {
                if (!System.Buffers.Text.Utf8Parser.TryParse(token, out long value, out var used) || used != token.Length)
                {
                    throw new FormatException("A stat line's tick field is not a number.");
                }
                sum += value;
            }
            if (end < 0)
            {
                if (field < 12)
                {
                    throw new FormatException("A stat line ends before its tick fields.");
                }
                break;
            }
            rest = rest[(end + 1)..];
        }
        return sum;
    }
}
