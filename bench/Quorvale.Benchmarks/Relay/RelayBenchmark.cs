/*
 * Measures each client count in turn and prints a table, then the pump profiles, the room-to-raw
 * ratios, the growth between sizes and a plain LiteNetLib throughput figure. RunSeparate drives
 * child processes with text commands, while RunInProcess does the same within this process. Both
 * follow one order: wait until everybody is in the room, warm up, clear the profile, sample the
 * server, record, sample again. MakeRow turns the two samples and the merged latencies into a Row.
 * The server's counters only grow, so rates come from the difference between samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// N clients in the main room on loopback, each streaming a character view at the server's send rate. By default
/// the room server runs alone in a child process and the clients in other child processes, so the server's CPU
/// is its own process's CPU time and client decoding cannot steal its cores unseen. Measured: server CPU per
/// relayed stream entry, relay latency (send stamp → receipt at every other client, on the machine's monotonic
/// clock), bytes a second, and raw LiteNetLib throughput beside it.
/// Usage: relay [client counts...] [--seconds S] [--warmup S] [--clients-per-process K] [--threads T] [--hold MS] [--in-process] [--no-raw]
/// </summary>
public static class RelayBenchmark
{
    /// <summary>
    /// Threads of 0 means that the number of client threads is derived from the load; the option
    /// itself cannot set a value below 1.
    /// </summary>
    private sealed record Settings(double Seconds, double Warmup, int ClientsPerProcess, int Threads, bool InProcess, bool Raw, int HoldMs, int Sockets);

    /// <summary>
    /// Running totals at one moment, except Players. ProcessCpuMs is NaN when clients share the
    /// server's process, and ThreadCpuMs is -1 when the relay has no such reading.
    /// </summary>
    private readonly record struct ServerSample(int Players, long Relayed, long Received, long BytesIn, long BytesOut, long DatagramsOut, double ProcessCpuMs, double ThreadCpuMs);

    /// <summary>
    /// CPU percentages are of one core, so they can pass 100. Processes of 0 marks an in-process
    /// run.
    /// </summary>
    private sealed record Row(int Clients, int Processes, double EntriesPerSecond, double DatagramsPerSecond, double CpuUsPerEntry, double ServerCpuPercent,
        double ThreadCpuPercent, double P50, double P99, double Delivered, double InKBps, double OutKBps, double ClientCpuPercent, string Load)
    {
        /// <summary>
        /// Filled in afterwards through a with expression, because MakeRow does not see the profile
        /// text.
        /// </summary>
        public string Profile { get; init; } = "";
    }

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        var settings = new Settings(5, 2, 50, 0, false, true, RoomServerOptions.RunningStreamHoldMs, RoomServerOptions.RunningUdpSockets);
        for (var i = 0; i < args.Length; i++)
        {
            // An option that stands last gets an empty value, which Parse rejects with a
            // FormatException.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seconds":
                    settings = settings with { Seconds = double.Parse(value, CultureInfo.InvariantCulture) };
                    i++;
                    break;
                case "--warmup":
                    settings = settings with { Warmup = double.Parse(value, CultureInfo.InvariantCulture) };
                    i++;
                    break;
                case "--clients-per-process":
                    settings = settings with { ClientsPerProcess = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)) };
                    i++;
                    break;
                case "--threads":
                    settings = settings with { Threads = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)) };
                    i++;
                    break;
                case "--hold":
                    settings = settings with { HoldMs = Math.Max(0, int.Parse(value, CultureInfo.InvariantCulture)) };
                    i++;
                    break;
                case "--sockets":
                    settings = settings with { Sockets = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 16) };
                    i++;
                    break;
                case "--in-process":
                    settings = settings with { InProcess = true };
                    break;
                case "--no-raw":
                    settings = settings with { Raw = false };
                    break;
                // Whatever is not a known option has to be a client count, so a misspelt option
                // ends in a FormatException too.
                default:
                    counts.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
                    break;
            }
        }
        if (counts.Count == 0)
        {
            counts.AddRange([10, 50, 100, 200]);
        }

        Console.WriteLine(Invariant($"relay benchmark: {Environment.ProcessorCount} cores, load average {LoadAverage()} at start, {settings.Seconds:0.#} s measured per size after {settings.Warmup:0.#} s warm-up, send rate {Protocol.DefaultSendRate}/s, room stream hold {settings.HoldMs} ms, room UDP sockets {UdpServerTransport.SocketsFor(settings.Sockets)}"));
        Console.WriteLine(settings.InProcess
            ? "arrangement: server and clients in this one process (server CPU is its thread's only)"
            : Invariant($"arrangement: server alone in a child process, clients in child processes of up to {settings.ClientsPerProcess}"));
        if (settings.Raw)
        {
            Console.WriteLine("each size runs twice: \"room\" through the room server, then \"raw\" through bare LiteNetLib (same clients, rate, entry size, batching)");
        }
        Console.WriteLine("relay | clients | client procs | entries/s relayed | stream datagrams/s out | server CPU us/entry | server CPU % (pump thread %) | p50 ms | p99 ms | delivered % | in kB/s | out kB/s | client CPU % | load");
        var rows = new List<Row>();
        var profiles = new List<string>();
        var ratios = new List<string>();
        foreach (var n in counts)
        {
            Row? room = null;
            // The room run comes first so that its row is at hand when the raw run of the same
            // size ends. If the room run fails, room stays null and no ratio is made.
            foreach (var raw in settings.Raw ? [false, true] : new[] { false })
            {
                var kind = raw ? "raw" : "room";
                try
                {
                    // The raw relay runs in child processes even with --in-process.
                    var row = settings.InProcess && !raw ? RunInProcess(n, settings) : RunSeparate(n, settings, raw);
                    if (!raw)
                    {
                        rows.Add(row);
                        room = row;
                    }
                    else if (room is not null)
                    {
                        // A factor above 1 means that the room server needs more than the bare
                        // relay. Entries each is entries divided by datagrams: 1300 entries in 100
                        // datagrams give 13.0.
                        ratios.Add(Invariant(
                            $"room/raw {n,4} clients: server CPU x{room.ServerCpuPercent / row.ServerCpuPercent:0.00}, stream datagrams x{room.DatagramsPerSecond / row.DatagramsPerSecond:0.00} ({room.EntriesPerSecond / room.DatagramsPerSecond:0.0} vs {row.EntriesPerSecond / row.DatagramsPerSecond:0.0} entries each), p50 {room.P50:0.00} vs {row.P50:0.00} ms, p99 {room.P99:0.00} vs {row.P99:0.00} ms"));
                    }
                    Print(kind, row);
                    profiles.Add(Invariant($"{kind,5} {n,4} clients, server pump: {row.Profile}"));
                }
                catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or IOException)
                {
                    // A size that fails in one of these ways gets a line of its own, and the
                    // remaining sizes still run.
                    Console.WriteLine(Invariant($"{kind,5} | {n,7} | failed: {ex.Message}"));
                }
            }
        }
        // Held back until now so that the long profile lines do not break up the table.
        profiles.ForEach(Console.WriteLine);
        ratios.ForEach(Console.WriteLine);
        PrintGrowth(rows);
        // Runs with --no-raw as well; that switch drops only the raw run of each size.
        RawLiteNetLib(settings.Seconds);
        return 0;
    }

    /// <summary>
    /// Starts one server and enough client processes, then takes the measurement through their
    /// replies. The finally block ends the clients, and the server goes after them when its using
    /// scope closes.
    /// </summary>
    private static Row RunSeparate(int clientCount, Settings settings, bool raw)
    {
        // The children's own time limit: with 5 s measured and 2 s of warm-up it is 187 s. The
        // extra 180 s leave room for the waits below, such as 30 s for the server's start and 60 s
        // for joining.
        var lifetime = ((int)(settings.Seconds + settings.Warmup) + 180).ToString(CultureInfo.InvariantCulture);
        using var server = raw
            ? new ChildProcess("raw server", "relay-raw-server", "--max-seconds", lifetime)
            : new ChildProcess("server", "relay-server", "--max-players", (clientCount + 8).ToString(CultureInfo.InvariantCulture), "--max-seconds", lifetime,
                "--hold", settings.HoldMs.ToString(CultureInfo.InvariantCulture), "--sockets", settings.Sockets.ToString(CultureInfo.InvariantCulture));
        var port = server.Expect("ready", TimeSpan.FromSeconds(30))[0];
        // Rounds up: 101 clients at up to 50 per process need 3 processes.
        var processes = (clientCount + settings.ClientsPerProcess - 1) / settings.ClientsPerProcess;
        var children = new List<ChildProcess>();
        var firstId = 1000;
        try
        {
            for (var p = 0; p < processes; p++)
            {
                // Spreads the remainder over the first processes, so 101 clients in 3 processes
                // become 34, 34 and 33.
                var share = clientCount / processes + (p < clientCount % processes ? 1 : 0);
                // One thread for each 12 clients, rounded up and held to between 1 and 4: 34
                // clients get 3 threads, and 50 get 4 where the division gives 5.
                var threads = settings.Threads > 0 ? settings.Threads : Math.Clamp((share + 11) / 12, 1, 4);
                children.Add(new ChildProcess($"clients {p}", raw ? "relay-raw-clients" : "relay-clients", "--port", port, "--count", share.ToString(CultureInfo.InvariantCulture),
                    "--first", firstId.ToString(CultureInfo.InvariantCulture),
                    "--threads", threads.ToString(CultureInfo.InvariantCulture), "--max-seconds", lifetime));
                // Moves on by the share just handed out, so that no two processes are given the
                // same ids.
                firstId += share;
            }

            ServerSample Sample() => ParseSample(server.Ask("stats", TimeSpan.FromSeconds(10)));
            WaitForRoom(clientCount, () => Sample().Players);
            Thread.Sleep(TimeSpan.FromSeconds(settings.Warmup));

            server.Ask("profile-clear", TimeSpan.FromSeconds(10));
            var before = Sample();
            // All children get the command before any answer is awaited, so they begin almost
            // together. The clock starts when the last one has confirmed.
            children.ForEach(c => c.Send("record"));
            children.ForEach(c => c.Expect("recording", TimeSpan.FromSeconds(10)));
            var clock = Stopwatch.StartNew();
            var load = LoadAverage();
            Thread.Sleep(TimeSpan.FromSeconds(settings.Seconds));
            // Ends the recording in the clients first, then reads the clock and the server. The
            // reports are collected only further down, because merging histograms takes the
            // children time that must not count as measured.
            children.ForEach(c => c.Send("report"));
            var elapsed = clock.Elapsed.TotalSeconds;
            var after = Sample();
            // The reply arrives split into fields, and joining them restores the readable text.
            var profile = string.Join(' ', server.Ask("profile", TimeSpan.FromSeconds(10)));

            var latencies = new Relay.LatencyHistogram();
            var clientCpuMs = 0.0;
            foreach (var child in children)
            {
                var report = child.Expect("report", TimeSpan.FromSeconds(30));
                // Field 0 is the CPU time in milliseconds and field 1 the serialized histogram.
                clientCpuMs += double.Parse(report[0], CultureInfo.InvariantCulture);
                latencies.Merge(Relay.LatencyHistogram.Parse(report[1]));
            }
            return MakeRow(clientCount, processes, before, after, elapsed, latencies, clientCpuMs, load) with { Profile = profile };
        }
        finally
        {
            // Disposes the clients side by side, so that the waits for many processes do not add
            // up.
            Parallel.ForEach(children, c => c.Dispose());
        }
    }

    private static Row RunInProcess(int clientCount, Settings settings)
    {
        // The swarm's clients never log in; the login deadline would remove them mid-run.
        using var host = RoomServerHost.Start(new RoomServerOptions { Port = 0, MainRoomMaxPlayers = clientCount + 8, LoginDeadlineSeconds = double.PositiveInfinity, WorldActivities = false, StreamHoldMs = settings.HoldMs, UdpSockets = settings.Sockets });
        // Half the cores, between 1 and 8, which leaves some for the server: 12 cores give 6
        // client threads.
        var threads = settings.Threads > 0 ? settings.Threads : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        using var swarm = new RelaySwarm("127.0.0.1", host.Port, clientCount, 1000, threads);
        ServerSample Sample()
        {
            var s = host.Inspect(s => (Players: s.PlayerCount(RoomDefaults.MainRoomName), s.Statistics.StreamEntriesRelayed, s.Statistics.StreamEntriesReceived,
                s.Statistics.BytesReceived, s.Statistics.BytesSent, s.Statistics.StreamDatagramsSent)).Result;
            var cpu = host.ServerThreadCpu.TotalMilliseconds;
            // NaN for the process CPU, because that figure would include the clients. It makes
            // MakeRow fall back on the server thread's time.
            return new ServerSample(s.Players, s.StreamEntriesRelayed, s.StreamEntriesReceived, s.BytesReceived, s.BytesSent, s.StreamDatagramsSent, double.NaN, cpu);
        }
        WaitForRoom(clientCount, () => Sample().Players);
        Thread.Sleep(TimeSpan.FromSeconds(settings.Warmup));
        host.Inspect(s =>
        {
            s.Profile.Clear();
            return true;
        }).Wait();
        var before = Sample();
        var processCpu = RelayChildren.ProcessCpuMs();
        swarm.Recording = true;
        var clock = Stopwatch.StartNew();
        var load = LoadAverage();
        Thread.Sleep(TimeSpan.FromSeconds(settings.Seconds));
        swarm.Recording = false;
        var elapsed = clock.Elapsed.TotalSeconds;
        var after = Sample();
        var latencies = swarm.Collect();
        // The process's CPU less the server thread's is the clients' (plus the server's socket threads).
        var clientCpu = RelayChildren.ProcessCpuMs() - processCpu - (after.ThreadCpuMs - before.ThreadCpuMs);
        var profile = host.Inspect(s => RelayChildren.Describe(s.Profile)).Result;
        return MakeRow(clientCount, 0, before, after, elapsed, latencies, clientCpu, load) with { Profile = profile };
    }

    /// <summary>
    /// Polls every 100 ms until the clients and the authority are present. After 60 s it throws a
    /// TimeoutException, which Run reports as a failed size.
    /// </summary>
    private static void WaitForRoom(int clientCount, Func<int> players)
    {
        var wait = Stopwatch.StartNew();
        int present;
        // The authority is a member too.
        while ((present = players()) < clientCount + 1)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(60))
            {
                // Takes the authority off again, so that the message counts clients only.
                throw new TimeoutException(Invariant($"only {present - 1} of {clientCount} clients joined within 60 s"));
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Reads the fields by position, in the order in which the server's stats reply writes them.
    /// All are whole numbers, the CPU times included.
    /// </summary>
    private static ServerSample ParseSample(string[] f)
    {
        long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        return new ServerSample((int)L(0), L(1), L(2), L(3), L(4), L(5), L(6), L(7));
    }

    /// <summary>
    /// Milliseconds of CPU per second of run, divided by 10, give percent: 2500 ms over 5 s is 500
    /// ms a second, or 50 %. An unknown thread time of -1 stays negative through this, and Print
    /// shows it as a dash.
    /// </summary>
    private static Row MakeRow(int n, int processes, ServerSample before, ServerSample after, double elapsed, Relay.LatencyHistogram latencies, double clientCpuMs, string load)
    {
        var relayed = after.Relayed - before.Relayed;
        var processCpuMs = after.ProcessCpuMs - before.ProcessCpuMs;
        // A relay without a separate pump-thread reading reports -1.
        var threadCpuMs = after.ThreadCpuMs < 0 ? -1 : after.ThreadCpuMs - before.ThreadCpuMs;
        // Each entry the server took in should reach every other client once.
        var expected = (double)(after.Received - before.Received) * (n - 1);
        // Prefers the whole process, which includes the transport's own threads. Times 1000 gives
        // microseconds: 2500 ms for 1,000,000 relayed entries is 2.5 us each.
        var cpuForEntries = double.IsNaN(processCpuMs) ? threadCpuMs : processCpuMs;
        return new Row(n, processes, relayed / elapsed, (after.DatagramsOut - before.DatagramsOut) / elapsed,
            relayed > 0 ? cpuForEntries * 1000 / relayed : double.NaN, processCpuMs / elapsed / 10, threadCpuMs / elapsed / 10,
            latencies.Percentile(0.50), latencies.Percentile(0.99), expected > 0 ? 100 * latencies.Total / expected : double.NaN,
            (after.BytesIn - before.BytesIn) / elapsed / 1024, (after.BytesOut - before.BytesOut) / elapsed / 1024, clientCpuMs / elapsed / 10, load);
    }

    /// <summary>
    /// Shows a dash for a CPU figure that was not measured; a NaN thread percentage fails the &gt;=
    /// 0 test and gets the dash as well.
    /// </summary>
    private static void Print(string kind, Row r) => Console.WriteLine(Invariant(
        $"{kind,5} | {r.Clients,7} | {(r.Processes == 0 ? "same" : r.Processes.ToString(CultureInfo.InvariantCulture)),12} | {r.EntriesPerSecond,17:0} | {r.DatagramsPerSecond,15:0} | {r.CpuUsPerEntry,19:0.00} | {(double.IsNaN(r.ServerCpuPercent) ? "-" : r.ServerCpuPercent.ToString("0.0", CultureInfo.InvariantCulture)),13} ({(r.ThreadCpuPercent >= 0 ? r.ThreadCpuPercent.ToString("0.0", CultureInfo.InvariantCulture) : "-"),5}) | {r.P50,6:0.00} | {r.P99,6:0.00} | {r.Delivered,11:0.0} | {r.InKBps,7:0} | {r.OutKBps,8:0} | {r.ClientCpuPercent,12:0} | {r.Load}"));

    /// <summary>Between consecutive sizes: how much each figure grew against how much the client count did.</summary>
    private static void PrintGrowth(List<Row> rows)
    {
        // Compares neighbouring rows, and failed sizes have no row, so a pair can span a missing
        // size.
        for (var i = 1; i < rows.Count; i++)
        {
            var (a, b) = (rows[i - 1], rows[i]);
            // Fan-out is each client's entries going to all the others. From 10 to 50 clients, the
            // clients grow by 5 and the fan-out by 5 * 49 / 9 = 27.2.
            var n = (double)b.Clients / a.Clients;
            Console.WriteLine(Invariant(
                $"growth {a.Clients} -> {b.Clients} (x{n:0.##} clients, x{n * (b.Clients - 1) / (a.Clients - 1):0.#} fan-out): entries/s x{b.EntriesPerSecond / a.EntriesPerSecond:0.##}, server CPU/entry x{b.CpuUsPerEntry / a.CpuUsPerEntry:0.##}, p50 x{b.P50 / a.P50:0.##}, p99 x{b.P99 / a.P99:0.##}, out bytes/s x{b.OutKBps / a.OutKBps:0.##}"));
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first field is the load over the last minute. Where the file does not exist, the
            // exception is an IOException and the result is n/a.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "n/a";
        }
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so decimals
    /// keep their point on any machine and the replies and tables stay parseable.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends small unreliable packets from one client to one server as fast as the loop allows,
    /// with both ends in this process. The two sent and received rates show how many get through.
    /// </summary>
    private static void RawLiteNetLib(double seconds)
    {
        var serverEvents = new EventBasedNetListener();
        var server = new NetManager(serverEvents) { AutoRecycle = true };
        long received = 0;
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        serverEvents.NetworkReceiveEvent += (_, _, _, _) => received++;
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var clientEvents = new EventBasedNetListener();
        var client = new NetManager(clientEvents) { AutoRecycle = true };
        client.Start();
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
        var wait = Stopwatch.StartNew();
        // This thread polls both ends while the connection is made, for at most 5 s. From then on
        // the server is polled only by its own thread.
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
            // Sends 200 packets per look at the clock, so that the time check and the polling
            // weigh little.
            for (var i = 0; i < 200; i++)
            {
                peer.Send(payload, DeliveryMethod.Unreliable);
                sent++;
            }
            client.PollEvents();
            Thread.Sleep(0);
        }
        // Read before the pause, so packets still on their way count as received while the 200 ms
        // do not lengthen the measured time.
        var elapsed = clock.Elapsed.TotalSeconds;
        Thread.Sleep(200);
        Volatile.Write(ref stop, true);
        // Once the thread has ended, received no longer changes and both uses of it below agree.
        serverThread.Join();
        // For example, 1,000,000 packets of 60 bytes received in 5 s make 12,000,000 bytes a
        // second, shown as 11.4 MB/s because the divisor is 1024 * 1024.
        Console.WriteLine(Invariant(
            $"raw LiteNetLib, one client, 60-byte unreliable packets: sent {sent / elapsed:0} /s, received {Interlocked.Read(ref received) / elapsed:0} /s ({received * payload.Length / elapsed / 1024 / 1024:0.0} MB/s of payload)"));
        client.Stop();
        server.Stop();
    }
}
