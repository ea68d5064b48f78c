using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;

namespace Quorvale.Multiplayer;

/// <summary>
/// The engine object of a networked instance: it carries the instance's view, and its template lists the
/// components whose state is streamed, in stream order (every client builds the same template, so writer
/// and readers agree). With no list, every streaming component of the tree takes part in hierarchy order.
/// </summary>
public sealed class NetworkView : Behaviour
{
    /// <summary>The streamed components in stream order (a template value).</summary>
    public List<Component> ObservedComponents { get; } = [];

    /// <summary>The network identity; null until the service has created the object.</summary>
    public NetView? View { get; internal set; }

    public bool IsMine => View?.IsMine ?? false;

    public int ViewID => View?.ViewId ?? 0;

    public NetPlayer? Owner => View?.Owner;

    public object?[]? InstantiationData => View?.InstantiationData;

    /// <summary>The view of the object <paramref name="gameObject"/> belongs to (searching up its parents).</summary>
    public static NetworkView? Get(GameObject? gameObject) => gameObject is null ? null : gameObject.GetComponentInParent<NetworkView>(true);
}

/// <summary>Builds networked objects from the engine's templates and destroys them.</summary>
public sealed class EngineNetObjectFactory : INetObjectFactory
{
    public NetView? Create(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!Templates.TryGet(templateName, out var template))
        {
            return null;
        }
        var root = template.Instantiate(position, rotation);
        var holder = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
        var view = new NetView { Tag = root };
        var observed = holder.ObservedComponents.Count > 0
            ? holder.ObservedComponents.OfType<INetObservable>()
            : root.GetComponentsInChildren<Component>(true).OfType<INetObservable>();
        view.ObservedComponents.AddRange(observed);
        view.Components.AddRange(root.GetComponentsInChildren<Component>(true));
        holder.View = view;
        return view;
    }

    public void Destroy(NetView view)
    {
        if (view.Tag is GameObject root && root)
        {
            EngineObject.Destroy(root);
        }
        else if (view.Tag is not GameObject)
        {
            Log.Warning($"View {view.ViewId} has no engine object to destroy.");
        }
    }
}
