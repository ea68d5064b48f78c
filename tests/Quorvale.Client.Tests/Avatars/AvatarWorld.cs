using System.Numerics;
using System.Text;
using Builder.Queue;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Containers;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Client.Tests.BundleSystem;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>
/// One engine loop with the avatar containers, the bundle system on a fake bundle service, and a room server on the
/// in-memory network. Client A is this loop's room client; each other user is a bare client whose player is a
/// writer copy of the same template (so its stream is written by the real components in template order).
/// </summary>
public sealed class AvatarWorld : IDisposable
{
    public const string RoomName = "Avatar Room";

    // The network's clock moves a frame's worth with each pump: streams are read at the time they were written.
    private readonly InMemoryRoomHost rooms = new(withAuthority: false, passMs: 16);
    private readonly GameObject bundles;
    private readonly BundlesLoadingQueue queue;
    private readonly string cacheRoot = Path.Combine(Path.GetTempPath(), "quorvale-avatar-tests-" + Guid.NewGuid().ToString("N"));

    public AvatarWorld()
    {
        Loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        A = new NetClient(rooms.CreateTransport(), rooms.ClientTime) { GameVersion = "2.0" };
        MultiplayerRuntime.Current.Install(A);
        PlayerTemplates.Register();
        Container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();

        bundles = new GameObject("Bundles");
        queue = bundles.AddComponent<BundlesLoadingQueue>();
        queue.Clear();
        bundles.AddComponent<BundlesManager>();
        BundleCacheControl.Instance = new BundleCacheControl(new BundleCacheHelper(cacheRoot));
        BundleSystemSettings.Install(b => b with { BundlesApi = BundleTestRig.Api, TokenProvider = () => "token-1" });
        Service = new FakeBundleService();
        BundleDownloader.Http = new HttpClient(Service);
        Avatars = AvatarScene.AddTo();
        Loop.Step();
    }

    public EngineLoop Loop { get; }

    public NetClient A { get; }

    public List<NetClient> Others { get; } = [];

    public PlayersContainer Container { get; }

    public AvatarsContainerControl Avatars { get; }

    public FakeBundleService Service { get; }

    public static string CustomUrl(int bundleId, string owner) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("1|" + bundleId + "|" + owner));

    /// <summary>A frame: the others' sends reach A within it, so nothing they sent is still on its way when it returns.</summary>
    public void Pump()
    {
        rooms.Pump();
        foreach (var other in Others)
        {
            other.Service();
        }
        rooms.Server.Pump();
        Loop.Step(1f / 60f);
        rooms.Server.Pump();
    }

    public void WaitUntil(Func<bool> condition, string what, int frames = 400)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Pump();
            if (MainThreadQueue.Count == 0)
            {
                Thread.Yield();
            }
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void RunSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            Pump();
        }
    }

    private void Connect(NetClient client, string dbId, string nick, string avatarUrl)
    {
        var properties = new PropertyTable { [KnownPlayerKeys.DataBaseId] = dbId, ["3"] = nick };
        if (avatarUrl.Length > 0)
        {
            properties[((int)PlayerPropertiesType.MODEL_AVATAR_URL).ToString(System.Globalization.CultureInfo.InvariantCulture)] = avatarUrl;
        }
        client.SetLocalPlayerProperties(properties);
        Assert.True(client.Connect(rooms.Host, rooms.Port));
        WaitUntil(() => client.State == ClientState.ConnectedToMaster, "the connection of " + nick);
    }

    /// <summary>A is in the room (and its master) with its own player of <paramref name="template"/>.</summary>
    public PlayerManager LocalPlayer(string template, string avatarUrl = "")
    {
        Connect(A, "101", "alice", avatarUrl);
        Assert.True(A.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 20 }));
        WaitUntil(() => A.InRoom, "A in the room");
        Assert.NotNull(A.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        return Container.LocalPlayerManager!;
    }

    /// <summary>Another user joins with a player of <paramref name="template"/> standing at <paramref name="position"/>.</summary>
    public (PlayerManager Remote, NetClient Client, GameObject Writer) RemotePlayer(string template, string dbId, Vector3 position, string avatarUrl = "")
    {
        var factory = new PlainNetObjectFactory();
        GameObject? writer = null;
        factory.Register(template, view =>
        {
            writer = Templates.Get(template).Instantiate(position, Quaternion.Identity);
            writer.name = "Writer " + dbId;
            // Wires the components to their manager, so the writer streams in its template's launch mode.
            writer.GetComponent<PlayerManager>()!.FindComponents(false);
            view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
            view.Tag = writer;
        });
        var client = new NetClient(rooms.CreateTransport(), rooms.ClientTime) { GameVersion = "2.0", ObjectFactory = factory };
        Others.Add(client);
        Connect(client, dbId, "user" + dbId, avatarUrl);
        Assert.True(client.JoinRoom(RoomName));
        WaitUntil(() => client.InRoom, dbId + " in the room");
        var before = Container.PlayersOthers.Count;
        Assert.NotNull(client.Instantiate(template, position, Quaternion.Identity));
        WaitUntil(() => Container.PlayersOthers.Count == before + 1, dbId + "'s player on A");
        var remote = Container.PlayersOthers.Single(p => p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == dbId);
        SendStreams(client);
        return (remote, client, writer!);
    }

    /// <summary>The client writes its player's stream now and A reads it.</summary>
    public void SendStreams(NetClient client)
    {
        client.SendStreams();
        rooms.Server.Pump();
        Loop.Step(1f / 60f);
    }

    private bool PlayersLoading() =>
        Container.PlayersOthers.Append(Container.LocalPlayerManager).Any(p => p && p!.GetBundleRef is { IsLoading: true });

    public void Dispose()
    {
        // Loads held open end now, so no work of this loop is left running into the next test.
        Service.FileGate?.TrySetCanceled();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (PlayersLoading() && DateTime.UtcNow < deadline)
        {
            Loop.Step(1f / 60f);
            Thread.Yield();
        }
        queue.Clear();
        EngineObject.DestroyImmediate(bundles);
        EngineObject.DestroyImmediate(Avatars.gameObject);
        A.Dispose();
        foreach (var other in Others)
        {
            other.Dispose();
        }
        BundleCacheControl.Instance = null;
        try
        {
            Directory.Delete(cacheRoot, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
