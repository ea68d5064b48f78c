/*
 * Spawns, destroys, calls and updates networked views, both for local requests and for messages
 * that arrive from the room. Local and remote spawns take the same route: CreateView builds the
 * object, Configure gives it its identity and registers it, and only then NotifyInstantiated runs
 * its callbacks. The view registry is the shared state, and RPCs, destruction and incoming streams
 * check it before acting. In offline mode the local effects still happen but nothing is sent.
 */
using System.Numerics;
using Quorvale.Engine.Logging;
using Quorvale.Net.Wire;

namespace Quorvale.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Creates a networked object from a named template here and on every other client of the room (and
    /// on later joiners). The local user owns it; its view id comes from the local actor's range.
    /// </summary>
    public NetView? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom)
        {
            Log.Error($"Cannot instantiate \"{templateName}\": not in a room.");
            return null;
        }
        var viewId = AllocateViewId();
        if (viewId == 0)
        {
            Log.Error($"Cannot instantiate \"{templateName}\": no free view id left.");
            return null;
        }
        // Encoding the data first means a value the wire cannot carry fails before any object
        // exists. The view later gets the decoded copy, not the caller's array.
        if (!TryRoundTrip(data, out var dataCopy))
        {
            return null;
        }
        var view = CreateView(templateName, position, rotation);
        if (view is null)
        {
            return null;
        }
        Configure(view, viewId, LocalPlayer.ActorNumber, templateName, group, (object?[]?)dataCopy);
        if (!offline)
        {
            var body = new InstantiationBody(viewId, templateName, position, rotation, group, data);
            TrySend(MessageKind.Instantiate, body.Write);
        }
        // Callbacks run after the message is handed to the link, so an RPC sent from inside one is
        // handed over later than the instantiation it depends on.
        NotifyInstantiated(view, new NetMessageInfo(LocalPlayer, ServerTimestamp, view));
        return view;
    }

    /// <summary>Destroys an owned networked object everywhere.</summary>
    public bool Destroy(NetView view)
    {
        if (!views.TryGet(view.ViewId, out var known) || known != view)
        {
            return false;
        }
        if (!view.IsMine)
        {
            Log.Warning($"View {view.ViewId} is not ours to destroy.");
            return false;
        }
        if (!offline)
        {
            TrySend(MessageKind.Destroy, w => w.Write(view.ViewId));
        }
        RemoveView(view);
        return true;
    }

    public bool TryGetView(int viewId, out NetView view) => views.TryGet(viewId, out view);

    /// <summary>Calls a method by name on a view on the chosen clients; <see cref="RpcTarget.All"/> runs here at once.</summary>
    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
    {
        if (!InRoom || !views.Contains(view.ViewId))
        {
            Log.Warning($"RPC {method} not sent: the view is not in a room.");
            return;
        }
        if (!TryRoundTrip(args, out var copy))
        {
            return;
        }
        // With All while online, runHere and sendOn are both true. With MasterClient, the master
        // only runs the call and anyone else only sends it. Offline, sendOn is false whatever the
        // target.
        var runHere = target == RpcTarget.All || (target == RpcTarget.MasterClient && IsMasterClient);
        var sendOn = !offline && !(target == RpcTarget.MasterClient && IsMasterClient);
        if (sendOn)
        {
            TrySend(MessageKind.Rpc, w =>
            {
                w.Write(view.ViewId);
                w.Write(method);
                // All goes out as Others because the sender runs its own call below; sending All
                // could run it here twice.
                w.Write((byte)(target == RpcTarget.All ? RpcTarget.Others : target));
                w.WriteValue(args);
            });
        }
        if (runHere)
        {
            InvokeRpc(view, method, (object?[])copy!, new NetMessageInfo(LocalPlayer, ServerTimestamp, view));
        }
    }

    private void InvokeRpc(NetView view, string method, object?[] args, NetMessageInfo info)
    {
        try
        {
            // False means no method matched, which goes to the rate-limited log. A failure inside
            // the method arrives wrapped by reflection and is unwrapped for the log.
            if (!view.Invoke(method, args, info))
            {
                dropLog.Drop($"RPC {method} on view {view.ViewId}: no method takes these arguments");
            }
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, $"RPC {method} on view {view.ViewId} failed");
        }
    }

    private int AllocateViewId() => views.Allocate(LocalPlayer.ActorNumber);

    /// <summary>
    /// Returns null both for an unknown template and for a factory that throws; the error is
    /// already logged, so callers just stop.
    /// </summary>
    private NetView? CreateView(string templateName, Vector3 position, Quaternion rotation)
    {
        try
        {
            var view = ObjectFactory.Create(templateName, position, rotation);
            if (view is null)
            {
                Log.Error($"No networked template named \"{templateName}\".");
            }
            return view;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Creating \"{templateName}\" failed");
            return null;
        }
    }

    private void Configure(NetView view, int viewId, int owner, string templateName, byte group, object?[]? data)
    {
        view.ViewId = viewId;
        view.OwnerActorNumber = owner;
        view.IsMine = owner == LocalPlayer.ActorNumber;
        view.TemplateName = templateName;
        view.Group = group;
        view.InstantiationData = data;
        view.Client = this;
        // Registered last: Add takes the id from the view, so ViewId has to be set by now.
        views.Add(view);
    }

    private static void NotifyInstantiated(NetView view, NetMessageInfo info)
    {
        // The copy lets a callback change the component list while the loop runs, and the try
        // inside the loop keeps one failure from stopping the rest.
        foreach (var component in view.Components.ToArray())
        {
            if (component is INetInstantiationCallback callback)
            {
                try
                {
                    callback.OnNetInstantiate(info);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"The instantiation callback of view {view.ViewId} failed");
                }
            }
        }
    }

    private void RemoveView(NetView view)
    {
        // Unregistered first, so the id is gone from lookups even when the factory throws.
        views.Remove(view.ViewId);
        try
        {
            ObjectFactory.Destroy(view);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Destroying view {view.ViewId} failed");
        }
    }

    private void OnRemoteInstantiated(int owner, InstantiationBody body, int sentAt)
    {
        if (!InRoom || views.Contains(body.ViewId))
        {
            return;
        }
        var view = CreateView(body.Template, body.Position, body.Rotation);
        if (view is null)
        {
            return;
        }
        Configure(view, body.ViewId, owner, body.Template, body.Group, body.Data);
        NotifyInstantiated(view, new NetMessageInfo(CurrentRoom!.GetPlayer(owner), sentAt, view));
    }

    private void OnStreamEntry(int sender, int sentAt, int viewId, ReadOnlySpan<byte> payload)
    {
        // Streams travel on a different channel from instantiate and destroy messages, so an entry
        // may arrive before its view exists or after it is gone; it is ignored without a log.
        if (!views.TryGet(viewId, out var view))
        {
            return;
        }
        if (view.OwnerActorNumber != sender || view.IsMine)
        {
            dropLog.Drop($"stream of view {viewId} from actor {sender}, who does not own it");
            return;
        }
        // One kept reading stream: every remote view is read many times a second.
        var stream = incomingStream ??= new NetStream([]);
        stream.ResetForReading(payload);
        var info = new NetMessageInfo(CurrentRoom?.GetPlayer(sender), sentAt, view);
        // Components read one after another from the same stream, so their order must match the
        // writer's. After a failure the read position cannot be relied on, and the remaining
        // components are skipped.
        foreach (var observed in view.ObservedComponents)
        {
            try
            {
                observed.OnNetSerialize(stream, info);
            }
            catch (Exception ex) when (ex is StreamFormatException or InvalidCastException or NullReferenceException)
            {
                dropLog.Drop($"stream of view {viewId}: {ex.Message}");
                return;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Reading the stream of view {viewId} failed");
                return;
            }
        }
    }
}
