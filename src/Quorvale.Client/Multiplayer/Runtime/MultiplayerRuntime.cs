using Quorvale.Engine;
using Quorvale.Net;

namespace Quorvale.Multiplayer;

/// <summary>
/// The multiplayer state of one engine loop: the room client the scene components talk to, and the
/// single instances and static events the scene components expose. Kept per loop so a new loop (a test,
/// a restart) never sees the objects of an old one. The client is serviced once a frame after LateUpdate.
/// </summary>
public sealed class MultiplayerRuntime : EngineService
{
    private NetClient? client;

    private Func<NetClient> clientFactory = () => new NetClient();
    private Action quitApplication = () => Engine.Logging.Log.Warning("Quit asked, but no application is installed.");
    private Action? fadeToBlack;

    // The hooks below belong to the current loop: each new loop starts from the defaults.

    /// <summary>Makes the loop's client; the application and tests replace it (address, transport).</summary>
    public static Func<NetClient> ClientFactory { get => Current.clientFactory; set => Current.clientFactory = value; }

    /// <summary>Ends the program (the disconnect view's button); the application installs its own.</summary>
    public static Action QuitApplication { get => Current.quitApplication; set => Current.quitApplication = value; }

    /// <summary>Starts the black full-view fade when the scene has one.</summary>
    public static Action? FadeToBlack { get => Current.fadeToBlack; set => Current.fadeToBlack = value; }

    public static MultiplayerRuntime Current => EngineLoop.Current.Service<MultiplayerRuntime>();

    /// <summary>The loop's room client, created on first use with the engine's object factory and scene loader.</summary>
    public NetClient Client => client ??= Prepare(clientFactory());

    public bool HasClient => client is not null;

    /// <summary>Uses <paramref name="netClient"/> as this loop's room client.</summary>
    public void Install(NetClient netClient) => client = Prepare(netClient);

    // Per-loop singletons and static-event storage of the scene components.
    internal ServerSide.PUN.PhotonMultiplayerControl? MultiplayerControl;
    internal ServerSide.PUN.DisconnectViewControl? DisconnectView;
    internal ServerSide.PUN.PlayersContainer? Players;
    internal ServerSide.PUN.PhotonRoomPropertiesControl? RoomProperties;
    internal ServerSide.RootAdmin.MasterClientControl? MasterClientPanel;
    internal Action? JoinedToRoom;
    internal Action<string, string>? LogWritten;
    internal Action<ServerSide.PUN.PhotonEventCodeType, object?[]?>? EventReceived;

    /// <summary>The sender actor of the event being handed to its subscribers; none outside that.</summary>
    internal int? DispatchingSender;
    internal Action? RoomPropertiesChanged;
    internal Action<NetPlayer>? LocalPunPlayerAdded;
    internal Action<NetPlayer>? PunPlayerAdded;
    internal Action<NetPlayer>? PunPlayerRemoved;
    internal Action<AndroidPlayer.PlayerManager>? LocalPlayerAdded;
    internal Action<AndroidPlayer.PlayerManager>? PlayerAdded;
    internal Action<AndroidPlayer.PlayerManager>? PlayerRemoved;

    protected override void OnAttached()
    {
        Loop.NetworkSendHook += Pump;
    }

    private void Pump() => client?.Service();

    private static NetClient Prepare(NetClient netClient)
    {
        if (netClient.ObjectFactory is PlainNetObjectFactory)
        {
            netClient.ObjectFactory = new EngineNetObjectFactory();
        }
        netClient.SceneLoader ??= new EngineSceneLoader();
        return netClient;
    }
}

/// <summary>Loads the levels the room asks for (and the portal's) through the engine's scene manager.</summary>
public sealed class EngineSceneLoader : ISceneLoader
{
    public void LoadLevel(int buildIndex) => SceneManager.LoadSceneAsync(buildIndex);

    public void LoadLevel(string sceneName) => SceneManager.LoadSceneAsync(sceneName);
}
