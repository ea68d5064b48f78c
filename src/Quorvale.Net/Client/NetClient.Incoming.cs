/*
 * Takes what the transport delivers and turns it into client state and callbacks. OnData reads the
 * kind from the first byte and passes the rest to Handle, whose cases decode the fields, update
 * State, the lobby, the room, the players or the networked views, and then raise the matching
 * callback. Joining a room goes through OnRoomJoined, or through EnterOfflineRoom when no server
 * is involved. Both start with ClearRoom, as does every way out of a room shown here, so objects
 * and the actor number of one room don't leak into the next.
 */
using Quorvale.Engine.Logging;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

public sealed partial class NetClient
{
    void IClientTransportListener.OnConnected()
    {
        // The server greets with its clock and rates; the connection counts as ready from then on.
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnectReason reason, ReadOnlySpan<byte> detail)
    {
        // A second disconnect, or one that arrives in offline mode, changes nothing and raises
        // nothing.
        if (State == ClientState.Disconnected || offline)
        {
            return;
        }
        // Worked out before State is overwritten below, because a State of Disconnecting is what
        // marks the disconnect as the user's own choice.
        var cause = ServerLink.CauseOf(reason, detail, leavingByChoice: State == ClientState.Disconnecting);
        // Listeners that were in a room hear OnLeftRoom first and OnDisconnected last, once State
        // and LastDisconnectCause are set.
        ClearRoom(raiseLeft: true);
        CurrentLobby = null;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Raise(c => c.OnDisconnected(cause));
    }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // An empty payload has no kind byte, so reading data[0] would throw.
        if (data.IsEmpty)
        {
            return;
        }
        var kind = (MessageKind)data[0];
        // A malformed message is logged and dropped, and the connection carries on. Only
        // WireFormatException is caught, so other exceptions pass to the caller.
        try
        {
            // Reading starts at offset 1, just past the kind byte.
            var reader = new WireReader(data, 1);
            Handle(kind, ref reader);
        }
        catch (WireFormatException ex)
        {
            dropLog.Drop($"{kind} message from the server: {ex.Message}");
        }
    }

    /// <summary>
    /// Nearly every case reads all its fields and calls ExpectEnd before it touches any state, so a
    /// message that fails to decode leaves nothing half applied. Keep that order when adding a
    /// kind.
    /// </summary>
    private void Handle(MessageKind kind, ref WireReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome:
            {
                var serverMs = r.ReadInt32();
                var rate = r.ReadInt32();
                r.ExpectEnd();
                // No round trip has been measured yet, so the delay is given as 0; the ping sent
                // below brings a Pong that allows for it.
                clock.Observe(serverMs, 0, LocalMs);
                // Held to 1 to 60, so a rate of 0 becomes 1 and 100 becomes 60.
                SerializationRate = Math.Clamp(rate, 1, 60);
                // A Welcome in any other state still updates the clock and the rate, but raises no
                // callbacks.
                if (State == ClientState.Connecting)
                {
                    State = ClientState.ConnectedToMaster;
                    clock.PingNow();
                    Raise(c => c.OnConnected());
                    Raise(c => c.OnConnectedToMaster());
                }
                break;
            }
            case MessageKind.Pong:
            {
                var sentLocal = r.ReadInt32();
                var serverMs = r.ReadInt32();
                r.ExpectEnd();
                // Wrapping subtraction stays right when the 32-bit clock overflows between ping
                // and pong: sent at 2147483600 and received at -2147483596 gives 100 ms.
                var rtt = unchecked((int)LocalMs - sentLocal);
                // A negative round trip, or one of a minute or more, is ignored rather than
                // allowed to shift the clock.
                if (rtt is >= 0 and < 60000)
                {
                    // The one-way delay is taken as half the round trip, so 80 ms counts as 40.
                    clock.Observe(serverMs, rtt / 2, LocalMs);
                }
                break;
            }
            case MessageKind.LobbyJoined:
            {
                var name = r.ReadText();
                r.ExpectEnd();
                // Only the state change depends on having asked for a lobby; the lobby is recorded
                // and the callback raised in any case.
                if (State == ClientState.JoiningLobby)
                {
                    State = ClientState.InLobby;
                }
                CurrentLobby = new LobbyInfo(name);
                Raise(c => c.OnJoinedLobby());
                break;
            }
            case MessageKind.LobbyLeft:
                r.ExpectEnd();
                if (State == ClientState.InLobby)
                {
                    State = ClientState.ConnectedToMaster;
                }
                CurrentLobby = null;
                Raise(c => c.OnLeftLobby());
                break;
            case MessageKind.RoomList:
            {
                var entries = r.ReadOptionalObjectArray() ?? [];
                r.ExpectEnd();
                var list = new List<RoomInfo>(entries.Length);
                foreach (var entry in entries)
                {
                    // An entry that is not exactly name, player count, maximum and open flag is
                    // skipped, and the rest of the list is kept.
                    if (entry is object?[] { Length: 4 } e && e[0] is string name && e[1] is int count && e[2] is int max && e[3] is bool open)
                    {
                        list.Add(new RoomInfo(name, count, max, open));
                    }
                }
                // Each message replaces the whole list; nothing is merged with the previous one.
                roomList = list;
                Raise(c => c.OnRoomListUpdate(list));
                break;
            }
            case MessageKind.JoinFailed:
            case MessageKind.CreateFailed:
            {
                var code = r.ReadInt16();
                var message = r.ReadText();
                r.ExpectEnd();
                if (State == ClientState.Joining)
                {
                    // A failed attempt returns to where it began: the lobby if one is still
                    // recorded, otherwise the master state.
                    State = CurrentLobby is null ? ClientState.ConnectedToMaster : ClientState.InLobby;
                }
                if (kind == MessageKind.JoinFailed)
                {
                    Raise(c => c.OnJoinRoomFailed(code, message));
                }
                else
                {
                    Raise(c => c.OnCreateRoomFailed(code, message));
                }
                break;
            }
            case MessageKind.RoomCreated:
                r.ExpectEnd();
                Raise(c => c.OnCreatedRoom());
                break;
            case MessageKind.RoomJoined:
                OnRoomJoined(ref r);
                break;
            case MessageKind.RoomLeft:
                r.ExpectEnd();
                // Raising is turned off here because OnLeftRoom is raised below, once State and
                // CurrentLobby are up to date.
                ClearRoom(raiseLeft: false);
                if (State == ClientState.Leaving || State == ClientState.InRoom)
                {
                    State = ClientState.ConnectedToMaster;
                }
                CurrentLobby = null;
                Raise(c => c.OnLeftRoom());
                break;
            case MessageKind.PlayerEntered:
            {
                var actor = r.ReadInt32();
                var props = r.ReadPropertyTable();
                r.ExpectEnd();
                // The local player and actors already listed are ignored, so a repeated message
                // neither replaces a NetPlayer nor raises the callback twice.
                if (CurrentRoom is null || actor == LocalPlayer.ActorNumber || CurrentRoom.PlayersByActor.ContainsKey(actor))
                {
                    break;
                }
                var player = new NetPlayer(this, actor, false, props);
                CurrentRoom.PlayersByActor[actor] = player;
                Raise(c => c.OnPlayerEnteredRoom(player));
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var actor = r.ReadInt32();
                r.ExpectEnd();
                // The player is removed before the callback, so listeners get the NetPlayer but no
                // longer find it in the room.
                if (CurrentRoom is null || actor == LocalPlayer.ActorNumber || !CurrentRoom.PlayersByActor.Remove(actor, out var player))
                {
                    break;
                }
                Raise(c => c.OnPlayerLeftRoom(player));
                break;
            }
            case MessageKind.PlayerPropertiesChanged:
            {
                var actor = r.ReadInt32();
                var changed = r.ReadPropertyTable();
                r.ExpectEnd();
                if (CurrentRoom?.GetPlayer(actor) is { } player)
                {
                    // Merged first, so listeners see the full new properties on the player and
                    // only the changed ones in the argument.
                    player.CustomProperties.Merge(changed);
                    Raise(c => c.OnPlayerPropertiesUpdate(player, changed));
                }
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                var changed = r.ReadPropertyTable();
                r.ExpectEnd();
                if (CurrentRoom is not null)
                {
                    CurrentRoom.CustomProperties.Merge(changed);
                    Raise(c => c.OnRoomPropertiesUpdate(changed));
                }
                break;
            }
            case MessageKind.MasterChanged:
            {
                var actor = r.ReadInt32();
                r.ExpectEnd();
                if (CurrentRoom is not null && CurrentRoom.MasterClientId != actor)
                {
                    CurrentRoom.MasterClientId = actor;
                    // Null when the new master is not among the known players; the callback is
                    // still raised.
                    var master = CurrentRoom.GetPlayer(actor);
                    Raise(c => c.OnMasterClientSwitched(master));
                }
                break;
            }
            case MessageKind.Event:
            {
                var code = r.ReadByte();
                var sender = r.ReadInt32();
                var data = r.ReadValue();
                r.ExpectEnd();
                if (CurrentRoom is not null)
                {
                    DeliverEvent(code, sender, data);
                }
                break;
            }
            case MessageKind.Instantiated:
            {
                var owner = r.ReadInt32();
                var body = InstantiationBody.Read(ref r);
                var sentAt = r.ReadInt32();
                r.ExpectEnd();
                OnRemoteInstantiated(owner, body, sentAt);
                break;
            }
            case MessageKind.Destroyed:
            {
                var viewId = r.ReadInt32();
                r.ExpectEnd();
                if (views.TryGet(viewId, out var view))
                {
                    RemoveView(view);
                }
                break;
            }
            case MessageKind.RpcCall:
            {
                var sender = r.ReadInt32();
                var viewId = r.ReadInt32();
                var method = r.ReadText();
                var args = r.ReadOptionalObjectArray() ?? [];
                var sentAt = r.ReadInt32();
                r.ExpectEnd();
                if (views.TryGet(viewId, out var view))
                {
                    // The sender in the message info is null when that actor is not in the room,
                    // for example because it has already left.
                    InvokeRpc(view, method, args, new NetMessageInfo(CurrentRoom?.GetPlayer(sender), sentAt, view));
                }
                break;
            }
            case MessageKind.StreamBatch:
                // Entries follow one another to the end of the message with no count in front.
                // Each is applied as soon as it is read, so a malformed one stops the batch but
                // leaves the earlier ones applied.
                while (!r.AtEnd)
                {
                    var sender = r.ReadInt32();
                    var sentAt = r.ReadInt32();
                    var viewId = r.ReadInt32();
                    OnStreamEntry(sender, sentAt, viewId, r.ReadBytes());
                }
                break;
            case MessageKind.LevelLoaded:
            {
                var level = r.ReadValue();
                r.ExpectEnd();
                if (AutomaticallySyncScene && level is int or string)
                {
                    ApplyLevel(level);
                }
                break;
            }
            case MessageKind.PlayerVerified:
            {
                var actor = r.ReadInt32();
                var id = r.ReadInt64();
                r.ExpectEnd();
                if (CurrentRoom?.GetPlayer(actor) is { } player)
                {
                    player.VerifiedDataBaseId = id;
                    Raise(c => c.OnPlayerVerified(player));
                }
                break;
            }
            case MessageKind.VoiceFrameRelay:
            {
                var actor = r.ReadInt32();
                var sequence = r.ReadInt32();
                var frame = r.ReadBytes();
                r.ExpectEnd();
                VoiceFrameReceived?.Invoke(actor, sequence, frame);
                break;
            }
            default:
                dropLog.Drop($"message of unknown kind {(byte)kind} from the server");
                break;
        }
    }

    /// <summary>
    /// Builds the room completely in a local variable and only then publishes it, so callbacks
    /// never see a partly filled player list.
    /// </summary>
    private void OnRoomJoined(ref WireReader r)
    {
        var name = r.ReadText();
        var actor = r.ReadInt32();
        var master = r.ReadInt32();
        var max = r.ReadInt32();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var roomProps = r.ReadPropertyTable();
        var players = r.ReadOptionalObjectArray() ?? [];
        var level = r.ReadValue();
        var verifiesLogins = r.ReadBool();
        r.ExpectEnd();
        // Thrown before ClearRoom, so a bad actor number leaves the present room untouched; OnData
        // logs the drop. 0 is the value ClearRoom sets for being in no room.
        if (actor <= 0)
        {
            throw new WireFormatException("actor number " + actor);
        }

        // Must come before the actor number is assigned, since ClearRoom resets it to 0.
        ClearRoom(raiseLeft: false);
        var room = new NetRoom(this, name) { MaxPlayers = max, IsOpen = open, IsVisible = visible, MasterClientId = master, VerifiesLogins = verifiesLogins };
        room.CustomProperties.Merge(roomProps);
        LocalPlayer.ActorNumber = actor;
        room.PlayersByActor[actor] = LocalPlayer;
        foreach (var entry in players)
        {
            // An entry is an actor number and a property table, with an optional verified id
            // third. The local actor is skipped so that LocalPlayer, stored above, is not replaced
            // by a second object.
            if (entry is object?[] { Length: 2 or 3 } e && e[0] is int other && other != actor && e[1] is Dictionary<string, object?> table)
            {
                var props = new PropertyTable();
                foreach (var (key, value) in table)
                {
                    // Properties hold only strings or null, so values of other types are left out.
                    if (value is null or string)
                    {
                        props[key] = (string?)value;
                    }
                }
                room.PlayersByActor[other] = new NetPlayer(this, other, false, props) { VerifiedDataBaseId = e.Length == 3 && e[2] is long id ? id : null };
            }
        }
        CurrentRoom = room;
        State = ClientState.InRoom;
        views.RestartIds();
        nextSerializeMs = 0;
        Raise(c => c.OnJoinedRoom());
        // Applied after OnJoinedRoom, so listeners know the room before the level change begins.
        if (AutomaticallySyncScene && level is int or string)
        {
            ApplyLevel(level);
        }
    }

    /// <summary>
    /// Delivers first to the callback targets, then to EventReceived subscribers, whose exceptions
    /// are logged here instead of breaking off message handling.
    /// </summary>
    private void DeliverEvent(byte code, int sender, object? data)
    {
        var netEvent = new NetEvent(code, sender, data);
        Raise(c => c.OnEvent(netEvent));
        try
        {
            EventReceived?.Invoke(netEvent);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"A handler of event {code} failed");
        }
    }

    /// <summary>Forgets the room and destroys every networked object of it.</summary>
    private void ClearRoom(bool raiseLeft)
    {
        // Noted now because CurrentRoom is null by the time the callback is decided.
        var wasInRoom = CurrentRoom is not null;
        // Loops over a copy, so RemoveView can take views out of the collection meanwhile.
        // CurrentRoom is still set while this runs.
        foreach (var view in views.All.ToArray())
        {
            RemoveView(view);
        }
        views.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        if (wasInRoom && raiseLeft)
        {
            Raise(c => c.OnLeftRoom());
        }
    }

    /// <summary>
    /// Sets up the same state as OnRoomJoined without a server: the local player is actor 1 and
    /// also the master. Returns false, changing nothing, when already in a room.
    /// </summary>
    private bool EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        if (InRoom)
        {
            Log.Warning("Already in a room.");
            return false;
        }
        ClearRoom(raiseLeft: false);
        var room = new NetRoom(this, name) { MaxPlayers = options.MaxPlayers, IsOpen = options.IsOpen, IsVisible = options.IsVisible, MasterClientId = 1 };
        LocalPlayer.ActorNumber = 1;
        room.PlayersByActor[1] = LocalPlayer;
        CurrentRoom = room;
        State = ClientState.InRoom;
        views.RestartIds();
        // State is complete before either callback, and OnCreatedRoom comes before OnJoinedRoom,
        // only for a room that was created.
        Local(() =>
        {
            if (created)
            {
                Raise(c => c.OnCreatedRoom());
            }
            Raise(c => c.OnJoinedRoom());
        });
        return true;
    }
}
