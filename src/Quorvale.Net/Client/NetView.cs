using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Net;

/// <summary>
/// The network identity of one instantiated object: its view id, owner and template, the components whose
/// state is streamed (in order) and the components that receive RPCs and the instantiation callback.
/// The engine side creates it (see <see cref="INetObjectFactory"/>) and keeps it on the object.
/// </summary>
public sealed class NetView
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> RpcMethods = new();

    public int ViewId { get; internal set; }

    public int OwnerActorNumber { get; internal set; }

    public bool IsMine { get; internal set; }

    public string TemplateName { get; internal set; } = string.Empty;

    public byte Group { get; internal set; }

    public object?[]? InstantiationData { get; internal set; }

    /// <summary>The client the view belongs to; null before it is registered.</summary>
    public NetClient? Client { get; internal set; }

    public NetPlayer? Owner => Client?.CurrentRoom?.GetPlayer(OwnerActorNumber) ?? (IsMine ? Client?.LocalPlayer : null);

    /// <summary>Components that take part in the stream, in the order their values follow each other.</summary>
    public List<INetObservable> ObservedComponents { get; } = [];

    /// <summary>Every component of the object in hierarchy order: RPC receivers and instantiation callbacks.</summary>
    public List<object> Components { get; } = [];

    /// <summary>The engine object the view sits on.</summary>
    public object? Tag { get; set; }

    /// <summary>Calls a <see cref="NetRpcAttribute"/> method by name on this object on the chosen clients.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => Client?.Rpc(this, method, target, args);

    /// <summary>Runs an arrived call; false when no method of that name takes these arguments.</summary>
    internal bool Invoke(string method, object?[] args, NetMessageInfo info)
    {
        var invoked = false;
        foreach (var component in Components)
        {
            foreach (var candidate in RpcMethods.GetOrAdd((component.GetType(), method), Find))
            {
                if (TryBind(candidate, args, info, out var bound))
                {
                    candidate.Invoke(component, bound);
                    invoked = true;
                    break;
                }
            }
        }
        return invoked;
    }

    private static MethodInfo[] Find((Type Type, string Name) key) =>
        key.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Name && m.GetCustomAttribute<NetRpcAttribute>() is not null)
            .ToArray();

    private static bool TryBind(MethodInfo method, object?[] args, NetMessageInfo info, out object?[] bound)
    {
        var parameters = method.GetParameters();
        var wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(NetMessageInfo);
        var count = wantsInfo ? parameters.Length - 1 : parameters.Length;
        bound = [];
        if (count != args.Length)
        {
            return false;
        }
        var values = new object?[parameters.Length];
        for (var i = 0; i < count; i++)
        {
            var type = parameters[i].ParameterType;
            var arg = args[i];
            if (arg is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(arg))
            {
                return false;
            }
            values[i] = arg;
        }
        if (wantsInfo)
        {
            values[^1] = info;
        }
        bound = values;
        return true;
    }
}

/// <summary>
/// A factory without an engine: every template yields a bare view, optionally set up by a registered action.
/// Used headless (tests, the authority) until an engine-side factory is installed.
/// </summary>
public sealed class PlainNetObjectFactory : INetObjectFactory
{
    private readonly Dictionary<string, Action<NetView>> setups = new(StringComparer.Ordinal);

    /// <summary>How many destroyed views <see cref="Destroyed"/> remembers; a long-lived client (the authority) sees views come and go for as long as the room lives.</summary>
    public const int DestroyedKept = 256;

    /// <summary>The most recently destroyed views, oldest first, at most <see cref="DestroyedKept"/>.</summary>
    public List<NetView> Destroyed { get; } = [];

    public void Register(string templateName, Action<NetView> setup) => setups[templateName] = setup;

    public NetView? Create(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var view = new NetView();
        if (setups.TryGetValue(templateName, out var setup))
        {
            setup(view);
        }
        return view;
    }

    public void Destroy(NetView view)
    {
        if (Destroyed.Count >= DestroyedKept)
        {
            Destroyed.RemoveRange(0, Destroyed.Count - DestroyedKept + 1);
        }
        Destroyed.Add(view);
    }
}
