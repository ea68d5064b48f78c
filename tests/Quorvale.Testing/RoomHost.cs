using System.Collections.Concurrent;
using Quorvale.Authority;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Xunit;

namespace Quorvale.Testing;

/// <summary>Token checks answered from a table of token → database id; anything else is refused.</summary>
public sealed class FakeTokenChecker : ITokenChecker
{
    public ConcurrentDictionary<string, string> Users { get; } = new();

    /// <summary>Every token asked about, in order.</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>While set, every check answers that the backend cannot be reached.</summary>
    public bool Down { get; set; }

    public void Add(string token, long databaseId) => Users[token] = databaseId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>While set, every check waits for it before it answers (a slow backend the test lets go of).</summary>
    public Task? Gate { get; set; }

    public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation)
    {
        Asked.Enqueue(token);
        if (Gate is { } gate)
        {
            return gate.ContinueWith(_ => Answer(token), cancellation, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        return Task.FromResult(Answer(token));
    }

    private TokenCheckResult Answer(string token)
    {
        if (Down)
        {
            return TokenCheckResult.Unavailable;
        }
        return Users.TryGetValue(token, out var id) ? new TokenCheckResult(TokenCheckStatus.Valid, id, "user" + id) : TokenCheckResult.Invalid;
    }
}

/// <summary>
/// The server side of a room test: the room server with its main room and the room's authority, reached through
/// <see cref="CreateTransport"/> at <see cref="Host"/>:<see cref="Port"/>. One subclass per transport.
/// </summary>
public abstract class RoomHost : IDisposable
{
    public FakeTokenChecker Tokens { get; } = new();

    public abstract string Host { get; }

    public abstract int Port { get; }

    /// <summary>The clock clients should use (null: the system's).</summary>
    public abstract TimeProvider? ClientTime { get; }

    /// <summary>Passes a wait may take before it gives up.</summary>
    public abstract int MaxPasses { get; }

    public abstract RoomAuthority Authority { get; }

    public abstract IClientTransport CreateTransport();

    /// <summary>
    /// One pass: the clock moves, <paramref name="clients"/> run, then the server and the authority; a real network
    /// also needs a moment to deliver.
    /// </summary>
    public abstract void Pump(Action? clients = null);

    /// <summary>Lets server-side timers (kick grace) run out, pumping all the while.</summary>
    public abstract void PassTime(int ms, Action? clients = null);

    /// <summary>Runs <paramref name="read"/> where the server runs and answers its result.</summary>
    public abstract T OnServer<T>(Func<RoomServer.RoomServer, T> read);

    public void OnServer(Action<RoomServer.RoomServer> action) => OnServer(s =>
    {
        action(s);
        return 0;
    });

    public abstract void OnAuthority(Action<RoomAuthority> action);

    public virtual void Dispose()
    {
    }
}

/// <summary>Everything in the test's thread over the in-memory network, in lockstep with a manual clock.</summary>
public sealed class InMemoryRoomHost : RoomHost
{
    private readonly InMemoryNetwork network = new();
    private readonly InMemoryServerTransport transport;
    private readonly RoomAuthority? authority;
    private readonly int passMs;

    /// <param name="passMs">How far the clock moves with each pass.</param>
    /// <param name="withAuthority">False for rooms that need no master participant (and no main room).</param>
    public InMemoryRoomHost(RoomServerOptions? options = null, int loginAttempts = 2, double retryDelaySeconds = 0.05, int passMs = 10,
        bool withAuthority = true, bool manualTime = true, double loginDeadlineSeconds = LoginVerifier.DefaultLoginDeadlineSeconds)
    {
        this.passMs = passMs;
        Time = manualTime ? new ManualClock() : null;
        Server = new RoomServer.RoomServer(options ?? new RoomServerOptions(), Time);
        transport = network.Listen();
        Server.AddTransport(transport, trusted: true);
        if (!withAuthority)
        {
            return;
        }
        Server.CreatePermanentRoom(RoomDefaults.MainRoomName, RoomDefaults.LobbyName, RoomDefaults.MainRoomMaxPlayers);
        authority = new RoomAuthority(network.CreateClient(), Server.AuthorityKey, RoomDefaults.MainRoomName, Time);
        authority.Add(new LoginVerifier(Tokens, attempts: loginAttempts, retryDelaySeconds: retryDelaySeconds) { LoginDeadlineSeconds = loginDeadlineSeconds });
        authority.Connect(Host, transport.Port);
        for (var i = 0; i < MaxPasses && !authority.InRoom; i++)
        {
            Pump();
        }
        Assert.True(authority.InRoom, "the authority did not enter the main room");
    }

    public RoomServer.RoomServer Server { get; }

    public InMemoryNetwork Network => network;

    public ManualClock? Time { get; }

    public override string Host => "memory";

    public override int Port => transport.Port;

    public override TimeProvider? ClientTime => Time;

    public override int MaxPasses => 200;

    public override RoomAuthority Authority => authority ?? throw new InvalidOperationException("This room host runs without an authority.");

    public override IClientTransport CreateTransport() => network.CreateClient();

    public override void Pump(Action? clients = null)
    {
        Time?.Advance(passMs);
        clients?.Invoke();
        Server.Pump();
        authority?.Service();
    }

    public override void PassTime(int ms, Action? clients = null)
    {
        Time?.Advance(ms);
        Pump(clients);
    }

    public override T OnServer<T>(Func<RoomServer.RoomServer, T> read) => read(Server);

    public override void OnAuthority(Action<RoomAuthority> action) => action(Authority);
}

/// <summary>The real room server host over loopback UDP, on its own thread.</summary>
public sealed class UdpRoomHost : RoomHost
{
    private readonly RoomServerHost host;

    /// <param name="backendUrl">A real backend's token check instead of <see cref="RoomHost.Tokens"/>.</param>
    public UdpRoomHost(RoomServerOptions? options = null, string? backendUrl = null)
    {
        options ??= new RoomServerOptions();
        options.Port = 0;
        options.BackendUrl = backendUrl;
        options.TokenChecker = backendUrl is null ? Tokens : null;
        host = RoomServerHost.Start(options);
    }

    public RoomServerHost ServerHost => host;

    public override string Host => "127.0.0.1";

    public override int Port => host.Port;

    public override TimeProvider? ClientTime => null;

    // About ten seconds at most.
    public override int MaxPasses => 5000;

    public override RoomAuthority Authority => host.Authority;

    public override IClientTransport CreateTransport() => new UdpClientTransport();

    public override void Pump(Action? clients = null)
    {
        clients?.Invoke();
        Thread.Sleep(2);
    }

    public override void PassTime(int ms, Action? clients = null)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            Pump(clients);
        }
    }

    public override T OnServer<T>(Func<RoomServer.RoomServer, T> read)
    {
        var task = host.Inspect(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the server thread did not answer");
        return task.Result;
    }

    public override void OnAuthority(Action<RoomAuthority> action) => OnServer(_ =>
    {
        action(host.Authority);
        return 0;
    });

    public override void Dispose() => host.Dispose();
}
