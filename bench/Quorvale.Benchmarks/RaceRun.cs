/*
 * Plays whole races in simulated time and measures, in real time, what the authority's share of
 * the work costs. Run repeats OneRace and prints a line per reported race; OneRace builds a fresh
 * server, authority and set of clients, then drives them all from one thread through its local
 * function Pass. Simulated time moves only inside Pass, so each wait is a loop of passes and no
 * thread sleeps. The idle figures travel from OneRace to Run through two static fields, which
 * makes the class unfit for overlapping runs.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvale.Authority;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.Game.Racing;
using Quorvale.World.Data;

namespace Quorvale.Benchmarks;

/// <summary>
/// The authority's race timeline for N cars (default 20) over the in-memory network, on a stepped clock: every car
/// registers, the countdown runs, the race starts and the cars finish one after another, each finish writing both
/// boards to the room and to disk. It reports the processor time and the allocation of the authority's service
/// passes only (the room server and the clients are timed apart), per race and per second of race time.
/// Usage: race [cars] [--races R]
/// </summary>
public static class RaceRun
{
    /// <summary>
    /// Simulated milliseconds per pass: 100 passes make one second, and the pass counts in OneRace
    /// rest on that.
    /// </summary>
    private const int PassMs = 10;

    /// <summary>
    /// Cost of the ten idle seconds of the latest race, in Stopwatch ticks. Dividing by ten and
    /// turning into milliseconds gives the factor 100 in the report, as the divisor 10240 does for
    /// bytes to KiB per second.
    /// </summary>
    private static long idleTicks;
    private static long idleBytes;

    public static int Run(string[] args)
    {
        var cars = 20;
        var races = 5;
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed only if it is a positive whole number. Otherwise --races
            // itself is ignored and the next argument is read on its own, so "--races x 8" means 8
            // cars.
            if (args[i] == "--races" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0)
            {
                races = r;
                i++;
            }
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                cars = n;
            }
        }
        // The process id keeps two runs at the same time from writing to one folder. All races of
        // a run share it, and the finally block removes it even when a race throws.
        var folder = Path.Combine(Path.GetTempPath(), "quorvale-race-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Runs races + 1 times, because race 0 is the warm-up.
            for (var race = 0; race <= races; race++)
            {
                var (ticks, bytes, seconds) = OneRace(cars, folder);
                // The first race warms the code up and is not reported.
                if (race > 0)
                {
                    var ms = ticks * 1000.0 / Stopwatch.Frequency;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"race {race}: {cars} cars, {seconds:F1} s of race time, authority {ms:F2} ms CPU ({ms / seconds:F3} ms per second), {bytes / 1024.0:F1} KiB allocated ({bytes / 1024.0 / seconds:F2} KiB per second); idle: {idleTicks * 100.0 / Stopwatch.Frequency:F3} ms and {idleBytes / 10240.0:F2} KiB per second"));
                }
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        return 0;
    }

    private static (long Ticks, long Bytes, double Seconds) OneRace(int cars, string folder)
    {
        var clock = new SteppedClock();
        var network = new InMemoryNetwork();
        var server = new RoomServer.RoomServer(new RoomServerOptions { MainRoomMaxPlayers = cars + 10 }, clock);
        var transport = network.Listen();
        server.AddTransport(transport, trusted: true);
        server.CreatePermanentRoom(RoomDefaults.MainRoomName, RoomDefaults.LobbyName, cars + 10);
        using var authority = new RoomAuthority(network.CreateClient(), server.AuthorityKey, RoomDefaults.MainRoomName, clock);
        var data = new RaceData { Timing = new RaceTimingData { RegistrationSeconds = 10, MaxRegistrationSeconds = 30, PreparationSeconds = 10, MaxRaceSeconds = 600 } };
        var race = new RacingMCGameControl(data, folder);
        authority.Add(race);
        long ticks = 0, bytes = 0;
        idleTicks = idleBytes = 0;
        // One step of the whole system: time first, then the clients, the server and last the
        // authority, so that what the clients send can reach the authority within the same pass.
        // Only authority.Service lies between the readings, and the allocation counter covers just
        // the calling thread.
        void Pass(IReadOnlyList<NetClient> clients)
        {
            clock.Advance(PassMs);
            foreach (var c in clients)
            {
                c.Service();
            }
            server.Pump();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            authority.Service();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        authority.Connect("memory", transport.Port);
        var clients = new List<NetClient>();
        // Gives up after 200 passes, two simulated seconds, without raising an error.
        for (var i = 0; i < 200 && !authority.InRoom; i++)
        {
            Pass(clients);
        }
        for (var i = 0; i < cars; i++)
        {
            var client = new NetClient(network.CreateClient(), clock) { GameVersion = "2.0" };
            client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = (9000 + i).ToString(CultureInfo.InvariantCulture), ["3"] = "racer" + i });
            client.Connect("memory", transport.Port);
            clients.Add(client);
        }
        for (var i = 0; i < 500 && clients.Any(c => c.State != ClientState.ConnectedToMaster); i++)
        {
            Pass(clients);
        }
        clients.ForEach(c => c.JoinRoom(RoomDefaults.MainRoomName));
        for (var i = 0; i < 500 && clients.Any(c => !c.InRoom); i++)
        {
            Pass(clients);
        }
        // Ten idle seconds for comparison, then only the race counts.
        ticks = bytes = 0;
        for (var i = 0; i < 1000; i++)
        {
            Pass(clients);
        }
        idleTicks = ticks;
        idleBytes = bytes;
        ticks = bytes = 0;
        var raceStart = clock.GetTimestamp();
        // One registration per pass, so 20 cars take 200 ms of simulated time. The ids from 9000
        // up match those set as player properties above and those sent at the finish.
        for (var i = 0; i < cars; i++)
        {
            clients[i].RaiseEvent(RaceEvents.GameEventCode, RaceEvents.FromRacer(RacingGameEventType.REGISTRATION, 9000 + i), new EventOptions { Receivers = ReceiverGroup.MasterClient });
            Pass(clients);
        }
        while (race.CurrentEventType != RacingGameEventType.START)
        {
            Pass(clients);
        }
        // The cars come in over a minute, three seconds apart, the first after a minute.
        var finished = 0;
        // Counts from the start of the race, not from registration. Car 0 finishes at 60000 ms and
        // car 19 at 60000 + 19 * 3000 = 117000 ms.
        var raceMs = 0;
        while (race.CurrentEventType != RacingGameEventType.END)
        {
            Pass(clients);
            raceMs += PassMs;
            if (finished < cars && raceMs >= 60000 + finished * 3000)
            {
                clients[finished].RaiseEvent(RaceEvents.GameEventCode, RaceEvents.FromRacer(RacingGameEventType.FINISH, 9000 + finished), new EventOptions { Receivers = ReceiverGroup.MasterClient });
                finished++;
            }
        }
        // Timestamps are milliseconds here, so this covers registration and countdown as well as
        // the driving.
        var seconds = (clock.GetTimestamp() - raceStart) / 1000.0;
        clients.ForEach(c => c.Dispose());
        return (ticks, bytes, seconds);
    }

    /// <summary>
    /// A clock that stands still until Advance is called. Each race makes its own, starting at
    /// zero.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long ms;

        /// <summary>
        /// 1000 ticks per second makes a timestamp a millisecond count, in step with GetUtcNow.
        /// </summary>
        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => ms;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddMilliseconds(ms);

        public void Advance(int by) => ms += by;
    }
}
