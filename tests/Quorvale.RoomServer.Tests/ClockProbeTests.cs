using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.Testing;

namespace Quorvale.RoomServer.Tests;

/// <summary>A client link that notes each message's kind and channel both ways and can lose the client's first pings.</summary>
internal sealed class ProbedTransport(IClientTransport inner, int pingsToLose) : IClientTransport
{
    private int lost;

    public List<(MessageKind Kind, TransportChannel Channel)> Sent { get; } = [];

    public List<(MessageKind Kind, TransportChannel Channel)> Received { get; } = [];

    public int DisconnectTimeoutMs
    {
        get => inner.DisconnectTimeoutMs;
        set => inner.DisconnectTimeoutMs = value;
    }

    public int RoundTripMs => inner.RoundTripMs;

    public void Connect(string host, int port, ReadOnlySpan<byte> connectData) => inner.Connect(host, port, connectData);

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        var kind = (MessageKind)data[0];
        Sent.Add((kind, channel));
        if (kind == MessageKind.Ping && lost < pingsToLose)
        {
            lost++;
            return;
        }
        inner.Send(data, channel);
    }

    public void Disconnect() => inner.Disconnect();

    public void Poll(IClientTransportListener listener) => inner.Poll(new Noting(listener, Received));

    public void Dispose() => inner.Dispose();

    private sealed class Noting(IClientTransportListener listener, List<(MessageKind, TransportChannel)> received) : IClientTransportListener
    {
        public void OnConnected() => listener.OnConnected();

        public void OnDisconnected(TransportDisconnectReason reason, ReadOnlySpan<byte> detail) => listener.OnDisconnected(reason, detail);

        public void OnData(ReadOnlySpan<byte> data, TransportChannel channel)
        {
            received.Add(((MessageKind)data[0], channel));
            listener.OnData(data, channel);
        }
    }
}

public class ClockProbeTests : IDisposable
{
    private const int PingIntervalMs = 1000;

    private readonly InMemoryRoomHost rooms = new();

    public void Dispose() => rooms.Dispose();

    private (NetClient Client, ProbedTransport Link) Connect(int pingsToLose)
    {
        var link = new ProbedTransport(rooms.CreateTransport(), pingsToLose);
        var client = new NetClient(link, rooms.ClientTime) { GameVersion = "2.0" };
        Assert.True(client.Connect(rooms.Host, rooms.Port));
        WaitUntil(client, () => client.State == ClientState.ConnectedToMaster, "the connection");
        return (client, link);
    }

    private void WaitUntil(NetClient client, Func<bool> condition, string what)
    {
        for (var i = 0; i < rooms.MaxPasses && !condition(); i++)
        {
            rooms.Pump(client.Service);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    // Pings and their answers ride the unreliable stream channel: a reliable probe would be resent, and on a
    // loaded link the resends and their acks crowd the streams while the clock reads the resend's delay.
    [Fact]
    public void Pings_and_pongs_travel_unreliably_and_the_answer_arrives()
    {
        var (client, link) = Connect(pingsToLose: 0);
        WaitUntil(client, () => link.Received.Any(m => m.Kind == MessageKind.Pong), "the pong");

        Assert.Contains(link.Sent, m => m.Kind == MessageKind.Ping);
        Assert.All(link.Sent.Where(m => m.Kind == MessageKind.Ping), m => Assert.Equal(TransportChannel.Stream, m.Channel));
        Assert.All(link.Received.Where(m => m.Kind == MessageKind.Pong), m => Assert.Equal(TransportChannel.Stream, m.Channel));
        // What has to arrive still goes reliably.
        Assert.All(link.Received.Where(m => m.Kind == MessageKind.Welcome), m => Assert.Equal(TransportChannel.Reliable, m.Channel));
        Assert.Equal(rooms.Server.NowMs, client.ServerTimestamp, 20.0);
    }

    [Fact]
    public void A_lost_ping_is_replaced_by_the_next_one()
    {
        var (client, link) = Connect(pingsToLose: 1);
        rooms.PassTime(PingIntervalMs / 2, client.Service);
        Assert.DoesNotContain(link.Received, m => m.Kind == MessageKind.Pong);

        rooms.PassTime(PingIntervalMs, client.Service);
        WaitUntil(client, () => link.Received.Any(m => m.Kind == MessageKind.Pong), "the pong to the second ping");
        Assert.Equal(2, link.Sent.Count(m => m.Kind == MessageKind.Ping));
        Assert.Single(link.Received, m => m.Kind == MessageKind.Pong);
    }
}
