using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;
using StbImageWriteSharp;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// The local player of one launch mode looks at another user's player of the other mode, both in one room of a
/// room server on the in-memory network: the local camera draws the window and the remote copy stands in view.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayerWindowTests(WindowFixture fixture)
{
    [Theory]
    [InlineData("Player2D", "PlayerVR")]
    [InlineData("PlayerVR", "Player2D")]
    public void LocalPlayersCamera_ShowsTheOtherUsersPlayer(string localTemplate, string remoteTemplate)
    {
        var loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        RenderSettings.skyColor = new Color(0.2f, 0.2f, 0.25f);
        RenderSettings.horizonColor = new Color(0.3f, 0.3f, 0.32f);
        var floor = Primitives.Create(PrimitiveType.Cube, new Color(0.35f, 0.35f, 0.35f), "Floor");
        floor.transform.localScale = new Vector3(40f, 1f, 40f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(50f, -30f, 0f);
        var sceneCamera = new GameObject("Scene Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();

        var network = new InMemoryNetwork();
        var server = new RoomServer.RoomServer(new RoomServerOptions());
        var transport = network.Listen();
        server.AddTransport(transport, trusted: true);
        var a = new NetClient(network.CreateClient()) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(a);
        PlayerTemplates.Register();
        var container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
        var bFactory = new PlainNetObjectFactory();
        bFactory.Register(remoteTemplate, view =>
        {
            var writer = Templates.Get(remoteTemplate).Instantiate(new Vector3(0f, -50f, 0f), Quaternion.Identity);
            view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
            view.Tag = writer;
        });
        var b = new NetClient(network.CreateClient()) { GameVersion = "2.0", ObjectFactory = bFactory };
        try
        {
            void Pump()
            {
                server.Pump();
                b.Service();
                loop.Step();
                server.Pump();
            }
            void WaitUntil(Func<bool> condition)
            {
                for (var i = 0; i < 400 && !condition(); i++)
                {
                    Pump();
                }
                Assert.True(condition());
            }
            a.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "local" });
            b.SetLocalPlayerProperties(new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "remote" });
            Assert.True(a.Connect("memory", transport.Port));
            Assert.True(b.Connect("memory", transport.Port));
            WaitUntil(() => a.State == ClientState.ConnectedToMaster && b.State == ClientState.ConnectedToMaster);
            a.CreateRoom("Window Room", new RoomOptions { MaxPlayers = 4 });
            WaitUntil(() => a.InRoom);
            b.JoinRoom("Window Room");
            WaitUntil(() => b.InRoom);

            a.Instantiate(localTemplate, Vector3.Zero, Quaternion.Identity);
            b.Instantiate(remoteTemplate, Vector3.Zero, Quaternion.Identity);
            WaitUntil(() => container.PlayersOthers.Count == 1);
            var remote = container.PlayersOthers[0];
            var writer = (GameObject)b.Views.Single(v => v.IsMine).Tag!;
            // The other user walks to a spot in front of the local player and faces them.
            writer.transform.SetPositionAndRotation(new Vector3(0f, 0f, 3f), MathX.Euler(0f, 180f, 0f));
            for (var i = 0; i < 5; i++)
            {
                b.SendStreams();
                Pump();
            }
            Assert.Equal(3f, remote.transform.position.Z, 1);
            Assert.False(sceneCamera.gameObject.activeSelf);

            var image = fixture.Capture(loop, frames: 4);
            if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is { Length: > 0 } dir)
            {
                using var png = new MemoryStream();
                new ImageWriter().WritePng(image.Pixels.ToArray(), image.width, image.height, ColorComponents.RedGreenBlueAlpha, png);
                AtomicFile.WriteAllBytes(Path.Combine(dir, $"player-{localTemplate}-sees-{remoteTemplate}.png"), png.ToArray());
            }

            var body = Pixels.Centroid(image, c => IsBodyBlue(c));
            // Skin tones, however the light falls on them (the help text is white, floor and sky grey).
            var head = Pixels.Centroid(image, c => c.r > 0.35f && c.g > 0.28f && c.r > c.b + 0.08f && c.r >= c.g);
            Assert.True(body.Count > 300, $"{body.Count} body pixels");
            Assert.True(head.Count > 30, $"{head.Count} head pixels");
            // The remote player stands straight ahead: its head is drawn in the middle third of the width.
            Assert.InRange(head.X, image.width / 3f, image.width * 2f / 3f);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }

    private static bool IsBodyBlue(Color c) => c.b > 0.45f && c.b > c.r + 0.25f && c.g > c.r + 0.1f;
}
