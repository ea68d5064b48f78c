using BenchmarkDotNet.Attributes;
using Quorvale.Game.VexmarkVR;
using Quorvale.Net;
using Quorvale.ServerSide.Game.VexmarkVR;
using Quorvale.World.Data;

namespace Quorvale.Benchmarks;

/// <summary>
/// One second of a 32-player shooting game as the authority scores it: every player's stream read ten times (each a
/// headset player's update, the shooting values at its head), half the players losing a life each second to a
/// partner whose stream shows the shot just before and who scores it, a death and a new game whenever a player runs out, and the board ordered and written as
/// its room property once. The operation is one second of game time: its mean is the CPU that second costs.
/// </summary>
[MemoryDiagnoser]
public class ShootingBoardBenchmark
{
    private const int Players = 32;
    private const int UpdatesPerSecond = 10;

    /// <summary>Values of a headset player's stream after the shooting values (character view, head, hands, the rest).</summary>
    private const int RestOfStream = 40;

    private VexmarkVRMCGameControl game = null!;
    private readonly int[] health = new int[Players];

    /// <summary>What each player's client sends, by health and by whether the update names its last shooter; written ahead, as the clients write them.</summary>
    private byte[][][] payloads = [];

    /// <summary>A shooter's update whose shot count is one up on the others: one shot, fired the update before its hit.</summary>
    private byte[][] shots = [];
    private int second;

    [GlobalSetup]
    public void Setup()
    {
        game = new VexmarkVRMCGameControl(new ArenaData { BoardRows = 10 }, dataFolder: null,
            players: actor => actor is >= 1 and <= Players ? new PlayerIdentity(1000 + actor, "player" + actor) : null);
        payloads = new byte[Players][][];
        shots = new byte[Players][];
        for (var p = 0; p < Players; p++)
        {
            shots[p] = Payload(new ShootingState(p / (float)Players, 2, true, 0, ShootingState.MaxHealth, 1));
            health[p] = ShootingState.MaxHealth;
            payloads[p] = new byte[(ShootingState.MaxHealth + 1) * 2][];
            for (var h = 0; h <= ShootingState.MaxHealth; h++)
            {
                payloads[p][h * 2] = Payload(new ShootingState(p / (float)Players, 2, h > 0, 0, h, 0));
                payloads[p][h * 2 + 1] = Payload(new ShootingState(p / (float)Players, 2, h > 0, Shooter(p), h, 0));
            }
            game.Read(p + 1, new NetStream(payloads[p][ShootingState.MaxHealth * 2]));
        }
    }

    /// <summary>The odd player beside an even one.</summary>
    private static long Shooter(int player) => 1000 + player + 2;

    private static byte[] Payload(in ShootingState state)
    {
        var stream = NetStream.ForWriting();
        ShootingStream.Write(state, stream);
        for (var i = 0; i < RestOfStream; i++)
        {
            stream.SendNext(i * 0.25f);
        }
        return stream.ToArray();
    }

    [Benchmark]
    public int OneSecondOfGame()
    {
        second++;
        for (var update = 0; update < UpdatesPerSecond; update++)
        {
            game.Tick(second + update / (double)UpdatesPerSecond);
            for (var p = 0; p < Players; p++)
            {
                if (update == UpdatesPerSecond / 2 - 1 && p % 2 == 1)
                {
                    game.Read(p + 1, new NetStream(shots[p]));
                    continue;
                }
                var named = 0;
                // In the middle update of each second, the even players take a hit from the odd player beside them;
                // one who is out starts a new game instead.
                if (update == UpdatesPerSecond / 2 && p % 2 == 0)
                {
                    health[p] = health[p] == 0 ? ShootingState.MaxHealth : health[p] - 1;
                    named = 1;
                }
                game.Read(p + 1, new NetStream(payloads[p][health[p] * 2 + named]));
            }
        }
        game.Leaderboard.Order();
        return game.Leaderboard.Published().ToString().Length + second;
    }
}
