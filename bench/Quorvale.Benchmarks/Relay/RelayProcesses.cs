/*
 * Runs the two halves of the relay benchmark's process protocol: the loops inside a child, and the
 * handle by which a coordinator starts and questions one. A child parses its options, arms a
 * lifetime timer, starts a room server or a swarm of clients, then answers commands one at a time
 * on its main thread. On the other side, reader callbacks strip the reply prefix and queue each
 * reply, and Expect takes them off in order. The first word of a reply identifies it and the rest
 * are positional, so both sides must change together. Measurements are differences from a
 * baseline, so the clearing or recording command has to come before the one that reads the result.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quorvale.Authority;
using Quorvale.Engine.Logging;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;

namespace Quorvale.Benchmarks.Relay;

/// <summary>
/// The child programs of the relay benchmark. Each talks to the coordinator over its standard input and output:
/// commands come in one a line, replies go out as lines starting with "@relay ". A child ends when its input
/// closes, when told to quit, or when its lifetime runs out, so nothing outlives the run.
/// </summary>
internal static class RelayChildren
{
    /// <summary>
    /// Written by Reply and looked for by ChildProcess; an output line without it is treated as
    /// ordinary output and copied to standard error.
    /// </summary>
    public const string ReplyPrefix = "@relay ";

    /// <summary>relay-server --max-players N --max-seconds S [--hold MS] [--sockets N]: the room server alone in this process.</summary>
    public static int Server(string[] args)
    {
        var options = Options(args);
        using var log = ErrorLog();
        ExitAfter(options.GetValueOrDefault("--max-seconds", 600));
        using var host = RoomServerHost.Start(new RoomServerOptions
        {
            Port = 0,
            MainRoomMaxPlayers = options.GetValueOrDefault("--max-players", 300),
            TokenChecker = new NoBackend(),
            // The bare relay carries the clients' streams only; the world's animals and elevators would add their own.
            WorldActivities = false,
            StreamHoldMs = options.GetValueOrDefault("--hold", RoomServerOptions.RunningStreamHoldMs),
            UdpSockets = options.GetValueOrDefault("--sockets", RoomServerOptions.RunningUdpSockets),
            // The swarm's clients never log in; the login deadline would remove them mid-run.
            LoginDeadlineSeconds = double.PositiveInfinity,
        });
        using var sampler = Environment.GetEnvironmentVariable("QUORVALE_ALLOC_TYPES") == "1" ? new AllocationSampler() : null;
        Reply($"ready {host.Port}");
        // These baselines make a "profile" sent before any "profile-clear" cover the time since
        // start-up.
        var gcAtClear = GcNow();
        var schedule = new ThreadSchedule("room server", "LogicThread", "ReceiveThread");
        var pumpAllocatedAtClear = host.ServerThreadAllocatedBytes;
        // ReadLine returns null once the input closes, so losing the coordinator ends the loop
        // just as "quit" does.
        while (Console.ReadLine() is { } command && command != "quit")
        {
            if (command == "stats")
            {
                var s = host.Inspect(s => (Players: s.PlayerCount(RoomDefaults.MainRoomName), s.Statistics.StreamEntriesRelayed, s.Statistics.StreamEntriesReceived,
                    s.Statistics.BytesReceived, s.Statistics.BytesSent, s.Statistics.StreamDatagramsSent)).Result;
                // The reader gets these eight numbers by position, so a new one belongs at the
                // end.
                Reply(Invariant($"stats {s.Players} {s.StreamEntriesRelayed} {s.StreamEntriesReceived} {s.BytesReceived} {s.BytesSent} {s.StreamDatagramsSent} {ProcessCpuMs()} {host.ServerThreadCpu.TotalMilliseconds:0}"));
            }
            else if (command == "profile-clear")
            {
                gcAtClear = GcNow();
                schedule.Clear();
                pumpAllocatedAtClear = host.ServerThreadAllocatedBytes;
                sampler?.Clear();
                // Waiting here means the reply goes out only after the server's own profile has
                // been cleared, so whoever receives it can start measuring.
                host.Inspect(s =>
                {
                    s.Profile.Clear();
                    return true;
                }).Wait();
                Reply("profile-clear");
            }
            else if (command == "profile")
            {
                // Bytes since the baseline over seconds since the baseline, in millions:
                // 50,000,000 bytes in 10 s gives 5.00 MB/s.
                var pumpMb = (host.ServerThreadAllocatedBytes - pumpAllocatedAtClear) / Stopwatch.GetElapsedTime(gcAtClear.At).TotalSeconds / 1e6;
                Reply("profile " + host.Inspect(s => Describe(s.Profile)).Result + "; " + GcSince(gcAtClear) + Invariant($"; the pump thread itself {pumpMb:0.00} MB/s") + "; " + schedule.Describe() + (sampler is null ? "" : "; sampled: " + sampler.Top(12)));
            }
        }
        return 0;
    }

    /// <summary>relay-clients --port P --count K --first ID --threads T --max-seconds S: a share of the clients.</summary>
    public static int Clients(string[] args)
    {
        var options = Options(args);
        using var log = ErrorLog();
        ExitAfter(options.GetValueOrDefault("--max-seconds", 600));
        // The port and the count have no default; leaving either out throws before any client is
        // made.
        using var swarm = new RelaySwarm("127.0.0.1", options["--port"], options["--count"], options.GetValueOrDefault("--first", 1000), options.GetValueOrDefault("--threads", 2));
        var cpuAtRecord = 0L;
        while (Console.ReadLine() is { } command && command != "quit")
        {
            switch (command)
            {
                case "joined":
                    Reply(Invariant($"joined {swarm.Joined}"));
                    break;
                // The answer is "recording", not the command's own word, so Ask would not
                // recognise it; use Send and then Expect.
                case "record":
                    // The processor time is read before samples start to count, so the reported
                    // cost covers the whole recording.
                    cpuAtRecord = ProcessCpuMs();
                    swarm.Recording = true;
                    Reply("recording");
                    break;
                case "report":
                    swarm.Recording = false;
                    // Taken before Collect, so that stopping the pumps, merging and serializing
                    // are not charged to the clients. Collect ends the pump threads for good,
                    // which makes this the last useful measurement of the child.
                    var cpu = ProcessCpuMs() - cpuAtRecord;
                    Reply(Invariant($"report {cpu} {swarm.Collect().Serialize()}"));
                    break;
            }
        }
        return 0;
    }

    public static string Describe(PumpProfile p) =>
        $"pass interval {p.PassInterval}; pass work {p.PassWork} (receive {p.Receive}, relay {p.Relay}, authority {p.Authority}); stream entry held {p.StreamHold}";

    /// <summary>
    /// All values but the timestamp are totals since the process began, so they mean something only
    /// as the difference of two snapshots.
    /// </summary>
    public static (int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated, long At) GcNow() =>
        (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(), Stopwatch.GetTimestamp());

    public static string GcSince((int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated, long At) start)
    {
        var now = GcNow();
        var seconds = Stopwatch.GetElapsedTime(start.At).TotalSeconds;
        // A collection of an older generation also counts for the younger ones: 12/3/1 is 12
        // collections in all, of which 3 reached generation 1 and 1 reached generation 2.
        return Invariant($"server allocates {(now.Allocated - start.Allocated) / seconds / 1e6:0.0} MB/s; GCs {now.Gen0 - start.Gen0}/{now.Gen1 - start.Gen1}/{now.Gen2 - start.Gen2} (gen 0/1/2), paused {(now.Paused - start.Paused).TotalMilliseconds:0.0} ms");
    }

    /// <summary>
    /// Sums user and kernel time over all threads, so it can grow faster than the wall clock; the
    /// fraction of a millisecond is cut off.
    /// </summary>
    public static long ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return (long)self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>
    /// The text must hold no line break: the coordinator reads by line, and what follows the break
    /// would lack the prefix.
    /// </summary>
    internal static void Reply(string line)
    {
        Console.Out.WriteLine(ReplyPrefix + line);
        Console.Out.Flush();
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is fixed, so 12.5 keeps its
    /// point on a machine that writes decimal commas.
    /// </summary>
    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    internal static Dictionary<string, int> Options(string[] args)
    {
        var options = new Dictionary<string, int>(StringComparer.Ordinal);
        // Reads name and value in pairs, so the arguments must begin with an option name. A last
        // name without a value is ignored, a repeated name keeps its last value, and a value that
        // is not a whole number throws: "--port 5055 --count" yields only the port.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return options;
    }

    internal static void ExitAfter(int seconds)
    {
        // A separate thread is needed because the main one is usually blocked in ReadLine; being a
        // background thread, it does not hold up a normal exit.
        var timer = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            Console.Error.WriteLine($"relay child: lifetime of {seconds} s over, exiting");
            Environment.Exit(3);
        }) { IsBackground = true };
        timer.Start();
    }

    /// <summary>Warnings and errors go to standard error so they never mix with the replies.</summary>
    internal static IDisposable ErrorLog()
    {
        void Write(LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning)
            {
                Console.Error.WriteLine(entry.Format());
            }
        }
        Log.MessageLogged += Write;
        // Both conversions of Write give equal delegates, so this removes the handler added above.
        return new Unsubscribe(() => Log.MessageLogged -= Write);
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>No login is checked in the benchmark; this only keeps the server from warning about a missing backend.</summary>
    private sealed class NoBackend : ITokenChecker
    {
        public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation) => Task.FromResult(TokenCheckResult.Unavailable);
    }
}

/// <summary>A child of this benchmark program, driven line by line; killed if it does not end when asked.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the output callback and emptied by Expect; it is completed when the child's output
    /// ends, so a waiting Expect wakes at once.
    /// </summary>
    private readonly BlockingCollection<string> replies = [];
    private readonly string name;

    public ChildProcess(string name, params string[] args)
    {
        this.name = name;
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the shared host the program is the assembly; under its own launcher it is the process itself.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // The host takes the assembly path as its first argument, so this has to precede the
            // child's own arguments.
            info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {name}");
        // Handlers are attached before reading begins, so no early line is lost.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                replies.CompleteAdding();
            }
            else if (e.Data.StartsWith(RelayChildren.ReplyPrefix, StringComparison.Ordinal))
            {
                replies.Add(e.Data[RelayChildren.ReplyPrefix.Length..]);
            }
            else
            {
                Console.Error.WriteLine($"[{name}] {e.Data}");
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine($"[{name}] {e.Data}");
            }
        };
        process.BeginOutputReadLine();
        // Both streams are drained continuously; a full pipe would otherwise block the child in
        // the middle of a write.
        process.BeginErrorReadLine();
    }

    /// <summary>Waits for the reply whose first word is <paramref name="word"/> and returns its other words.</summary>
    public string[] Expect(string word, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            // The wait shrinks with each reply taken, so the timeout covers the whole call. False
            // means time ran out or the child's output ended; either way the caller gets the
            // TimeoutException.
            if (!replies.TryTake(out var line, timeout - deadline.Elapsed))
            {
                break;
            }
            var parts = line.Split(' ');
            // Replies with another first word are dropped, not put back, so expect them in the
            // order they are sent. "joined 40" returns one word, "40".
            if (parts[0] == word)
            {
                return parts[1..];
            }
        }
        throw new TimeoutException($"{name} did not answer \"{word}\" within {timeout.TotalSeconds:0} s");
    }

    /// <summary>
    /// Works only for commands whose reply starts with the command itself, such as "stats" or
    /// "joined".
    /// </summary>
    public string[] Ask(string command, TimeSpan timeout)
    {
        Send(command);
        return Expect(command, timeout);
    }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Either the command or the closed input ends the child's loop; a pipe already
                // broken raises the IOException caught below.
                Send("quit");
                process.StandardInput.Close();
            }
        }
        catch (IOException)
        {
            // Already gone.
        }
        // The child gets ten seconds to dispose its server or clients before it and its
        // descendants are killed.
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            Console.Error.WriteLine($"[{name}] did not stop; killing it");
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(5));
        }
        process.Dispose();
    }
}
