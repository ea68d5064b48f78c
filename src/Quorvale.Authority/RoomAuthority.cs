using System.Collections.Concurrent;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.Authority;

/// <summary>
/// One duty of the authority (login checks now; later the race, boards, animals, elevators). Every member
/// is called on the authority's thread from <see cref="RoomAuthority.Service"/>.
/// </summary>
public interface IAuthorityModule
{
    void Attach(RoomAuthority authority) { }

    void OnJoinedRoom() { }

    void OnPlayerEntered(NetPlayer player) { }

    void OnPlayerLeft(NetPlayer player) { }

    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }

    void OnEvent(NetEvent netEvent) { }

    /// <summary>Called on every service pass with the authority's clock in seconds.</summary>
    void Tick(double now) { }
}

/// <summary>
/// The main room's master participant: a client of the room server that presents the server's key, so it
/// becomes the room's permanent authority and master. It hosts the modules that answer what clients send
/// to the master client.
/// </summary>
public sealed class RoomAuthority : INetCallbacks, IDisposable
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<IAuthorityModule> modules = [];
    private readonly HashSet<int> kicked = [];
    private readonly string roomName;

    public RoomAuthority(IClientTransport transport, string authorityKey, string roomName, TimeProvider? time = null)
    {
        this.roomName = roomName;
        Client = new NetClient(transport, time) { AuthorityKey = authorityKey, GameVersion = "authority" };
        Client.AddCallbackTarget(this);
    }

    public NetClient Client { get; }

    public bool InRoom => Client.InRoom && Client.CurrentRoom!.Name == roomName;

    public IReadOnlyList<IAuthorityModule> Modules => modules;

    public void Add(IAuthorityModule module)
    {
        modules.Add(module);
        module.Attach(this);
    }

    public T? Get<T>() where T : class, IAuthorityModule => modules.OfType<T>().FirstOrDefault();

    public bool Connect(string host, int port) => Client.Connect(host, port);

    /// <summary>Runs work from another thread (e.g. a finished HTTP call) on the authority's thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Posted work not yet run.</summary>
    public int PostedCount => posted.Count;

    public void Service()
    {
        using var logSource = Log.OnThread(LogSource.Authority);
        Client.DispatchIncoming();
        while (posted.TryDequeue(out var action))
        {
            Guard("posted work", action);
        }
        Each(Client.Time, static (m, time) => m.Tick(time));
        Client.SendOutgoing();
    }

    /// <summary>Sends a reliable event to one actor.</summary>
    public bool SendTo(int actor, byte code, object? data) =>
        Client.RaiseEvent(code, data, new EventOptions { TargetActors = [actor] });

    public bool Kick(int actor, string reason)
    {
        Log.Warning($"Kicking actor {actor}: {reason}");
        if (!Client.KickPlayer(actor))
        {
            return false;
        }
        kicked.Add(actor);
        return true;
    }

    /// <summary>
    /// Kicked and not yet seen to leave: the server has already taken it out of the room, so nothing more is said
    /// about it (a login check finishing now would name an actor the server no longer knows).
    /// </summary>
    public bool IsKicked(int actor) => kicked.Contains(actor);

    void INetCallbacks.OnConnectedToMaster() => Client.JoinRoom(roomName);

    void INetCallbacks.OnJoinRoomFailed(short returnCode, string message) =>
        Log.Error($"The authority could not join room \"{roomName}\": {returnCode} {message}");

    void INetCallbacks.OnJoinedRoom()
    {
        kicked.Clear();
        Log.Info($"The authority is in room \"{roomName}\" as actor {Client.LocalPlayer.ActorNumber}.");
        foreach (var module in modules)
        {
            Guard(module.GetType().Name, module.OnJoinedRoom);
        }
    }

    void INetCallbacks.OnPlayerEnteredRoom(NetPlayer player) => Each(player, static (m, p) => m.OnPlayerEntered(p));

    void INetCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        kicked.Remove(player.ActorNumber);
        Each(player, static (m, p) => m.OnPlayerLeft(p));
    }

    void INetCallbacks.OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) =>
        Each((player, changed), static (m, a) => m.OnPlayerPropertiesChanged(a.player, a.changed));

    void INetCallbacks.OnEvent(NetEvent netEvent) => Each(netEvent, static (m, e) => m.OnEvent(e));

    void INetCallbacks.OnDisconnected(DisconnectCause cause) =>
        Log.Error("The authority lost the room server: " + cause.UpperName());

    // Static calls with their argument passed through: this runs for every event and pass, so no closures.
    private void Each<TArg>(TArg arg, Action<IAuthorityModule, TArg> call)
    {
        foreach (var module in modules)
        {
            try
            {
                call(module, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"The authority's {module.GetType().Name} failed");
            }
        }
    }

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"The authority's {what} failed");
        }
    }

    public void Dispose() => Client.Dispose();

    /// <summary>The event codes a module may care about, shared with the clients.</summary>
    public static class Codes
    {
        public const byte Login = KnownEventCodes.PlayerConnectedToMasterClient;
    }
}
