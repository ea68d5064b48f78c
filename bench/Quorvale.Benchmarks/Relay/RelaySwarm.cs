using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// Relay latencies in microseconds: 10 µs buckets up to 200 ms, 1 ms buckets up to a minute. Buckets merge by
/// addition, so client processes send theirs to the coordinator as text.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int FineBuckets = 20_000;
    private const int FineWidthUs = 10;
    private const int CoarseWidthUs = 1000;
    private const int CoarseBuckets = 59_800;
    private const long FineLimitUs = FineBuckets * FineWidthUs;

    private readonly long[] counts = new long[FineBuckets + CoarseBuckets];

    public long Total { get; private set; }

    public void Add(long us)
    {
        var index = us < FineLimitUs
            ? (int)(Math.Max(0, us) / FineWidthUs)
            : FineBuckets + (int)Math.Min((us - FineLimitUs) / CoarseWidthUs, CoarseBuckets - 1);
        counts[index]++;
        Total++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (var i = 0; i < counts.Length; i++)
        {
            counts[i] += other.counts[i];
        }
        Total += other.Total;
    }

    /// <summary>The upper edge of the bucket holding the <paramref name="quantile"/> sample, in milliseconds.</summary>
    public double Percentile(double quantile)
    {
        if (Total == 0)
        {
            return double.NaN;
        }
        var rank = Math.Max(1, (long)Math.Ceiling(quantile * Total));
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                var upperUs = i < FineBuckets ? (i + 1) * (double)FineWidthUs : FineLimitUs + (i - FineBuckets + 1) * (double)CoarseWidthUs;
                return upperUs / 1000;
            }
        }
        return double.PositiveInfinity;
    }

    public string Serialize()
    {
        var text = new StringBuilder();
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i] != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"{(text.Length > 0 ? "," : "")}{i}:{counts[i]}");
            }
        }
        return text.Length > 0 ? text.ToString() : "-";
    }

    public static LatencyHistogram Parse(string text)
    {
        var histogram = new LatencyHistogram();
        if (text == "-")
        {
            return histogram;
        }
        foreach (var pair in text.Split(','))
        {
            var colon = pair.IndexOf(':');
            var index = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var count = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            if ((uint)index < (uint)histogram.counts.Length && count > 0)
            {
                histogram.counts[index] += count;
                histogram.Total += count;
            }
        }
        return histogram;
    }
}

/// <summary>
/// A set of clients in the main room, each owning one character view streamed at the server's send rate. Every
/// stream carries its send time from the machine's monotonic clock (the same clock in every process), and each
/// receiver records send → receive. Pump threads own disjoint slices of the clients.
/// </summary>
internal sealed class RelaySwarm : IDisposable
{
    public const string Template = "Character";

    private readonly List<NetClient> clients = [];
    private readonly List<LatencyHistogram> histograms = [];
    private readonly List<Thread> pumps = [];
    private readonly RecordSwitch recording = new();
    private volatile bool stopping;
    private int joined;

    public RelaySwarm(string host, int port, int count, int firstId, int threads)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, count));
        for (var t = 0; t < threads; t++)
        {
            histograms.Add(new LatencyHistogram());
        }
        for (var i = 0; i < count; i++)
        {
            var histogram = histograms[i % threads];
            var factory = new PlainNetObjectFactory();
            factory.Register(Template, view => view.ObservedComponents.Add(new CharacterStream(recording, histogram)));
            var client = new NetClient(new UdpClientTransport()) { GameVersion = "2.0", ObjectFactory = factory };
            client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = (firstId + i).ToString(CultureInfo.InvariantCulture) });
            client.Connect(host, port);
            clients.Add(client);
        }
        for (var t = 0; t < threads; t++)
        {
            var slice = clients.Where((_, i) => i % threads == t).ToList();
            var phases = new Random(firstId + t);
            var thread = new Thread(() => Pump(slice, phases)) { IsBackground = true, Name = $"relay clients {t}" };
            pumps.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Clients that are in the room with their view created.</summary>
    public int Joined => Volatile.Read(ref joined);

    public bool Recording
    {
        get => recording.On;
        set => recording.On = value;
    }

    /// <summary>Stops the pumps and returns every sample recorded (call once).</summary>
    public LatencyHistogram Collect()
    {
        StopPumps();
        var all = new LatencyHistogram();
        histograms.ForEach(all.Merge);
        return all;
    }

    /// <summary>
    /// A client streams from the moment it is in the room, once a send interval. Each joins at a moment of its own
    /// within one interval after connecting, so the clients' sends are spread over the interval as those of
    /// people who came in one by one, not in step because a whole process connected at once.
    /// </summary>
    private void Pump(List<NetClient> mine, Random phases)
    {
        var requestedJoin = new bool[mine.Count];
        var instantiated = new bool[mine.Count];
        var joinAt = new long[mine.Count];
        var interval = Stopwatch.Frequency / Protocol.DefaultSendRate;
        while (!stopping)
        {
            for (var i = 0; i < mine.Count; i++)
            {
                var c = mine[i];
                c.Service();
                if (!requestedJoin[i] && c.State == ClientState.ConnectedToMaster)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (joinAt[i] == 0)
                    {
                        joinAt[i] = now + phases.NextInt64(interval);
                    }
                    if (now < joinAt[i])
                    {
                        continue;
                    }
                    requestedJoin[i] = true;
                    c.JoinRoom(RoomDefaults.MainRoomName);
                }
                if (!instantiated[i] && c.InRoom)
                {
                    instantiated[i] = c.Instantiate(Template, new Vector3(163, 10, 74), Quaternion.Identity) is not null;
                    if (instantiated[i])
                    {
                        Interlocked.Increment(ref joined);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    private void StopPumps()
    {
        if (stopping)
        {
            return;
        }
        stopping = true;
        pumps.ForEach(p => p.Join());
    }

    public void Dispose()
    {
        StopPumps();
        Parallel.ForEach(clients, c => c.Dispose());
    }

    private sealed class RecordSwitch
    {
        public volatile bool On;
    }

    /// <summary>The character view's stream (position, direction, rotation) plus the send stamp read by receivers.</summary>
    private sealed class CharacterStream(RecordSwitch recording, LatencyHistogram histogram) : INetObservable
    {
        private static readonly double MicrosecondsPerTick = 1e6 / Stopwatch.Frequency;
        private Vector3 position = new(163, 10, 74);
        private Vector3 last;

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
                stream.ReceiveVector3();
                stream.ReceiveVector3();
                stream.ReceiveQuaternion();
                if (stream.ReceiveNext() is long sent && recording.On)
                {
                    histogram.Add((long)((Stopwatch.GetTimestamp() - sent) * MicrosecondsPerTick));
                }
            }
        }
    }
}
