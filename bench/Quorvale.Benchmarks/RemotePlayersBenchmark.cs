/*
 * Measures the frame cost of a crowd of remote players without a real network or window. Setup
 * builds a room over an in-memory network with two clients: one is installed in the engine's
 * multiplayer runtime and holds the copies, the other owns every player in the crowd. Until drives
 * server, second client and engine loop by hand until each stage is reached. Frame then leaves
 * server and second client alone, feeds prepared stream bytes straight into the copies' components
 * and steps the loop once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Benchmarks;

/// <summary>
/// One headless frame of 50 remote headset players: each copy reads its motion, flying and scale stream parts
/// (some gliding, some changing scale), replays the glide, follows the scale and steps its movement parts.
/// Aim: well under 1 ms per frame on one core.
/// </summary>
[MemoryDiagnoser]
public class RemotePlayersBenchmark
{
    private const int Players = 50;
    private EngineLoop loop = null!;
    private NetClient local = null!;
    private NetClient others = null!;
    private RoomServer.RoomServer server = null!;
    /// <summary>
    /// The three stream-reading components of each copy, gathered once in Setup so that the
    /// measured frame does no lookups.
    /// </summary>
    private readonly List<(MotionControl Motion, FlyingControl Flying, ScaleControl Scale)> copies = [];
    /// <summary>
    /// For motion and flying, index 0 is the state on foot and index 1 the gliding one; for scale,
    /// index 0 holds 0.9 and index 1 holds 1.2.
    /// </summary>
    private readonly byte[][] motionParts = new byte[2][];
    private readonly byte[][] flyingParts = new byte[2][];
    private readonly byte[][] scaleParts = new byte[2][];
    private int frame;

    /// <summary>
    /// The order matters: the loop and the runtime's client come before the objects that use them,
    /// and each network step waits for the one before it, since a room can be joined only once it
    /// exists.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        var network = new InMemoryNetwork();
        server = new RoomServer.RoomServer(new RoomServerOptions());
        var transport = network.Listen();
        server.AddTransport(transport, trusted: true);
        local = new NetClient(network.CreateClient()) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(local);
        PlayerTemplates.Register();
        var container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
        others = new NetClient(network.CreateClient()) { GameVersion = "2.0", ObjectFactory = new PlainNetObjectFactory() };
        local.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "local" });
        others.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "crowd" });
        local.Connect("memory", transport.Port);
        others.Connect("memory", transport.Port);
        Until(() => local.State == ClientState.ConnectedToMaster && others.State == ClientState.ConnectedToMaster);
        // Room for the fifty players with two places to spare, although only two clients connect.
        local.CreateRoom("Bench", new RoomOptions { MaxPlayers = Players + 2 });
        Until(() => local.InRoom);
        others.JoinRoom("Bench");
        Until(() => others.InRoom);
        for (var i = 0; i < Players; i++)
        {
            // Lays the crowd out in rows of ten, two units apart; the integer division picks the
            // row, so player 23 stands at (6, 0, 4).
            others.Instantiate(PlayerTemplates.PlayerVR, new Vector3(i % 10 * 2f, 0f, i / 10 * 2f), Quaternion.Identity);
        }
        // The copies appear only after the instantiations have passed through the server and the
        // local client has built them, so they cannot be collected earlier.
        Until(() => container.PlayersOthers.Count == Players);
        foreach (var player in container.PlayersOthers)
        {
            copies.Add((player.GetMotionRef!, player.GetFlyingRef!, player.GetScaleRef!));
        }
        for (var k = 0; k < 2; k++)
        {
            // The lambdas capture the loop variable itself, which works because Part runs them at
            // once, before k changes.
            motionParts[k] = Part(s =>
            {
                s.SendNext(k + 1);
                s.SendNext(0.5f * k);
                s.SendNext(0.8f);
            });
            flyingParts[k] = Part(s => s.SendNext(k == 1));
            scaleParts[k] = Part(s => s.SendNext(k == 1 ? 1.2f : 0.9f));
        }
        // Runs a few frames first so that start-up work of the new objects stays out of the
        // measurement.
        loop.RunFrames(10);
    }

    /// <summary>
    /// Records what the callback writes as plain bytes. They can be replayed any number of times,
    /// since Frame wraps them in a new NetStream for each read.
    /// </summary>
    private static byte[] Part(Action<NetStream> write)
    {
        var stream = NetStream.ForWriting();
        write(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Steps everything up to 2000 times, about 33 seconds of simulated time. The server is pumped
    /// on both sides of the client work, so messages sent in a step are handled in that same step.
    /// The condition is tested once more at the end, so success on the last step still counts.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            server.Pump();
            others.Service();
            loop.Step(1f / 60f);
            server.Pump();
        }
        if (!condition())
        {
            throw new InvalidOperationException("The benchmark room did not come together.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // A stream arrives every sixth frame (10 a second); a third of the crowd glides in turns, scales flip every second.
        if (frame % 6 == 0)
        {
            for (var i = 0; i < copies.Count; i++)
            {
                var (motion, flying, scale) = copies[i];
                // The whole-second count shifts which third glides: at frame 60 it is copies 2, 5,
                // 8 and so on, at frame 120 copies 1, 4, 7. Each copy thus glides one second in
                // three.
                var gliding = (i + frame / 60) % 3 == 0 ? 1 : 0;
                motion.OnNetSerialize(new NetStream(motionParts[gliding]), default);
                flying.OnNetSerialize(new NetStream(flyingParts[gliding]), default);
                // The whole crowd shares one scale at a time: 0.9 in even seconds, 1.2 in odd
                // ones.
                scale.OnNetSerialize(new NetStream(scaleParts[frame / 60 % 2]), default);
            }
        }
        loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        local.Dispose();
        others.Dispose();
    }
}
