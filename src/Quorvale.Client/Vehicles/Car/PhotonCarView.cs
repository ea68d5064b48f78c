/*
 * Turns a network instantiation into a local car. The callback validates the three data entries,
 * picks the template for this client's role, spawns it as a child and registers the id with the
 * cars manager; an owner is also sent straight into the driving seat. Destruction undoes the
 * registration, guided by the two flags set during the callback.
 */
using Builder.Managers;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;

namespace Quorvale.ServerSide.PUN;

/// <summary>
/// The networked carrier of a car: the owner's client spawns the drivable car, every other client the replica,
/// both from the cars manager's pool by the ids in the instantiation data; the car id is registered as spawned.
/// </summary>
public sealed class PhotonCarView : PhotonViewCoordinator
{
    /// <summary>
    /// Stays empty when the data is rejected or the template is missing.
    /// </summary>
    public string carId = string.Empty;
    private bool _registered;
    private bool _isMine;

    public static Template? GetObjectById(int id) => CarsManager.Instance?.CarsPool.GetPrefabByID(id);

    public override void OnPhotonInstantiate(NetMessageInfo info)
    {
        var data = GetPhotonView?.InstantiationData;
        if (data is null || data.Length < 3)
        {
            Log.Error($"Car carrier {name} came without its data; nothing spawned");
            return;
        }
        // With data [7, 8, "a"] the owner spawns template 7 and the others template 8, both as car
        // "a".
        if (data[0] is not int mine || data[1] is not int others || data[2] is not string id)
        {
            Log.Error($"Car carrier {name} has malformed data; nothing spawned");
            return;
        }
        var isMine = GetPhotonView?.IsMine == true;
        _isMine = isMine;
        var templateId = isMine ? mine : others;
        var template = GetObjectById(templateId);
        if (template is null)
        {
            Log.Error($"Car carrier {name} names no car template [{templateId}]; nothing spawned");
            return;
        }
        _createdObject = SpawnPUNCChild(info, template);
        carId = id;
        if (CarsManager.Instance is { } manager)
        {
            manager.AddCarToSpawnedList(carId);
            _registered = true;
            transform.SetParent(manager.transform, true);
        }
        // The view is set before PointerDown, whose IsMine check and player lookup read it.
        if (isMine && _createdObject.GetComponentInChildren<QuorvaleCarControl>(true) is { } control)
        {
            control.SetPhotonView(GetPhotonView!);
            control.PointerDown();
        }
    }

    protected override void OnDestroy()
    {
        // A carrier that never registered has no list entry to remove.
        if (_registered && CarsManager.Instance is { } manager)
        {
            manager.RemoveCarFromSpawnedList(carId);
            if (_isMine)
            {
                manager.ReleaseStaticCar(carId);
            }
        }
    }
}
