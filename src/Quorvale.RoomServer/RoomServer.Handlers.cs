/*
 * Turns each message from a connected client into a change of room state and the messages that
 * tell other members about it. Handle reads the fields or passes the reader on, and the On...
 * methods check the sender's room and rights through RoomPolicy before they change a Room or
 * Session and send. Enter and LeaveRoom are the two places that keep a session and its room in
 * step. Many messages are built in the one shared writer, so each must be sent or copied before
 * the next is begun; what has to outlast that is a byte array of its own.
 */
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.Net.Wire;

namespace Quorvale.RoomServer;

public sealed partial class RoomServer
{
    /// <summary>
    /// Called by OnData with the reader just past the kind byte. The cases that parse here read
    /// their fields and call ExpectEnd before they act, so a message with a bad field throws before
    /// it has changed any state. Where the reader is passed by ref, the handler does the parsing.
    /// </summary>
    private void Handle(Session session, MessageKind kind, ref WireReader r)
    {
        switch (kind)
        {
            case MessageKind.Ping:
            {
                // The client's own clock reading goes back unchanged beside the server's, so the
                // client can match the answer to its ping and compare the two clocks.
                var clientMs = r.ReadInt32();
                r.ExpectEnd();
                writer.Reset();
                writer.WriteKind(MessageKind.Pong);
                writer.Write(clientMs);
                writer.Write(NowMs);
                // Unreliable like the ping: a resent answer would carry a stale reading of the clock.
                Send(session, TransportChannel.Stream);
                break;
            }
            case MessageKind.JoinLobby:
            {
                var name = r.ReadText();
                r.ExpectEnd();
                // A lobby can only be joined from outside a room, and Enter clears Lobby, so a
                // session is never in both.
                if (session.Room is not null || name.Length > MaxNameLength)
                {
                    Refuse(session, "lobby join");
                    break;
                }
                session.Lobby = name;
                writer.Reset();
                writer.WriteKind(MessageKind.LobbyJoined);
                writer.Write(name);
                Send(session, TransportChannel.Reliable);
                // Sent at once, because Pump sends a list only after some room has changed.
                SendRoomList(session);
                break;
            }
            case MessageKind.LeaveLobby:
                r.ExpectEnd();
                // Null means in no lobby, and Pump skips such sessions when it sends room lists.
                // The client gets its answer even if it had no lobby to leave.
                session.Lobby = null;
                writer.Reset();
                writer.WriteKind(MessageKind.LobbyLeft);
                Send(session, TransportChannel.Reliable);
                break;
            case MessageKind.JoinRoom:
            {
                var name = r.ReadText();
                var props = r.ReadPropertyTable();
                r.ExpectEnd();
                OnJoin(session, name, props);
                break;
            }
            case MessageKind.CreateRoom:
            case MessageKind.JoinOrCreateRoom:
            {
                var name = r.ReadText();
                var visible = r.ReadBool();
                var open = r.ReadBool();
                var max = r.ReadInt32();
                var lobby = r.ReadText();
                var props = r.ReadPropertyTable();
                r.ExpectEnd();
                // Both kinds share one layout; the flag alone decides whether a name already in
                // use is joined or refused.
                OnCreate(session, kind == MessageKind.JoinOrCreateRoom, name, visible, open, max, lobby, props);
                break;
            }
            case MessageKind.LeaveRoom:
                r.ExpectEnd();
                if (session.Room is null)
                {
                    Refuse(session, "leave: not in a room");
                    break;
                }
                // LeaveRoom must come before the answer is built, because it writes its own
                // messages into the shared writer and would overwrite it.
                LeaveRoom(session);
                writer.Reset();
                writer.WriteKind(MessageKind.RoomLeft);
                Send(session, TransportChannel.Reliable);
                break;
            case MessageKind.SetPlayerProperties:
            {
                var target = r.ReadInt32();
                var changes = r.ReadPropertyTable();
                r.ExpectEnd();
                OnSetPlayerProperties(session, target, changes);
                break;
            }
            case MessageKind.SetRoomProperties:
            {
                var changes = r.ReadPropertyTable();
                r.ExpectEnd();
                OnSetRoomProperties(session, changes);
                break;
            }
            case MessageKind.RaiseEvent:
                OnRaiseEvent(session, ref r);
                break;
            case MessageKind.Instantiate:
                OnInstantiate(session, ref r);
                break;
            case MessageKind.Destroy:
            {
                var viewId = r.ReadInt32();
                r.ExpectEnd();
                OnDestroy(session, viewId);
                break;
            }
            case MessageKind.Rpc:
                OnRpc(session, ref r);
                break;
            case MessageKind.Streams:
                OnStreams(session, ref r);
                break;
            case MessageKind.LoadLevel:
            {
                var level = r.ReadValue();
                r.ExpectEnd();
                OnLoadLevel(session, level);
                break;
            }
            case MessageKind.Kick:
            {
                var actor = r.ReadInt32();
                r.ExpectEnd();
                OnKick(session, actor);
                break;
            }
            case MessageKind.CloseRoom:
                r.ExpectEnd();
                OnCloseRoom(session);
                break;
            case MessageKind.VerifyPlayer:
            {
                var actor = r.ReadInt32();
                var id = r.ReadInt64();
                r.ExpectEnd();
                OnVerifyPlayer(session, actor, id);
                break;
            }
            case MessageKind.VoiceFrame:
            {
                var sequence = r.ReadInt32();
                var frame = r.ReadBytes();
                r.ExpectEnd();
                if (session.Room is not { } room || frame.Length > RoomPolicy.MaxVoiceFrameBytes)
                {
                    Refuse(session, "voice frame");
                    break;
                }
                writer.Reset();
                writer.WriteKind(MessageKind.VoiceFrameRelay);
                // The speaker's number is taken from the session, not from the message, so a
                // client cannot speak as someone else.
                writer.Write(session.Actor);
                writer.Write(sequence);
                writer.Write(frame);
                SendToRoom(room, session, TransportChannel.Voice);
                break;
            }
            default:
                // OnData catches this as malformed, so unknown kinds count towards the limit at
                // which a client is dropped.
                throw new WireFormatException($"unknown message kind {(byte)kind}");
        }
    }

    // ---- rooms ------------------------------------------------------------------------------------------

    private void OnJoin(Session session, string name, PropertyTable props)
    {
        // A session holds a single Room and Actor, so it has to leave one room before it can join
        // another.
        if (session.Room is not null)
        {
            Fail(session, MessageKind.JoinFailed, ReturnCodes.OperationInvalid, "Already in a room.");
            return;
        }
        if (!rooms.TryGetValue(name, out var room))
        {
            Fail(session, MessageKind.JoinFailed, ReturnCodes.GameDoesNotExist, "Game does not exist");
            return;
        }
        TryEnter(session, room, props, MessageKind.JoinFailed);
    }

    /// <summary>
    /// Creates a room or, with orJoin, enters the one that already has the name. Every failure is
    /// reported as CreateFailed, even a refused join, so the client gets one kind of failure for
    /// this request. All checks run before rooms is changed, so a failed request leaves no empty
    /// room behind.
    /// </summary>
    private void OnCreate(Session session, bool orJoin, string name, bool visible, bool open, int max, string lobby, PropertyTable props)
    {
        var failKind = MessageKind.CreateFailed;
        if (session.Room is not null)
        {
            Fail(session, failKind, ReturnCodes.OperationInvalid, "Already in a room.");
            return;
        }
        // The room needs a name, while an empty lobby name is accepted. A max of 0 passes as well
        // and stands for the server's own limit.
        if (name.Length is 0 or > MaxNameLength || lobby.Length > MaxNameLength || max < 0)
        {
            Fail(session, failKind, ReturnCodes.OperationInvalid, "Invalid room name or options.");
            return;
        }
        if (rooms.TryGetValue(name, out var existing))
        {
            if (!orJoin)
            {
                Fail(session, failKind, ReturnCodes.GameIdAlreadyExists, "A game with the specified id already exist.");
                return;
            }
            TryEnter(session, existing, props, failKind);
            return;
        }
        if (rooms.Count >= options.MaxRooms)
        {
            Fail(session, failKind, ReturnCodes.OperationInvalid, "No more rooms can be created.");
            return;
        }
        var cap = options.MaxPlayersPerRoom;
        // The server's cap wins over the request: with a cap of 20, a max of 0 gives 20, 50 gives
        // 20 and 4 gives 4. Passing false for requiresAuthority lets LeaveRoom remove the room
        // once it is empty.
        var room = new Room(name, lobby, max == 0 ? cap : Math.Min(max, cap), open, visible, requiresAuthority: false);
        if (!ValidProperties(session, props))
        {
            Fail(session, failKind, ReturnCodes.OperationInvalid, "Invalid player properties.");
            return;
        }
        // The client gets RoomCreated first, then RoomJoined from Enter. The creator goes to Enter
        // without EntryRefusal being asked, so it gets into a room that it created with open set
        // to false.
        rooms[name] = room;
        writer.Reset();
        writer.WriteKind(MessageKind.RoomCreated);
        Send(session, TransportChannel.Reliable);
        Enter(session, room, props);
    }

    /// <summary>
    /// Admits a session to an existing room. The caller passes failKind so that a refusal answers
    /// the request the client actually made, a join or a create.
    /// </summary>
    private void TryEnter(Session session, Room room, PropertyTable props, MessageKind failKind)
    {
        // The pattern matches only when EntryRefusal returned a code and message; null means that
        // it has no objection.
        if (RoomPolicy.EntryRefusal(session, room) is var (code, message))
        {
            Fail(session, failKind, code, message);
            return;
        }
        if (!ValidProperties(session, props))
        {
            Fail(session, failKind, ReturnCodes.OperationInvalid, "Invalid player properties.");
            return;
        }
        Enter(session, room, props);
    }

    /// <summary>
    /// Tells the client why its request failed, whereas Refuse only counts and logs. Joining and
    /// creating answer this way because the client waits for an outcome.
    /// </summary>
    private void Fail(Session session, MessageKind kind, short code, string message)
    {
        writer.Reset();
        writer.WriteKind(kind);
        writer.Write(code);
        writer.Write(message);
        Send(session, TransportChannel.Reliable);
    }

    /// <summary>
    /// Seats the session and brings it up to date before the others hear of it. Nothing is checked
    /// here, so callers must already have validated the room and props. The newcomer is sent
    /// RoomJoined, then the objects, then the cached events, so it knows its actor number and the
    /// room before anything that happened there.
    /// </summary>
    private void Enter(Session session, Room room, PropertyTable props)
    {
        var actor = room.Seat(session);
        session.Actor = actor;
        session.Room = room;
        session.Lobby = null;
        // Properties and the verified id belong to one stay in one room, so whatever an earlier
        // room left on the session is cleared first.
        session.Properties.Clear();
        session.Properties.Merge(props);
        session.VerifiedDataBaseId = null;

        writer.Reset();
        writer.WriteKind(MessageKind.RoomJoined);
        writer.Write(room.Name);
        writer.Write(actor);
        writer.Write(room.MasterActor);
        writer.Write(room.MaxPlayers);
        writer.Write(room.IsOpen);
        writer.Write(room.IsVisible);
        writer.WriteValue(room.Properties);
        // The newcomer is left out of the list, since it gets its own actor number above. An entry
        // is [actor, properties, id] for a verified login and [actor, properties] otherwise, so
        // the reader has to go by the length.
        var players = room.Members.Values.Where(m => m != session)
            .Select(m => (object?)(m.VerifiedDataBaseId is { } verified ? new object?[] { m.Actor, m.Properties, verified } : new object?[] { m.Actor, m.Properties }))
            .ToArray();
        writer.WriteValue(players);
        writer.WriteValue(room.Level);
        // In a room its authority rules, a published database id counts only once the authority accepted the login.
        writer.Write(room.RequiresAuthority);
        Send(session, TransportChannel.Reliable);

        // Sends the stored Instantiated messages byte for byte, so they carry the creator's actor
        // and the time of creation, not the time of this join.
        foreach (var viewId in room.ObjectOrder)
        {
            Send(session, room.Objects[viewId].InstantiatedMessage);
        }
        foreach (var cached in room.CachedEvents)
        {
            // Keeps login messages from newcomers here too; OnRaiseEvent returns before it would
            // cache one.
            if (cached.Code != KnownEventCodes.PlayerConnectedToMasterClient)
            {
                Send(session, cached.EventMessage);
            }
        }

        writer.Reset();
        writer.WriteKind(MessageKind.PlayerEntered);
        writer.Write(actor);
        writer.WriteValue(session.Properties);
        SendToRoom(room, session);
        roomListDirty = true;
        Log.Info($"{session} entered room \"{room.Name}\" ({room.Members.Count} in it).");
    }

    /// <summary>
    /// Takes the session out of its room and tells those who stay about the lost objects, the
    /// departure and any new master, in that order. Leaving by request, kicks and closed
    /// connections all come through here. It returns at once when the session is in no room, so
    /// Forget can call it without asking.
    /// </summary>
    private void LeaveRoom(Session session)
    {
        if (session.Room is not { } room)
        {
            return;
        }
        // Copied because the session's own number is reset to 0 below, while the messages, the
        // authority and master checks and the log still need it.
        var actor = session.Actor;
        var removed = room.Unseat(actor);
        session.Room = null;
        session.Actor = 0;
        session.VerifiedDataBaseId = null;

        // Unseat returns the view ids that went with the actor. They are announced one by one,
        // ahead of PlayerLeft.
        foreach (var viewId in removed)
        {
            writer.Reset();
            writer.WriteKind(MessageKind.Destroyed);
            writer.Write(viewId);
            SendToRoom(room, null);
        }

        writer.Reset();
        writer.WriteKind(MessageKind.PlayerLeft);
        writer.Write(actor);
        SendToRoom(room, null);

        // Without its authority the room's privileged operations stay refused, and the master change tells the
        // clients that the room they were in is gone.
        if (room.DropAuthority(actor) && !shuttingDown)
        {
            // DropAuthority stands first in the condition, so it is called during a shutdown too,
            // when only this log line is left out.
            Log.Error($"The authority left room \"{room.Name}\".");
        }
        // A result of 0 means there is no new master to announce.
        if (room.PassMaster(actor) is var master and not 0)
        {
            writer.Reset();
            writer.WriteKind(MessageKind.MasterChanged);
            writer.Write(master);
            SendToRoom(room, null);
        }
        // Rooms made by clients vanish with their last member. One that requires an authority
        // stays, so its name can still be joined.
        if (room.Members.Count == 0 && !room.RequiresAuthority)
        {
            rooms.Remove(room.Name);
        }
        roomListDirty = true;
        Log.Info($"Actor {actor} left room \"{room.Name}\" ({room.Members.Count} in it).");
    }

    /// <summary>
    /// Lists the visible rooms whose lobby name matches the session's exactly, case included. The
    /// list stops at WireLimits.MaxCollectionCount, and rooms beyond it are left out. An entry is
    /// [name, members, maximum, open].
    /// </summary>
    private void SendRoomList(Session session)
    {
        writer.Reset();
        writer.WriteKind(MessageKind.RoomList);
        var list = rooms.Values
            .Where(r => r.IsVisible && string.Equals(r.Lobby, session.Lobby, StringComparison.Ordinal))
            .Take(WireLimits.MaxCollectionCount)
            .Select(r => (object?)new object?[] { r.Name, r.Members.Count, r.MaxPlayers, r.IsOpen })
            .ToArray();
        writer.WriteValue(list);
        Send(session, TransportChannel.Reliable);
    }


    // ---- properties -------------------------------------------------------------------------------------

    private bool ValidProperties(Session session, PropertyTable table)
    {
        // Null means the table is within bounds; otherwise the text says what is wrong and goes to
        // the log. Callers need not log it again, but a join or create still has to answer its
        // client.
        if (RoomPolicy.PropertiesOutOfBounds(table) is { } broken)
        {
            Refuse(session, broken);
            return false;
        }
        return true;
    }

    private void OnSetPlayerProperties(Session session, int target, PropertyTable changes)
    {
        if (session.Room is not { } room)
        {
            Refuse(session, "player properties outside a room");
            return;
        }
        if (!RoomPolicy.MaySetPropertiesOf(session, target))
        {
            Refuse(session, $"properties of actor {target}, which is not the sender");
            return;
        }
        // The sum is an upper bound for the merged table, because an overwritten key counts twice:
        // 10 held keys and 10 changes to those same keys count as 20. Testing it before the merge
        // keeps many small updates from growing the table without limit.
        if (!ValidProperties(session, changes) || session.Properties.Count + changes.Count > 4 * RoomPolicy.MaxPropertyKeys)
        {
            return;
        }
        session.Properties.Merge(changes);
        writer.Reset();
        writer.WriteKind(MessageKind.PlayerPropertiesChanged);
        writer.Write(session.Actor);
        // Only the changes are relayed, not the whole table. The sender gets them as well, as
        // confirmation that they were accepted.
        writer.WriteValue(changes);
        SendToRoom(room, null);
    }

    private void OnSetRoomProperties(Session session, PropertyTable changes)
    {
        if (session.Room is not { } room || !RoomPolicy.MayRule(session, room))
        {
            Refuse(session, "room properties from someone other than the room's authority");
            return;
        }
        // A single update has the same bounds as for a player, but the room's table may grow to 16
        // times MaxPropertyKeys instead of 4 times.
        if (!ValidProperties(session, changes) || room.Properties.Count + changes.Count > 16 * RoomPolicy.MaxPropertyKeys)
        {
            return;
        }
        room.Properties.Merge(changes);
        writer.Reset();
        writer.WriteKind(MessageKind.RoomPropertiesChanged);
        writer.WriteValue(changes);
        SendToRoom(room, null);
    }

    // ---- events -----------------------------------------------------------------------------------------

    private void OnRaiseEvent(Session session, ref WireReader r)
    {
        var code = r.ReadByte();
        // ReadValue is called for its effect on the position: it checks the encoding and finds
        // where the data ends. The bytes between the two marks are then passed on as they came,
        // without being encoded again.
        var dataStart = r.Position;
        r.ReadValue();
        var dataEnd = r.Position;
        var receivers = (ReceiverGroup)r.ReadByte();
        var targets = r.ReadOptionalInt32Array();
        var caching = (EventCaching)r.ReadByte();
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, $"event {code} outside a room");
            return;
        }
        // A cast from a byte accepts numbers that the enum does not define, so the ranges are
        // checked before the switches below rely on them.
        if (code >= KnownEventCodes.FirstReserved || receivers > ReceiverGroup.MasterClient || caching > EventCaching.RemoveFromRoomCache)
        {
            Refuse(session, $"event {code} with receivers {(byte)receivers} and caching {(byte)caching}");
            return;
        }
        if (!RoomPolicy.MayRaise(session, room, code))
        {
            Refuse(session, $"event {code}, which only the room's authority may raise, from {session}");
            return;
        }

        // Built here rather than copied from the sender, so the sender field is always the true one.
        var message = BuildEvent(code, session.Actor, r.Slice(dataStart, dataEnd));

        // Comes before the caching and delivery steps, so the caching, targets and receivers that
        // the sender asked for have no effect on a login message.
        if (code == KnownEventCodes.PlayerConnectedToMasterClient)
        {
            // The login message carries a token: it goes to the room's own authority and nowhere else.
            if (room.AuthorityActor != 0 && room.Members.TryGetValue(room.AuthorityActor, out var authority))
            {
                Send(authority, message);
            }
            else
            {
                Refuse(session, "a login message in a room without an authority");
            }
            return;
        }

        // Caching is settled before delivery. Adding to the cache goes on to deliver the event,
        // while a removal ends here and nobody is sent anything.
        switch (caching)
        {
            case EventCaching.RemoveFromRoomCache:
                // Matches on sender and code, so a client can clear only its own events. The data
                // sent with the request is not compared.
                room.CachedEvents.RemoveAll(e => e.Sender == session.Actor && e.Code == code);
                return;
            case EventCaching.AddToRoomCache:
            case EventCaching.AddToRoomCacheGlobal:
                if (room.CachedEvents.Count >= RoomPolicy.MaxCachedEventsPerRoom)
                {
                    // Only the storing is refused: members present now still get the event, but
                    // later joiners will not.
                    Refuse(session, "event cache full");
                }
                else
                {
                    room.CachedEvents.Add(new CachedEvent(session.Actor, code, caching == EventCaching.AddToRoomCacheGlobal, message));
                }
                break;
        }

        // A target list overrides receivers. An actor named twice gets one copy, numbers not in
        // the room are skipped, and an empty list reaches nobody. The sender may name itself.
        if (targets is not null)
        {
            foreach (var actor in targets.Distinct())
            {
                if (room.Members.TryGetValue(actor, out var target))
                {
                    Send(target, message);
                }
            }
            return;
        }
        switch (receivers)
        {
            case ReceiverGroup.All:
                foreach (var member in room.Members.Values)
                {
                    Send(member, message);
                }
                break;
            case ReceiverGroup.MasterClient:
                if (room.Members.TryGetValue(room.MasterActor, out var master))
                {
                    Send(master, message);
                }
                break;
            default:
                foreach (var member in room.Members.Values)
                {
                    if (member != session)
                    {
                        Send(member, message);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Makes an array of its own instead of using the shared writer, because CachedEvents may hold
    /// it long after the writer has been reused. The data is copied in raw, so it must be one
    /// complete encoded value.
    /// </summary>
    private static byte[] BuildEvent(byte code, int sender, ReadOnlySpan<byte> encodedData)
    {
        var w = new WireWriter(16 + encodedData.Length);
        w.WriteKind(MessageKind.Event);
        w.Write(code);
        w.Write(sender);
        w.WriteRawBytes(encodedData);
        return w.ToArray();
    }

    // ---- objects ----------------------------------------------------------------------------------------

    private void OnInstantiate(Session session, ref WireReader r)
    {
        var body = InstantiationBody.Read(ref r);
        r.ExpectEnd();
        var (viewId, template, position, rotation) = (body.ViewId, body.Template, body.Position, body.Rotation);
        if (session.Room is not { } room)
        {
            Refuse(session, "instantiation outside a room");
            return;
        }
        // Each actor has a range of view ids to itself, so clients can choose ids without asking
        // the server and still not collide.
        if (!RoomPolicy.OwnsViewId(session.Actor, viewId))
        {
            Refuse(session, $"view id {viewId} outside the range of actor {session.Actor}");
            return;
        }
        if (room.Objects.ContainsKey(viewId) || room.Objects.Count >= RoomPolicy.MaxObjectsPerRoom)
        {
            Refuse(session, $"view id {viewId} already in use or too many objects");
            return;
        }
        // A NaN or infinite pose is stopped here, before it is stored and passed on to the other
        // clients.
        if (template.Length is 0 or > MaxNameLength || !Finite(position) || !Finite(rotation))
        {
            Refuse(session, "instantiation with a bad template name or pose");
            return;
        }
        writer.Reset();
        writer.WriteKind(MessageKind.Instantiated);
        writer.Write(session.Actor);
        body.Write(writer);
        writer.Write(NowMs);
        // Copied out of the writer because the record keeps it: Enter sends these same bytes to
        // whoever joins while the object exists. The creator is not sent its own message back.
        var message = writer.ToArray();
        room.AddObject(new NetObjectRecord(viewId, session.Actor, message));
        foreach (var member in room.Members.Values)
        {
            if (member != session)
            {
                Send(member, message);
            }
        }
    }

    private void OnDestroy(Session session, int viewId)
    {
        if (session.Room is not { } room || !room.Objects.TryGetValue(viewId, out var record))
        {
            Refuse(session, $"destroy of unknown view {viewId}");
            return;
        }
        if (!RoomPolicy.MayDestroy(session, room, record))
        {
            Refuse(session, $"destroy of view {viewId}, owned by actor {record.Owner}");
            return;
        }
        // Taken out of the room before the others are told, so someone who joins later is not sent
        // an object that is gone.
        room.RemoveObject(viewId);
        writer.Reset();
        writer.WriteKind(MessageKind.Destroyed);
        writer.Write(viewId);
        SendToRoom(room, session);
    }

    /// <summary>
    /// Relays a call on a networked object and stores nothing, so players who join later do not get
    /// it. The sender's actor and the server's time are added on the way.
    /// </summary>
    private void OnRpc(Session session, ref WireReader r)
    {
        var viewId = r.ReadInt32();
        var method = r.ReadText();
        var target = (RpcTarget)r.ReadByte();
        var args = r.ReadOptionalObjectArray();
        r.ExpectEnd();
        // The view must exist in the room, so a call that arrives after its object was destroyed
        // is refused rather than relayed.
        if (session.Room is not { } room || !room.Objects.ContainsKey(viewId) || method.Length is 0 or > MaxNameLength || target > RpcTarget.MasterClient)
        {
            Refuse(session, $"RPC on view {viewId}");
            return;
        }
        writer.Reset();
        writer.WriteKind(MessageKind.RpcCall);
        writer.Write(session.Actor);
        writer.Write(viewId);
        writer.Write(method);
        writer.WriteValue(args);
        writer.Write(NowMs);
        switch (target)
        {
            case RpcTarget.MasterClient:
                // When the master itself is the sender, nothing is sent back to it.
                if (room.Members.TryGetValue(room.MasterActor, out var master) && master != session)
                {
                    Send(master, TransportChannel.Reliable);
                }
                break;
            case RpcTarget.All:
                SendToRoom(room, null);
                break;
            default:
                SendToRoom(room, session);
                break;
        }
    }

    private void OnStreams(Session session, ref WireReader r)
    {
        var sentAt = r.ReadInt32();
        if (session.Room is not { } room)
        {
            // Stream data outside a room, for instance just after leaving, is ignored without
            // counting as a refusal. The rest of the message is otherwise read by StreamRelay from
            // the same reader.
            return;
        }
        streams.Accept(session, room, ref r, sentAt, NowMs, refuse);
    }

    private void OnLoadLevel(Session session, object? level)
    {
        if (session.Room is not { } room || !RoomPolicy.MayLoadLevel(session, room, level))
        {
            Refuse(session, "level load from someone other than the master");
            return;
        }
        // Kept on the room so that Enter can tell later joiners which level is loaded. The sender
        // is left out of the broadcast.
        room.Level = level;
        writer.Reset();
        writer.WriteKind(MessageKind.LevelLoaded);
        writer.WriteValue(level);
        SendToRoom(room, session);
    }

    // ---- authority operations ---------------------------------------------------------------------------

    private void OnKick(Session session, int actor)
    {
        if (session.Room is not { } room || !RoomPolicy.MayRule(session, room))
        {
            Refuse(session, $"kick of actor {actor} from someone other than the room's authority");
            return;
        }
        if (!room.Members.TryGetValue(actor, out var target) || target == session)
        {
            Refuse(session, $"kick of actor {actor}, who is not in the room");
            return;
        }
        // The notice goes out first and the seat is freed at once, so the others see the player
        // leave now. The link stays up for KickGraceMs to let the notice arrive. If the client is
        // gone by then, Drop does nothing.
        Send(target, EventFrom(KnownEventCodes.KickPlayer, session.Actor));
        LeaveRoom(target);
        Log.Info($"Actor {actor} kicked from room \"{room.Name}\".");
        Defer(options.KickGraceMs, () => Drop(target, ServerDisconnectReason.Kicked));
    }

    private void OnVerifyPlayer(Session session, int actor, long dataBaseId)
    {
        // Rooms made by clients take no verifications, because OnCreate makes them with
        // requiresAuthority false.
        if (session.Room is not { RequiresAuthority: true } room || !RoomPolicy.MayRule(session, room))
        {
            Refuse(session, $"login verification of actor {actor} from someone other than the room's authority");
            return;
        }
        if (!room.Members.TryGetValue(actor, out var target) || target == session)
        {
            Refuse(session, $"login verification of actor {actor}, who is not in the room");
            return;
        }
        // Members present now learn the id from PlayerVerified, later joiners from the player list
        // in Enter. LeaveRoom clears it, so a verification does not follow the player into another
        // room.
        target.VerifiedDataBaseId = dataBaseId;
        writer.Reset();
        writer.WriteKind(MessageKind.PlayerVerified);
        writer.Write(actor);
        writer.Write(dataBaseId);
        SendToRoom(room, null);
    }

    private void OnCloseRoom(Session session)
    {
        if (session.Room is not { } room || !RoomPolicy.MayRule(session, room))
        {
            Refuse(session, "room close from someone other than the room's authority");
            return;
        }
        room.IsOpen = false;
        // The open flag is part of a room list entry, so lobbies need a new list.
        roomListDirty = true;
        var message = EventFrom(KnownEventCodes.CloseRoom, session.Actor);
        // ToList fixes the members as they are now, so the clients that are told are the same ones
        // that are dropped later. Without it the query would run again in the callback, over
        // whoever is a member by then.
        var others = room.Members.Values.Where(m => m != session).ToList();
        foreach (var member in others)
        {
            Send(member, message);
        }
        Log.Info($"Room \"{room.Name}\" closed by its authority; {others.Count} clients will be dropped.");
        Defer(options.KickGraceMs, () =>
        {
            foreach (var member in others)
            {
                Drop(member, ServerDisconnectReason.RoomClosed);
            }
        });
    }

    /// <summary>
    /// Gives the same layout as BuildEvent with an encoded null as the data, for events that the
    /// server raises in an authority's name.
    /// </summary>
    private static byte[] EventFrom(byte code, int sender)
    {
        var w = new WireWriter(16);
        w.WriteKind(MessageKind.Event);
        w.Write(code);
        w.Write(sender);
        w.WriteNull();
        return w.ToArray();
    }
}
