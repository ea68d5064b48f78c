using System.Numerics;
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
/// Two room clients on the in-memory network: A is this window's client, whose players the engine builds; B is the
/// other user, whose own player object only writes streams.
/// </summary>
internal sealed class TwoPlayerRoom : IDisposable
{
    private readonly EngineLoop loop;
    private readonly InMemoryRoomHost rooms = new(withAuthority: false, manualTime: false);

    public TwoPlayerRoom(EngineLoop loop, string remoteTemplate, Action<GameObject>? prepareWriter = null)
    {
        this.loop = loop;
        A = new NetClient(rooms.CreateTransport()) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(A);
        PlayerTemplates.Register();
        Container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
        var factory = new PlainNetObjectFactory();
        factory.Register(remoteTemplate, view =>
        {
            var writer = Templates.Get(remoteTemplate).Instantiate(new Vector3(0f, -50f, 0f), Quaternion.Identity);
            prepareWriter?.Invoke(writer);
            view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
            view.Tag = writer;
        });
        B = new NetClient(rooms.CreateTransport()) { GameVersion = "2.0", ObjectFactory = factory };
    }

    public NetClient A { get; }

    public NetClient B { get; }

    public PlayersContainer Container { get; }

    /// <summary>The object that writes B's player streams.</summary>
    public GameObject Writer => (GameObject)B.Views.Single(v => v.IsMine).Tag!;

    /// <summary>Both join one room with their properties and make their players; answers once A sees B's player.</summary>
    public void Join(string room, PropertyTable aProperties, PropertyTable bProperties, string localTemplate, string remoteTemplate)
    {
        A.SetLocalPlayerProperties(aProperties);
        B.SetLocalPlayerProperties(bProperties);
        Assert.True(A.Connect(rooms.Host, rooms.Port));
        Assert.True(B.Connect(rooms.Host, rooms.Port));
        WaitUntil(() => A.State == ClientState.ConnectedToMaster && B.State == ClientState.ConnectedToMaster);
        A.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        WaitUntil(() => A.InRoom);
        B.JoinRoom(room);
        WaitUntil(() => B.InRoom);
        A.Instantiate(localTemplate, Vector3.Zero, Quaternion.Identity);
        B.Instantiate(remoteTemplate, Vector3.Zero, Quaternion.Identity);
        WaitUntil(() => Container.PlayersOthers.Count == 1);
    }

    /// <summary>B sends its streams and the room, B and the window's loop move on, for a number of frames.</summary>
    public void SendFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            B.SendStreams();
            Pump();
        }
    }

    public void Pump()
    {
        rooms.Server.Pump();
        B.Service();
        loop.Step();
        rooms.Server.Pump();
    }

    public void WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 400 && !condition(); i++)
        {
            Pump();
        }
        Assert.True(condition());
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }

    /// <summary>A dim sky, a grey floor with a collider, a sun and the scene's own camera; answers that camera.</summary>
    public static Camera StageFloor()
    {
        RenderSettings.skyColor = new Color(0.2f, 0.2f, 0.25f);
        RenderSettings.horizonColor = new Color(0.3f, 0.3f, 0.32f);
        var floor = Primitives.Create(PrimitiveType.Cube, new Color(0.35f, 0.35f, 0.35f), "Floor");
        floor.transform.localScale = new Vector3(40f, 1f, 40f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>();
        new GameObject("Sun").AddComponent<Light>().transform.rotation = MathX.Euler(50f, -30f, 0f);
        return new GameObject("Scene Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    /// <summary>Keeps a captured picture as a PNG when QUORVALE_SHOT_DIR names a folder, for looking at by hand.</summary>
    public static void KeepShot(Quorvale.Engine.Texture2D image, string fileName)
    {
        if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is not { Length: > 0 } dir)
        {
            return;
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels.ToArray(), image.width, image.height, ColorComponents.RedGreenBlueAlpha, png);
        AtomicFile.WriteAllBytes(Path.Combine(dir, fileName), png.ToArray());
    }
}
