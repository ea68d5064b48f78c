using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;
using Quorvale.World;
using StbImageWriteSharp;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// Each launch mode played in the window in the main world's movement park: the headset player walks off the
/// glide tower and glides with spread arms; the desktop player walks, runs and jumps with the simulator's keys.
/// </summary>
[Collection(WindowCollection.Name)]
public class MovementWindowTests(WindowFixture fixture)
{
    private sealed class Room : IDisposable
    {
        private readonly RoomServer.RoomServer server = new(new RoomServerOptions());
        private readonly NetClient client;

        public Room(EngineLoop loop)
        {
            Loop = loop;
            var network = new InMemoryNetwork();
            var transport = network.Listen();
            server.AddTransport(transport, trusted: true);
            client = new NetClient(network.CreateClient()) { GameVersion = "2.0" };
            MultiplayerRuntime.Current.Install(client);
            PlayerTemplates.Register();
            Container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
            client.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "walker" });
            Assert.True(client.Connect("memory", transport.Port));
            WaitUntil(() => client.State == ClientState.ConnectedToMaster);
            client.CreateRoom("Park", new RoomOptions { MaxPlayers = 4 });
            WaitUntil(() => client.InRoom);
        }

        public EngineLoop Loop { get; }

        public PlayersContainer Container { get; }

        public PlayerManager Spawn(string template, Vector3 at)
        {
            Assert.NotNull(client.Instantiate(template, at, Quaternion.Identity));
            WaitUntil(() => Container.LocalPlayerManager is not null);
            return Container.LocalPlayerManager!;
        }

        private void WaitUntil(Func<bool> condition)
        {
            for (var i = 0; i < 400 && !condition(); i++)
            {
                server.Pump();
                Loop.Step(1f / 60f);
                server.Pump();
            }
            Assert.True(condition());
        }

        public void Dispose() => client.Dispose();
    }

    // The world's grounds as the program builds them: shapes, teleport areas, handles and the park's gates.
    private static EngineLoop ParkWorld()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.BuildMainWorldGrounds();
        return loop;
    }

    private static void Save(Texture2D image, string name)
    {
        if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is { Length: > 0 } dir)
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(image.Pixels.ToArray(), image.width, image.height, ColorComponents.RedGreenBlueAlpha, png);
            AtomicFile.WriteAllBytes(Path.Combine(dir, name), png.ToArray());
        }
    }

    [Fact]
    public void HeadsetPlayerWalksOffTheTowerAndGlides()
    {
        var loop = ParkWorld();
        var keys = ScriptedInputSource.Install();
        var rig = loop.Service<XrRig>();
        var driver = DesktopXrDriver.Install();
        using var room = new Room(loop);
        var player = room.Spawn(PlayerTemplates.PlayerVR, new Vector3(140f, 19.1f, 12.8f));
        fixture.Window.Attach(loop);
        loop.RunFrames(30, 1f / 60f);
        var top = player.transform.position;
        Assert.InRange(top.Y, 18.9f, 19.2f);

        // Face east, spread the arms and walk off the tower's edge.
        driver.Yaw = 90f;
        keys.Press(KeyCode.G).Press(KeyCode.W);
        var flew = false;
        for (var i = 0; i < 150; i++)
        {
            loop.Step(1f / 60f);
            flew |= player.GetFlyingRef!.IsFlying;
        }
        Assert.True(flew, "never glided");
        var glide = player.transform.position;
        Assert.True(glide.X > top.X + 6f, $"glided to {glide}");
        Assert.True(glide.Y > 9.5f, "fell instead of gliding");

        var image = fixture.Capture(loop, frames: 3);
        Save(image, "movement-vr-glide.png");
        Assert.True(Pixels.DistinctColours(image) > 20);
        keys.ReleaseAll();
    }

    [Fact]
    public void DesktopPlayerWalksRunsAndJumpsWithTheKeys()
    {
        var loop = ParkWorld();
        var keys = ScriptedInputSource.Install();
        using var room = new Room(loop);
        var player = room.Spawn(PlayerTemplates.Player2D, new Vector3(120f, 9.2f, 10f));
        var mover = player.GetComponentInChildren<MoveControl>()!;
        fixture.Window.Attach(loop);
        loop.RunFrames(30, 1f / 60f);
        var start = player.transform.position;

        keys.Press(KeyCode.W).Press(KeyCode.LeftShift);
        loop.RunFrames(90, 1f / 60f);
        keys.Tap(KeyCode.Space);
        var jumped = false;
        for (var i = 0; i < 40; i++)
        {
            loop.Step(1f / 60f);
            jumped |= mover.CurrentStateName == "Jumping";
        }
        Assert.True(jumped);
        var image = fixture.Capture(loop, frames: 3);
        Save(image, "movement-2d-jump.png");
        keys.ReleaseAll();
        Assert.True(player.transform.position.Z - start.Z > 5f, $"walked to {player.transform.position}");

        // Seen from behind: the body (blue) stands in the middle of the picture.
        var body = Pixels.Centroid(image, c => c.b > 0.45f && c.b > c.r + 0.25f && c.g > c.r + 0.1f);
        Assert.True(body.Count > 200, $"{body.Count} body pixels");
        Assert.InRange(body.X, image.width / 3f, image.width * 2f / 3f);
    }
}
