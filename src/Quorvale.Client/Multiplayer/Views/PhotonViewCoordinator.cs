using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;

namespace Quorvale.ServerSide.PUN;

/// <summary>Writes this component's values into its object's stream on the owner's client.</summary>
public interface IPUNSender
{
    void GetParamsForSend(NetStream stream, NetMessageInfo info);
}

/// <summary>Reads the values its sender wrote, in the same order, on the other clients.</summary>
public interface IPUNReceiver
{
    void SetParams(NetStream stream, NetMessageInfo info);
}

/// <summary>
/// Splits one networked object into an owner copy and a remote copy: it spawns the matching template as
/// its child, and its stream is the concatenation of the child's senders (or receivers) in hierarchy order.
/// </summary>
public class PhotonViewCoordinator : Behaviour, INetObservable, INetInstantiationCallback
{
    public Template? ObjectForMe;
    public Template? ObjectForOthers;
    protected GameObject? _createdObject;
    private NetworkView? _photonViewRef;
    protected List<IPUNSender> _allSenders = [];
    protected List<IPUNReceiver> _allReceivers = [];

    public NetworkView? GetPhotonView => _photonViewRef ??= NetworkView.Get(gameObject);

    public GameObject? CreatedObject => _createdObject;

    void INetInstantiationCallback.OnNetInstantiate(NetMessageInfo info) => OnPhotonInstantiate(info);

    public virtual void OnPhotonInstantiate(NetMessageInfo info)
    {
        var template = GetPhotonView?.IsMine == true ? ObjectForMe : ObjectForOthers;
        if (template is null)
        {
            Log.Error($"{gameObject.name}: no template for this copy of the networked object.");
            return;
        }
        _createdObject = SpawnPUNCChild(info, template);
    }

    public GameObject SpawnPUNCChild(NetMessageInfo info, Template template)
    {
        var child = template.Instantiate(transform.position, transform.rotation, transform);
        var viewId = GetPhotonView?.ViewID ?? info.View?.ViewId ?? 0;
        gameObject.name = child.name + "[" + viewId + "]";
        if (GetPhotonView?.IsMine == true)
        {
            _allSenders = [.. GetComponentsInChildren<IPUNSender>(true)];
        }
        else
        {
            _allReceivers = [.. GetComponentsInChildren<IPUNReceiver>(true)];
        }
        return child;
    }

    void INetObservable.OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            GetParamsForSync(stream, info);
        }
        else
        {
            SetParamsForSync(stream, info);
        }
    }

    public virtual void GetParamsForSync(NetStream stream, NetMessageInfo info)
    {
        foreach (var sender in _allSenders)
        {
            sender.GetParamsForSend(stream, info);
        }
    }

    public virtual void SetParamsForSync(NetStream stream, NetMessageInfo info)
    {
        foreach (var receiver in _allReceivers)
        {
            receiver.SetParams(stream, info);
        }
    }
}

/// <summary>The object templates a coordinator may spawn from, by id.</summary>
public class PhotonCoordinatorPrefabsPool
{
    public Template?[] Prefabs = [];

    public Template? GetPrefabByID(int id) => id >= 0 && id < Prefabs.Length ? Prefabs[id] : null;

    public int GetPrefabIDByName(string name) => Array.FindIndex(Prefabs, p => p is not null && string.Equals(p.Name, name, StringComparison.Ordinal));
}

/// <summary>Spawns one networked controller per scene object of a kind, telling every client which object it drives.</summary>
public class PUNControllersPull<TObject, TController> : Behaviour
    where TObject : Component
    where TController : class
{
    public TObject?[] AllObjects = [];
    public string PUNControllerName = string.Empty;

    public TController? SpawnNewPUNController(TObject obj)
    {
        var index = GetObjectValueInArray(AllObjects, obj);
        var view = MultiplayerRuntime.Current.Client.Instantiate(PUNControllerName, obj.transform.position, obj.transform.rotation, 0, [index]);
        return (view?.Tag as GameObject)?.GetComponentInChildren<TController>(true);
    }

    /// <summary>The index of <paramref name="value"/> (by identity), -1 when absent.</summary>
    public static int GetObjectValueInArray(TObject?[] array, TObject value) => Array.FindIndex(array, o => ReferenceEquals(o, value));

    public TObject? GetObjectByIndex(int index) =>
        index >= 0 && index < AllObjects.Length && AllObjects[index] is { } o && o ? o : null;
}
