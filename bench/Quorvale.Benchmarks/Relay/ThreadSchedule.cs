using System.Diagnostics;
using System.Globalization;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// The kernel scheduler's account of some of this process's threads, by name (Linux only; elsewhere it says so):
/// time on a core, time runnable but waiting for one, and how often each gave up its core (slept or blocked on a
/// lock) or was pushed off it. A pass that is slow while its thread is mostly off the CPU shows here whether the
/// thread waited on something or for a core.
/// </summary>
internal sealed class ThreadSchedule(params string[] names)
{
    private const string Tasks = "/proc/self/task";

    private readonly record struct Sample(long OnCpuNs, long WaitingNs, long Voluntary, long Involuntary, int Threads);

    private Dictionary<string, Sample> start = Read(names);
    private long startedAt = Stopwatch.GetTimestamp();

    public void Clear()
    {
        start = Read(names);
        startedAt = Stopwatch.GetTimestamp();
    }

    public string Describe()
    {
        if (!Directory.Exists(Tasks))
        {
            return "threads: no scheduler account on this system";
        }
        var seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        var now = Read(names);
        var parts = names.Where(now.ContainsKey).Select(name =>
        {
            var from = start.GetValueOrDefault(name);
            var to = now[name];
            return string.Create(CultureInfo.InvariantCulture,
                $"{name}{(to.Threads > 1 ? $" ({to.Threads} threads)" : "")} on a core {(to.OnCpuNs - from.OnCpuNs) / 1e7 / seconds:0.0} %, waiting for one {(to.WaitingNs - from.WaitingNs) / 1e7 / seconds:0.0} %, gave it up {(to.Voluntary - from.Voluntary) / seconds:0}/s, pushed off {(to.Involuntary - from.Involuntary) / seconds:0}/s");
        });
        return "threads: " + string.Join(", ", parts);
    }

    /// <summary>Sums the threads whose name starts with each of <paramref name="names"/> (LiteNetLib's carry a port).</summary>
    private static Dictionary<string, Sample> Read(string[] names)
    {
        var sums = new Dictionary<string, Sample>(StringComparer.Ordinal);
        if (!Directory.Exists(Tasks))
        {
            return sums;
        }
        foreach (var task in Directory.EnumerateDirectories(Tasks))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var name = names.FirstOrDefault(n => comm.StartsWith(n, StringComparison.Ordinal));
                if (name is null)
                {
                    continue;
                }
                var times = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                long voluntary = 0, involuntary = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        voluntary = long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
                    }
                    else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        involuntary = long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
                    }
                }
                var sum = sums.GetValueOrDefault(name);
                sums[name] = new Sample(sum.OnCpuNs + long.Parse(times[0], CultureInfo.InvariantCulture), sum.WaitingNs + long.Parse(times[1], CultureInfo.InvariantCulture),
                    sum.Voluntary + voluntary, sum.Involuntary + involuntary, sum.Threads + 1);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // A thread that ended while being read is simply not counted.
            }
        }
        return sums;
    }
}
