/*
 * Provides both ends of a bare relay, each run as a child process that takes commands on standard
 * input and answers through RelayChildren.Reply. Clients send one stamped entry per send interval;
 * Server collects the entries that arrive in a pass and sends them to the other peers in batches.
 * The receiving clients subtract the stamp from their own clock reading to get the latency. In
 * both, a pump thread owns the network events, while the main thread only handles commands and
 * reaches pump data through a queue or after the pumps have ended. The two sides must agree on
 * EntryBytes, on the channel and on the one byte that leads each relayed datagram.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// The floor under the room server: the same clients, rate, entry size and batching, relayed by bare LiteNetLib
/// with no room logic and no value codec. Both sides use the LiteNetLib settings of the real transports (three
/// channels, 1 ms logic ticks, sends woken at once), so what this shows is what the transport and the machine
/// cost by themselves.
/// </summary>
internal static class RawRelay
{
    /// <summary>
    /// A character-view stream entry exactly as the room server relays the swarm's (sender, stamp, view, payload):
    /// a byte more or less decides whether 13 or 14 fit a full datagram.
    /// </summary>
    public static readonly int EntryBytes = RoomEntryBytes();

    private const int MaxDatagramBytes = StreamLimits.MaxDatagramBytes;
    private const byte StreamChannel = 1;

    /// <summary>
    /// Writes a sample entry with the real WireWriter and keeps only its length, so the size
    /// follows the codec if that changes. The payload is two vectors, a quaternion and a long,
    /// after three leading values.
    /// </summary>
    private static int RoomEntryBytes()
    {
        var payload = new WireWriter(64);
        payload.WriteValue(Vector3.Zero);
        payload.WriteValue(Vector3.Zero);
        payload.WriteValue(Quaternion.Identity);
        payload.WriteValue(0L);
        var entry = new WireWriter(128);
        entry.Write(0);
        entry.Write(0);
        entry.Write(0);
        entry.Write(payload.Span);
        return entry.Length;
    }

    /// <summary>relay-raw-server --max-seconds S: answers the coordinator's stats and profile like the room server.</summary>
    public static int Server(string[] args)
    {
        var options = RelayChildren.Options(args);
        using var log = RelayChildren.ErrorLog();
        RelayChildren.ExitAfter(options.GetValueOrDefault("--max-seconds", 600));
        var events = new EventBasedNetListener();
        var manager = new NetManager(events) { ChannelsCount = 3, AutoRecycle = true, IPv6Enabled = false, UpdateTime = UdpTiming.LogicTickMs, DisconnectTimeout = 10000 };
        // This list, the peers and the counters below carry no lock: the network handlers run
        // inside PollEvents on the pump thread, and the main thread reads through OnPump.
        var pending = new List<(int Sender, byte[] Entry)>();
        var peers = new List<NetPeer>();
        long received = 0, relayed = 0, bytesIn = 0, bytesOut = 0, datagrams = 0;
        var profile = new PumpProfile();
        events.ConnectionRequestEvent += r => r.Accept();
        events.PeerConnectedEvent += p => peers.Add(p);
        events.PeerDisconnectedEvent += (p, _) => peers.Remove(p);
        // Cuts a datagram into entries from offset 0, as clients send no leading byte, and drops a
        // remainder shorter than an entry. ToArray is needed because AutoRecycle takes the reader
        // back once the handler returns, while the entry waits in pending.
        events.NetworkReceiveEvent += (p, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            bytesIn += data.Length;
            for (var at = 0; at + EntryBytes <= data.Length; at += EntryBytes)
            {
                pending.Add((p.Id, data.Slice(at, EntryBytes).ToArray()));
                received++;
            }
        };
        // Port 0 lets the system pick a free port, which the ready reply then reports.
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var requests = new ConcurrentQueue<Action>();
        var stopping = false;
        // Each pass polls, relays what came in, answers queued requests and sleeps for a
        // millisecond or more, so entries that arrive during the sleep go out together.
        var pump = new Thread(() =>
        {
            var batch = new byte[MaxDatagramBytes];
            var last = Stopwatch.GetTimestamp();
            while (!Volatile.Read(ref stopping))
            {
                var start = Stopwatch.GetTimestamp();
                profile.PassInterval.AddTicks(start - last);
                last = start;
                manager.PollEvents();
                if (pending.Count > 0)
                {
                    foreach (var peer in peers)
                    {
                        // Byte 0 is kept free as a lead byte, and the clients start reading at 1.
                        // It also means that a length of 1 stands for an empty batch.
                        var length = 1;
                        foreach (var (sender, entry) in pending)
                        {
                            // A sender does not get its own entry back, which is why each entry is
                            // expected at n - 1 clients.
                            if (sender == peer.Id)
                            {
                                continue;
                            }
                            // Sends the full batch before the entry that would overflow it. If 13
                            // entries fit, 100 pending ones from other peers leave as seven full
                            // datagrams and one of 9.
                            if (length + EntryBytes > MaxDatagramBytes)
                            {
                                peer.Send(batch, 0, length, StreamChannel, DeliveryMethod.Sequenced);
                                (datagrams, bytesOut, length) = (datagrams + 1, bytesOut + length, 1);
                            }
                            entry.CopyTo(batch, length);
                            length += EntryBytes;
                            relayed++;
                        }
                        // Skips a peer with nothing left to send, such as the only sender of this
                        // pass.
                        if (length > 1)
                        {
                            peer.Send(batch, 0, length, StreamChannel, DeliveryMethod.Sequenced);
                            (datagrams, bytesOut) = (datagrams + 1, bytesOut + length);
                        }
                    }
                    var flushed = Stopwatch.GetTimestamp();
                    // Every entry of the pass gets the same hold time, counted from the start of
                    // the pass, not from its own arrival.
                    pending.ForEach(_ => profile.StreamHold.AddTicks(flushed - start));
                    pending.Clear();
                    // Wakes LiteNetLib's logic thread now, so the batch does not wait for the next
                    // logic tick.
                    manager.TriggerUpdate();
                }
                // Running requests here, between relays, gives them counters that no handler is
                // changing.
                while (requests.TryDequeue(out var request))
                {
                    request();
                }
                profile.PassWork.AddTicks(Stopwatch.GetTimestamp() - start);
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "raw relay" };
        pump.Start();

        // Runs read on the pump thread and blocks the caller until the result is there. Called
        // from the pump thread itself it would wait for ever, and so it would after the pump has
        // stopped.
        T OnPump<T>(Func<T> read)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            requests.Enqueue(() => done.SetResult(read()));
            return done.Task.Result;
        }

        RelayChildren.Reply($"ready {manager.LocalPort}");
        var gcAtClear = RelayChildren.GcNow();
        var schedule = new ThreadSchedule("raw relay", "LogicThread", "ReceiveThread");
        while (Console.ReadLine() is { } command && command != "quit")
        {
            switch (command)
            {
                // The order of the eight fields is a contract with RelayBenchmark.ParseSample,
                // which reads them by position. The final -1 says that there is no separate
                // reading for the pump thread.
                case "stats":
                    // Players counts a member in place of the room server's authority, so both read alike.
                    RelayChildren.Reply(OnPump(() => RelayChildren.Invariant(
                        $"stats {peers.Count + 1} {relayed} {received} {bytesIn} {bytesOut} {datagrams} {RelayChildren.ProcessCpuMs()} -1")));
                    break;
                case "profile-clear":
                    gcAtClear = RelayChildren.GcNow();
                    schedule.Clear();
                    // The pump writes to the profile on every pass, so it is cleared there too.
                    // The counters behind stats keep running, as the coordinator works with
                    // differences.
                    OnPump(() =>
                    {
                        profile.Clear();
                        return true;
                    });
                    RelayChildren.Reply("profile-clear");
                    break;
                case "profile":
                    RelayChildren.Reply("profile " + OnPump(() => RelayChildren.Describe(profile)) + "; " + RelayChildren.GcSince(gcAtClear) + "; " + schedule.Describe());
                    break;
            }
        }
        // The pump must have ended before the manager stops, or it could still poll and send on
        // it. A closed standard input leads here just as quit does.
        Volatile.Write(ref stopping, true);
        pump.Join();
        manager.Stop(true);
        return 0;
    }

    /// <summary>relay-raw-clients --port P --count K --first ID --threads T --max-seconds S.</summary>
    public static int Clients(string[] args)
    {
        var options = RelayChildren.Options(args);
        using var log = RelayChildren.ErrorLog();
        RelayChildren.ExitAfter(options.GetValueOrDefault("--max-seconds", 600));
        var port = options["--port"];
        var count = options["--count"];
        var first = options.GetValueOrDefault("--first", 0);
        // At least one thread, and no more threads than clients, so that none is left without
        // work.
        var threads = Math.Clamp(options.GetValueOrDefault("--threads", 2), 1, Math.Max(1, count));
        var recording = false;
        var stopping = false;
        var joined = 0;
        // One histogram per thread. Client i uses histogram i % threads and is polled by the
        // thread of the same number, so each histogram has a single writer and needs no lock.
        var histograms = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToList();
        var microsecondsPerTick = 1e6 / Stopwatch.Frequency;

        var clients = new List<(NetManager Manager, NetPeer Peer, LatencyHistogram Histogram)>();
        for (var i = 0; i < count; i++)
        {
            var histogram = histograms[i % threads];
            var events = new EventBasedNetListener();
            // The room's clients' own settings: the same clients, only a bare server between them.
            var manager = new NetManager(events) { ChannelsCount = 3, AutoRecycle = true, UpdateTime = UdpTiming.LogicTickMs, DisconnectTimeout = 10000 };
            events.PeerConnectedEvent += _ => Interlocked.Increment(ref joined);
            events.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var data = reader.GetRemainingBytesSpan();
                if (!Volatile.Read(ref recording))
                {
                    return;
                }
                // One reading serves the whole datagram. Subtracting a stamp from another process
                // works because Stopwatch reads the machine's monotonic clock.
                var now = Stopwatch.GetTimestamp();
                for (var at = 1; at + EntryBytes <= data.Length; at += EntryBytes)
                {
                    histogram.Add((long)((now - BinaryPrimitives.ReadInt64LittleEndian(data[at..])) * microsecondsPerTick));
                }
            };
            manager.Start();
            var peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "") ?? throw new InvalidOperationException("could not connect");
            clients.Add((manager, peer, histogram));
        }

        var pumps = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToList();
            var entry = new byte[EntryBytes];
            var next = new long[mine.Count];
            // Stopwatch ticks between two sends of one client.
            var interval = Stopwatch.Frequency / Quorvale.Net.Wire.Protocol.DefaultSendRate;
            // Each client starts at a moment of its own within one interval, as the room's clients do: all connect
            // at once, and in step their sends would come in bursts that fill each datagram for free.
            var phases = new Random(first + t);
            while (!Volatile.Read(ref stopping))
            {
                for (var i = 0; i < mine.Count; i++)
                {
                    var (manager, peer, _) = mine[i];
                    manager.PollEvents();
                    var now = Stopwatch.GetTimestamp();
                    // Zero means that no send is planned yet. The first one is drawn once the peer
                    // is connected, at most one interval ahead.
                    if (peer.ConnectionState == ConnectionState.Connected && next[i] == 0)
                    {
                        next[i] = now + phases.NextInt64(interval);
                    }
                    if (peer.ConnectionState == ConnectionState.Connected && now >= next[i])
                    {
                        // Counts from now, not from the planned moment, so a late pass shifts the
                        // schedule and does not cause a burst to catch up.
                        next[i] = now + interval;
                        // Stamps as late as possible, overwriting the first 8 bytes of the entry;
                        // the receiver reads the stamp from the same place.
                        BinaryPrimitives.WriteInt64LittleEndian(entry, Stopwatch.GetTimestamp());
                        peer.Send(entry, StreamChannel, DeliveryMethod.Sequenced);
                        manager.TriggerUpdate();
                    }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = $"raw clients {t}" }).ToList();
        pumps.ForEach(p => p.Start());

        var cpuAtRecord = 0L;
        while (Console.ReadLine() is { } command && command != "quit")
        {
            switch (command)
            {
                case "joined":
                    RelayChildren.Reply(RelayChildren.Invariant($"joined {Volatile.Read(ref joined)}"));
                    break;
                case "record":
                    cpuAtRecord = RelayChildren.ProcessCpuMs();
                    Volatile.Write(ref recording, true);
                    RelayChildren.Reply("recording");
                    break;
                case "report":
                    Volatile.Write(ref recording, false);
                    var cpu = RelayChildren.ProcessCpuMs() - cpuAtRecord;
                    Volatile.Write(ref stopping, true);
                    // The pumps write to the histograms, so they must end before the merge. The
                    // CPU time is read earlier, which keeps the joining and merging out of it.
                    // After a report the clients send no more.
                    pumps.ForEach(p => p.Join());
                    var all = new LatencyHistogram();
                    histograms.ForEach(all.Merge);
                    RelayChildren.Reply(RelayChildren.Invariant($"report {cpu} {all.Serialize()}"));
                    break;
            }
        }
        // Needed when quit comes without a report; after one, the pumps have already ended and
        // Join returns at once.
        Volatile.Write(ref stopping, true);
        pumps.ForEach(p => p.Join());
        Parallel.ForEach(clients, c => c.Manager.Stop(true));
        return 0;
    }
}
