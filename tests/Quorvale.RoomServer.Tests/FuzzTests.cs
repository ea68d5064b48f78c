using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer.Tests;

/// <summary>Hostile traffic at the server: it must stay up and good clients must not notice.</summary>
public sealed class FuzzTests
{
    /// <summary>Forwards datagrams between one client and the server, keeping a copy of what the client sent.</summary>
    private sealed class RecordingRelay : IDisposable
    {
        private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly IPEndPoint server;
        private IPEndPoint? client;

        public RecordingRelay(int serverPort)
        {
            server = new IPEndPoint(IPAddress.Loopback, serverPort);
            new Thread(() => Forward(front, true)) { IsBackground = true }.Start();
            new Thread(() => Forward(back, false)) { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

        public List<byte[]> Captured { get; } = [];

        /// <summary>Sends from the socket the server knows as the relayed client's.</summary>
        public void SendAsClient(byte[] datagram) => back.Send(datagram, datagram.Length, server);

        private void Forward(UdpClient socket, bool fromClient)
        {
            try
            {
                while (true)
                {
                    var from = new IPEndPoint(IPAddress.Any, 0);
                    var data = socket.Receive(ref from);
                    if (fromClient)
                    {
                        client = from;
                        lock (Captured)
                        {
                            Captured.Add(data);
                        }
                        back.Send(data, data.Length, server);
                    }
                    else if (client is not null)
                    {
                        front.Send(data, data.Length, client);
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Closed at the end of the test.
            }
        }

        public void Dispose()
        {
            front.Dispose();
            back.Dispose();
        }
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var data = source.ToList();
        var edits = random.Next(1, 4);
        for (var i = 0; i < edits && data.Count > 0; i++)
        {
            switch (random.Next(4))
            {
                case 0: data[random.Next(data.Count)] ^= (byte)(1 << random.Next(8)); break;
                case 1: data[random.Next(data.Count)] = (byte)random.Next(256); break;
                case 2:
                    var at = random.Next(data.Count);
                    data.RemoveRange(at, Math.Min(data.Count - at, random.Next(1, 8)));
                    break;
                default: data.Insert(random.Next(data.Count), (byte)random.Next(256)); break;
            }
        }
        return data.ToArray();
    }

    [Fact]
    public void The_udp_server_survives_100000_random_and_mutated_datagrams()
    {
        using var world = new UdpWorld();
        var a = world.InMainRoom("1");
        var b = world.InMainRoom("2");
        var view = a.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!;
        world.WaitUntil(() => b.Client.TryGetView(view.ViewId, out _), "b sees a's object");

        // A hostile client behind a relay, so its real datagrams can be replayed with damage.
        using var relay = new RecordingRelay(world.Port);
        var hostile = world.NewClient("3");
        hostile.Client.Connect("127.0.0.1", relay.Port);
        world.WaitUntil(() => hostile.Client.State == ClientState.ConnectedToMaster, "the hostile client");
        hostile.Client.JoinRoom(RoomDefaults.MainRoomName);
        world.WaitUntil(() => hostile.Client.InRoom, "the hostile client joins");
        hostile.Client.Instantiate(RoomWorld.Template, Vector3.One, Quaternion.Identity);
        hostile.Client.RaiseEvent(9, new object?[] { 1, 2, 3L }, new EventOptions());
        hostile.Client.SetLocalPlayerProperties(new PropertyTable { ["1"] = "4" });
        world.Settle(20);
        byte[][] captured;
        lock (relay.Captured)
        {
            captured = [.. relay.Captured];
        }
        Assert.NotEmpty(captured);

        var random = new Random(4711);
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, world.Port);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        const int total = 100_000;
        while (sent < total && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            for (var burst = 0; burst < 500 && sent < total; burst++, sent++)
            {
                switch (sent % 3)
                {
                    case 0:
                        relay.SendAsClient(Mutate(captured[random.Next(captured.Length)], random));
                        break;
                    case 1:
                        stranger.Send(Mutate(captured[random.Next(captured.Length)], random), server);
                        break;
                    default:
                        var noise = new byte[random.Next(1, 1400)];
                        random.NextBytes(noise);
                        stranger.Send(noise, server);
                        break;
                }
            }
            world.Pump();
        }
        Assert.Equal(total, sent);

        // The good clients still talk to each other.
        var before = b.Events.Count;
        a.Client.RaiseEvent(42, "after the storm", new EventOptions());
        ((PositionStream)view.ObservedComponents[0]).Position = new Vector3(9, 9, 9);
        b.Client.TryGetView(view.ViewId, out var copy);
        world.WaitUntil(() => b.Events.Skip(before).Any(e => e.Code == 42), "an event after the fuzzing");
        world.WaitUntil(() => ((PositionStream)copy.ObservedComponents[0]).Position == new Vector3(9, 9, 9), "a stream after the fuzzing");
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.True(world.OnServer(s => s.HasRoom(RoomDefaults.MainRoomName)));
        var late = world.InMainRoom("4");
        Assert.True(late.Client.InRoom);
    }

    [Fact]
    public void Mutated_messages_from_many_connected_clients_are_dropped_without_harm()
    {
        using var world = new InMemoryWorld();
        var a = world.InMainRoom("1");
        var b = world.InMainRoom("2");
        var view = a.Client.Instantiate(RoomWorld.Template, Vector3.Zero, Quaternion.Identity)!;
        world.WaitUntil(() => b.Client.TryGetView(view.ViewId, out _), "b sees a's object");

        var samples = new List<byte[]>();
        void Sample(Action<WireWriter> write)
        {
            var w = new WireWriter();
            write(w);
            samples.Add(w.ToArray());
        }
        Sample(w => { w.WriteKind(MessageKind.JoinRoom); w.Write(RoomDefaults.MainRoomName); w.WriteValue(new PropertyTable { ["5"] = "9" }); });
        Sample(w => { w.WriteKind(MessageKind.RaiseEvent); w.Write((byte)9); w.WriteValue(new object?[] { 1, "x" }); w.Write((byte)0); w.WriteNull(); w.Write((byte)1); });
        Sample(w => { w.WriteKind(MessageKind.SetPlayerProperties); w.Write(3); w.WriteValue(new PropertyTable { ["1"] = "4" }); });
        Sample(w => { w.WriteKind(MessageKind.Instantiate); w.Write(3001); w.Write("Character"); w.Write(Vector3.One); w.Write(Quaternion.Identity); w.Write((byte)0); w.WriteNull(); });
        Sample(w => { w.WriteKind(MessageKind.Streams); w.Write(5); w.Write(view.ViewId); w.Write(new byte[] { 9, 1, 2, 3 }); });
        Sample(w => { w.WriteKind(MessageKind.Rpc); w.Write(view.ViewId); w.Write("PlayEmote"); w.Write((byte)0); w.WriteValue(new object?[] { 1 }); });
        Sample(w => { w.WriteKind(MessageKind.Kick); w.Write(a.Actor); });
        Sample(w => { w.WriteKind(MessageKind.CloseRoom); });
        Sample(w => { w.WriteKind(MessageKind.VerifyPlayer); w.Write(a.Actor); w.Write(9L); });
        Sample(w => { w.WriteKind(MessageKind.SetRoomProperties); w.WriteValue(new PropertyTable { ["1_1_0"] = "x" }); });

        var random = new Random(99);
        var connect = new WireWriter();
        connect.Write(Protocol.Version);
        connect.Write("2.0");
        connect.WriteNull();
        for (var peer = 0; peer < 100; peer++)
        {
            var raw = world.CreateTransport();
            raw.Connect("memory", world.Port, connect.Span);
            raw.Send(samples[0], TransportChannel.Reliable);
            for (var i = 0; i < 200; i++)
            {
                var sample = samples[random.Next(samples.Count)];
                raw.Send(random.Next(4) == 0 ? sample : Mutate(sample, random), (TransportChannel)random.Next(3));
            }
            world.Pump();
            raw.Disconnect();
        }
        world.Settle(10);

        a.Client.RaiseEvent(42, null, new EventOptions());
        world.WaitUntil(() => b.Events.Any(e => e.Code == 42), "an event after the fuzzing");
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.Equal(3, world.OnServer(s => s.PlayerCount(RoomDefaults.MainRoomName)));
        Assert.Empty(b.Recorder.RoomChanges);
    }
}
