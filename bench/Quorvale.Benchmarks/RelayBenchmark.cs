/*
 * Measures what relaying character streams costs the room server, then what bare LiteNetLib
 * manages on the same machine. Run parses the arguments and calls RunRoom once per client count,
 * then RawLiteNetLib once. RunRoom starts a fresh server, lets pump threads join and service the
 * clients, and takes the difference of the server's counters across a timed window. Meanwhile each
 * CharacterStream writes a timestamp into its stream, and the receiving copies turn it into a
 * delay in the Latencies object that the room's clients share.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;

namespace Quorvale.Benchmarks;

/// <summary>
/// N clients in the main room on loopback, each streaming a character view (position, direction, rotation)
/// at the server's send rate: server CPU per relayed stream entry, relay latency, bytes a second. Raw
/// LiteNetLib throughput on the same machine is measured beside it.
/// Usage: relay [client counts...] [--seconds S]
/// </summary>
public static class RelayBenchmark
{
    private const string Template = "Character";

    /// <summary>The character view's stream plus a send stamp read by the receivers.</summary>
    private sealed class CharacterStream(Latencies latencies) : INetObservable
    {
        private Vector3 position = new(163, 10, 74);
        /// <summary>
        /// Starts at zero, so the first difference written is the whole position, (163.1, 10,
        /// 74.05); later ones are the step of (0.1, 0, 0.05).
        /// </summary>
        private Vector3 last;

        /// <summary>
        /// Writing and reading must keep the same order and types: two vectors, a quaternion, then
        /// the stamp. The position moves only on writing, so every update sent differs from the one
        /// before.
        /// </summary>
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting)
            {
                position += new Vector3(0.1f, 0, 0.05f);
                stream.SendNext(position);
                stream.SendNext(position - last);
                stream.SendNext(Quaternion.CreateFromYawPitchRoll(position.X, 0, 0));
                stream.SendNext(Stopwatch.GetTimestamp());
                last = position;
            }
            else
            {
                // The first three values are read only to move the stream on to the stamp behind
                // them.
                stream.ReceiveVector3();
                stream.ReceiveVector3();
                stream.ReceiveQuaternion();
                if (stream.ReceiveNext() is long sent)
                {
                    // The stamp can be compared directly because sender and receiver run in one
                    // process and share the Stopwatch clock.
                    latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                }
            }
        }
    }

    /// <summary>
    /// Collects delays from several pump threads at once, hence the lock around the list.
    /// </summary>
    private sealed class Latencies
    {
        private readonly List<double> samples = [];

        /// <summary>
        /// Off until the measured window opens, so delays seen while clients are still joining do
        /// not count.
        /// </summary>
        public bool Recording { get; set; }

        public void Add(double ms)
        {
            if (!Recording)
            {
                return;
            }
            lock (samples)
            {
                samples.Add(ms);
            }
        }

        /// <summary>
        /// Sorts in place and picks by index: with 200 samples P50 is element 100 and P99 element
        /// 198. With no samples both are NaN, which keeps an empty run distinct from a zero delay.
        /// </summary>
        public (double P50, double P99, int Count) Summary()
        {
            lock (samples)
            {
                if (samples.Count == 0)
                {
                    return (double.NaN, double.NaN, 0);
                }
                samples.Sort();
                return (samples[samples.Count / 2], samples[(int)Math.Min(samples.Count - 1, samples.Count * 0.99)], samples.Count);
            }
        }
    }

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        var seconds = 5.0;
        for (var i = 0; i < args.Length; i++)
        {
            // The value after --seconds is consumed by the extra increment; anything else must be
            // a whole number or int.Parse throws. For example, "10 50 --seconds 2" gives sizes 10
            // and 50 at two seconds each.
            if (args[i] == "--seconds" && i + 1 < args.Length)
            {
                seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                counts.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }
        if (counts.Count == 0)
        {
            counts.AddRange([10, 50, 100, 200]);
        }

        using var log = new Quorvale.Engine.Logging.ConsoleLogSink(Quorvale.Engine.Logging.LogLevel.Warning);
        Console.WriteLine($"relay benchmark: {Environment.ProcessorCount} cores, {seconds:0.#} s measured per size, send rate {Protocol.DefaultSendRate}/s");
        Console.WriteLine("clients | entries/s relayed | server busy us/entry | server busy % (thread CPU %) | p50 ms | p99 ms | in kB/s | out kB/s");
        foreach (var n in counts)
        {
            RunRoom(n, seconds);
        }
        RawLiteNetLib(seconds);
        return 0;
    }

    /// <summary>
    /// Sets up one room, waits for it to fill, measures, tears it down and prints a row. Nothing is
    /// carried over to the next size, since server, clients and samples are all created here.
    /// </summary>
    private static void RunRoom(int clientCount, double seconds)
    {
        // Port 0 lets the system choose a free port, which the clients read back from host.Port.
        // The player limit leaves eight places beyond the clients.
        using var host = RoomServerHost.Start(new RoomServerOptions { Port = 0, MainRoomMaxPlayers = clientCount + 8 });
        var latencies = new Latencies();
        var clients = new List<NetClient>();
        for (var i = 0; i < clientCount; i++)
        {
            var factory = new PlainNetObjectFactory();
            // The factory runs for a client's own view and for its copies of the others, so each
            // gets a CharacterStream that can write or read.
            factory.Register(Template, view => view.ObservedComponents.Add(new CharacterStream(latencies)));
            var client = new NetClient(new UdpClientTransport()) { GameVersion = "2.0", ObjectFactory = factory };
            client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = (1000 + i).ToString(CultureInfo.InvariantCulture) });
            client.Connect("127.0.0.1", host.Port);
            clients.Add(client);
        }

        // Each pump thread owns a slice of the clients; a client is only ever touched by its own thread.
        var threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        // Shared by the lambdas below as one captured variable; the volatile read and write make
        // sure the pump threads notice the change.
        var stop = false;
        var pumps = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Deals the clients out by remainder: with 4 threads, thread 1 takes clients 1, 5, 9
            // and so on. The list is complete before the threads start and is not changed
            // afterwards.
            var mine = clients.Where((_, i) => i % threads == t).ToList();
            var joined = new HashSet<NetClient>();
            while (!Volatile.Read(ref stop))
            {
                foreach (var c in mine)
                {
                    c.Service();
                    // The state can stay ConnectedToMaster for several passes after the request,
                    // so the set keeps a client from asking to join again on each one.
                    if (c.State == ClientState.ConnectedToMaster && !joined.Contains(c))
                    {
                        joined.Add(c);
                        c.JoinRoom(RoomDefaults.MainRoomName);
                    }
                    // Creates the character once the client is in the room; an own view already in
                    // the list stops the next pass from creating another.
                    if (c.InRoom && !c.Views.Any(v => v.IsMine))
                    {
                        c.Instantiate(Template, new Vector3(163, 10, 74), Quaternion.Identity);
                    }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        pumps.ForEach(p => p.Start());

        var ready = Stopwatch.StartNew();
        // Waits for one player more than there are clients, so 11 for 10 clients. After 30 seconds
        // the run goes on with whoever has joined.
        while (host.Inspect(s => s.PlayerCount(RoomDefaults.MainRoomName)).Result < clientCount + 1 && ready.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(50);
        }
        // Lets the burst of joins and new views die down before the counters are read.
        Thread.Sleep(2000);

        // The counters run on from the server's start, so only the difference between this reading
        // and the second one belongs to the window.
        var (entries0, bytesIn0, bytesOut0) = host.Inspect(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.BytesReceived, s.Statistics.BytesSent)).Result;
        var cpu0 = host.ServerThreadCpu;
        var busy0 = host.ServerBusy;
        latencies.Recording = true;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        latencies.Recording = false;
        // The measured time is used for the rates rather than the requested one, because a sleep
        // may overrun.
        var elapsed = clock.Elapsed.TotalSeconds;
        var (entries1, bytesIn1, bytesOut1) = host.Inspect(s => (s.Statistics.StreamEntriesRelayed, s.Statistics.BytesReceived, s.Statistics.BytesSent)).Result;
        var cpu = (host.ServerThreadCpu - cpu0).TotalSeconds;
        var busy = (host.ServerBusy - busy0).TotalSeconds;

        // The pumps must have ended before the clients are disposed, otherwise a thread could
        // still be servicing one of them.
        Volatile.Write(ref stop, true);
        pumps.ForEach(p => p.Join());
        Parallel.ForEach(clients, c => c.Dispose());

        var relayed = (entries1 - entries0) / elapsed;
        var (p50, p99, count) = latencies.Summary();
        // Busy seconds become microseconds per entry: 0.5 s over 100,000 entries is 5. NaN stands
        // in when nothing was relayed, avoiding a division by zero.
        var perEntryUs = entries1 > entries0 ? busy * 1e6 / (entries1 - entries0) : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clientCount,7} | {relayed,17:0} | {perEntryUs,19:0.00} | {100 * busy / elapsed,5:0.0} ({100 * cpu / elapsed:0.0}) | {p50,6:0.00} | {p99,6:0.00} | {(bytesIn1 - bytesIn0) / elapsed / 1024,7:0} | {(bytesOut1 - bytesOut0) / elapsed / 1024,8:0}   ({count} samples)"));
    }

    /// <summary>
    /// Floods one connection with small packets from this thread while a second thread polls the
    /// server, and reports packets sent and received per second.
    /// </summary>
    private static void RawLiteNetLib(double seconds)
    {
        var serverEvents = new EventBasedNetListener();
        var server = new NetManager(serverEvents) { AutoRecycle = true };
        long received = 0;
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        // Runs inside server.PollEvents, first on this thread and later on the server thread,
        // never on both at once, so a plain increment is enough.
        serverEvents.NetworkReceiveEvent += (_, _, _, _) => received++;
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var clientEvents = new EventBasedNetListener();
        var client = new NetManager(clientEvents) { AutoRecycle = true };
        client.Start();
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
        var wait = Stopwatch.StartNew();
        // Both ends are polled here because the server accepts the request only from its own
        // PollEvents. The wait ends after five seconds at the latest.
        while (peer.ConnectionState != ConnectionState.Connected && wait.Elapsed < TimeSpan.FromSeconds(5))
        {
            client.PollEvents();
            server.PollEvents();
            Thread.Sleep(1);
        }

        var payload = new byte[60];
        var stop = false;
        var serverThread = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                server.PollEvents();
                Thread.Sleep(0);
            }
        });
        serverThread.Start();
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Sending in bursts of 200 keeps the clock check and the poll a small share of the
            // loop.
            for (var i = 0; i < 200; i++)
            {
                peer.Send(payload, DeliveryMethod.Unreliable);
                sent++;
            }
            client.PollEvents();
            Thread.Sleep(0);
        }
        // Taken before the pause below, which gives packets still under way time to be counted
        // without lengthening the period the rates are divided by.
        var elapsed = clock.Elapsed.TotalSeconds;
        Thread.Sleep(200);
        Volatile.Write(ref stop, true);
        // After the join no thread adds to the count any more, so the figures printed are final.
        serverThread.Join();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"raw LiteNetLib, one client, 60-byte unreliable packets: sent {sent / elapsed:0} /s, received {Interlocked.Read(ref received) / elapsed:0} /s ({received * payload.Length / elapsed / 1024 / 1024:0.0} MB/s of payload)"));
        client.Stop();
        server.Stop();
    }
}
