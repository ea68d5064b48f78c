using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.Startup;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.ServerSide.PUN;

/// <summary>Custom event codes; the number is the event's code byte.</summary>
public enum PhotonEventCodeType
{
    PLAYER_CONNECTED_TO_MASTER_CLIENT = 0,
    CLOSE_ROOM = 1,
    OPEN_ROOM = 2,
    KICK_PLAYER = 3,
    VOICE_TRANSMIT_ENABLE = 4,
    UPDATE_PARCEL = 5,
    UPDATE_SYNC_DATA = 6,
    EVENTS = 8,
    GAME_EVENT = 9,
}

public static class PhotonEventCodeHelper
{
    public static byte ConvertToByte(PhotonEventCodeType code) => unchecked((byte)(int)code);
}

/// <summary>
/// Every custom event passes through here: sending (always reliable) and handing each received event
/// to the subscribers of <see cref="OnReceiveEvent"/>.
/// </summary>
public class PhotonEventControl : Behaviour, INetCallbacks
{
    private NetClient? _client;

    /// <summary>Every custom event received, with its data (null when it carried none).</summary>
    public static event Action<PhotonEventCodeType, object?[]?>? OnReceiveEvent
    {
        add => MultiplayerRuntime.Current.EventReceived += value;
        remove => MultiplayerRuntime.Current.EventReceived -= value;
    }

    /// <summary>
    /// While an event is handed to the subscribers: the actor that sent it, so a subscriber can tell the master's
    /// orders from anyone else's. None when a subscriber is called otherwise.
    /// </summary>
    public static int? DispatchingSender => MultiplayerRuntime.Current.DispatchingSender;

    protected override void OnEnable()
    {
        _client = MultiplayerRuntime.Current.Client;
        _client.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        _client?.RemoveCallbackTarget(this);
        _client = null;
    }

    public static bool SendEvent(PhotonEventCodeType code, object?[]? data, ReceiverGroup receivers, EventCaching caching) =>
        TrySendEvent(PhotonEventCodeHelper.ConvertToByte(code), data, new EventOptions { Receivers = receivers, Caching = caching });

    public static bool SendEventToActors(PhotonEventCodeType code, object?[]? data, ReceiverGroup receivers, int[] actors) =>
        TrySendEvent(PhotonEventCodeHelper.ConvertToByte(code), data, new EventOptions { Receivers = receivers, TargetActors = actors });

    /// <summary>The service's raise-event call; every custom event goes reliably.</summary>
    public static bool TrySendEvent(byte code, object?[]? data, EventOptions options) =>
        MultiplayerRuntime.Current.Client.RaiseEvent(code, data, options);

    /// <summary>Tells the room's master client who the local user is (database id and login token).</summary>
    public static void LocalPlayerConnectedToMC(long dataBaseId)
    {
        if (MultiplayerRuntime.Current.Client.IsMasterClient)
        {
            return;
        }
        SendEvent(PhotonEventCodeType.PLAYER_CONNECTED_TO_MASTER_CLIENT, [dataBaseId, ArgumentsContainer.GetToken()], ReceiverGroup.MasterClient, EventCaching.DoNotCache);
    }

    void INetCallbacks.OnEvent(NetEvent netEvent) => Receive(netEvent);

    internal void Receive(NetEvent netEvent)
    {
        if (netEvent.Code >= KnownEventCodes.FirstReserved)
        {
            return;
        }
        var code = (PhotonEventCodeType)netEvent.Code;
        EngineLog.Info("Receive Photon Event [" + code + "]\n" + Describe(netEvent));

        // Kicks, closes and the other room-wide orders count only from the room's master client.
        var room = _client?.CurrentRoom;
        if (KnownEventCodes.IsAuthorityOnly(netEvent.Code) && (room is null || netEvent.Sender != room.MasterClientId))
        {
            EngineLog.Warning($"Event [{code}] from actor {netEvent.Sender}, who is not the master client, ignored.");
            return;
        }
        if (netEvent.Data is not (null or object?[]))
        {
            EngineLog.Warning($"Event [{code}] carries {netEvent.Data.GetType().Name} instead of an object array; ignored.");
            return;
        }
        var handlers = MultiplayerRuntime.Current.EventReceived;
        if (handlers is null)
        {
            return;
        }
        var runtime = MultiplayerRuntime.Current;
        var outer = runtime.DispatchingSender;
        runtime.DispatchingSender = netEvent.Sender;
        try
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<PhotonEventCodeType, object?[]?>>())
            {
                try
                {
                    handler(code, (object?[]?)netEvent.Data);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"A handler of event [{code}] failed");
                }
            }
        }
        finally
        {
            runtime.DispatchingSender = outer;
        }
    }

    // The data's shape only: values may hold a login token, which never goes to the log.
    private static string Describe(NetEvent netEvent)
    {
        var data = netEvent.Data switch
        {
            null => "no data",
            object?[] items => "[" + string.Join(", ", items.Select(i => i?.GetType().Name ?? "null")) + "]",
            var other => other.GetType().Name,
        };
        return "Code: " + netEvent.Code + " Sender: " + netEvent.Sender + " Data: " + data;
    }
}
