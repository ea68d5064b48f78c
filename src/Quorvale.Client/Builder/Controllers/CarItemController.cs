/*
 * Shows or hides one parked car and turns a press on it into a call to CarsManager.SpawnCar. Data
 * arrives through InitStaticCar or GetCarInfoByOpenseaIdSuccessResponce; both can lead to
 * FinishSetupItem, which subscribes to the manager and shows the model if the car is not already
 * out. From then on the manager's created and destroyed events hide and show it by matching car
 * id. _carData must be set before FinishSetupItem, which otherwise shows nothing. CarStaticItem
 * passes the id it is given on to its controller.
 */
using Builder.DataStructures.Responses;
using Builder.Managers;
using Newtonsoft.Json;
using Builder.Queue;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Startup;

namespace Builder.Controllers;

/// <summary>
/// A parked-car item: shows its car model while the car is free, and a press spawns a drivable networked car in its
/// place. Static cars of the scene may be taken once per scene load; marketplace cars only by their owner.
/// </summary>
public sealed class CarItemController : Behaviour
{
    public const string DefaultCarForSpawning = "Tarnquill";

    public GameObject? CarModel;
    public string CarForSpawning = DefaultCarForSpawning;
    /// <summary>
    /// Must name a template of the manager's pool, as CarForSpawning must: SpawnCar stops with an
    /// error when either name has no id there.
    /// </summary>
    public string CarForOthers = string.Empty;
    private CarUniqueBlockchainItemData? _carData;
    private bool _isCarStatic;

    // The manager subscribed to: leaving it needs no search, which a scene being torn down cannot give.
    private CarsManager? _subscribedTo;

    public CarUniqueBlockchainItemData? CarData => _carData;

    public bool IsCarStatic => _isCarStatic;

    /// <summary>Queues the car-info query; this program has no such query, so the work item sends nothing.</summary>
    public void InitCar(string carId)
    {
        if (WebRequestsQueue.Exists)
        {
            WebRequestsQueue.Instance.Enqueue(() => { });
        }
    }

    /// <summary>
    /// Goes on to FinishSetupItem only for a car marked as placed. Bad JSON, an empty result and
    /// success each unlock the request queue once, so a bad answer does not leave it locked.
    /// </summary>
    public void GetCarInfoByOpenseaIdSuccessResponce(string response)
    {
        try
        {
            _carData = JsonConvert.DeserializeObject<CarUniqueBlockchainItemData>(response);
        }
        catch (JsonException ex)
        {
            ExceptionHelpers.Log(ex, "Car info is not valid JSON");
            UnlockQueue();
            return;
        }
        if (_carData is null)
        {
            Log.Error("Car info is empty");
            UnlockQueue();
            return;
        }
        DebugHelper.EditorLogWithDate("GetCarInfoByOpenseaIdSuccessResponce  " + _carData.Id + "   " + (_carData.IsPlaced ? "True" : "False"));
        UnlockQueue();
        if (_carData.IsPlaced)
        {
            FinishSetupItem();
        }
        else
        {
            Log.Info("Car is not placed  " + _carData.Id);
        }
    }

    public void GetCarInfoByOpenseaIdErrorResponce(string error)
    {
        Log.Error("GetCarInfoByOpenseaIdErrorResponce " + error);
        UnlockQueue();
    }

    private static void UnlockQueue()
    {
        if (WebRequestsQueue.Exists)
        {
            WebRequestsQueue.Instance.UnlockQueue();
        }
    }

    public void InitStaticCar(string carId)
    {
        // A static car is known by its index in the manager's StaticCars instead of a marketplace
        // token: the third entry gets the id "2".
        _carData = new CarUniqueBlockchainItemData { OpenseaId = carId };
        _isCarStatic = true;
        FinishSetupItem();
    }

    public void FinishSetupItem()
    {
        SubscribeToEvents();
        var manager = CarsManager.Instance;
        // With no manager there is no list of spawned cars to consult, so the car counts as free.
        if (_carData is not null && (manager is null || !manager.CheckIfItemInSpawnedList(_carData.OpenseaId)))
        {
            SetCarModelState(true);
        }
    }

    public void SubscribeToEvents()
    {
        var manager = CarsManager.Instance;
        // A repeated call while subscribed ends here; a double subscription would run each handler
        // twice per event.
        if (manager is null || _subscribedTo is not null)
        {
            return;
        }
        manager.OnCarCreated += OnCarCreated;
        manager.OnCarDestroyed += OnCarDestroyed;
        _subscribedTo = manager;
    }

    public void UnsubscribeFromEvents()
    {
        var manager = _subscribedTo;
        // Clearing this lets a later SubscribeToEvents attach again, perhaps to another manager.
        _subscribedTo = null;
        if (manager is null)
        {
            return;
        }
        manager.OnCarCreated -= OnCarCreated;
        manager.OnCarDestroyed -= OnCarDestroyed;
    }

    public void SetCarModelState(bool active)
    {
        if (CarModel is not null && CarModel)
        {
            CarModel.SetActive(active);
        }
    }

    public void ResetToDefault()
    {
        UnsubscribeFromEvents();
        _carData = null;
        SetCarModelState(false);
    }

    /// <summary>Bound to the item's pointer press.</summary>
    public void PointerDown()
    {
        // The visible model is the sign that the car is free, so a press while it is hidden does
        // nothing.
        if (CarModel is null || !CarModel || !CarModel.activeInHierarchy || _carData is null)
        {
            return;
        }
        var manager = CarsManager.Instance;
        if (_isCarStatic)
        {
            // The flag is the manager's, so taking one static car blocks the others too until
            // ReleaseStaticCar clears it; marketplace cars neither read nor set it.
            if (manager is null || manager.UserSpawnedStaticCar)
            {
                return;
            }
            manager.UserSpawnedStaticCar = true;
        }
        else if (!string.Equals(ArgumentsContainer.GetOpenSeaWallet(), _carData.OwnerWallet, StringComparison.Ordinal))
        {
            return;
        }
        EnterToDrivingMode();
    }

    /// <summary>
    /// Needs _carData whenever a manager exists, which PointerDown has checked; without a manager
    /// the ?. skips the call and its arguments.
    /// </summary>
    public void EnterToDrivingMode()
    {
        SetCarModelState(false);
        CarsManager.Instance?.SpawnCar(_carData!.OpenseaId, transform, CarForSpawning, CarForOthers);
    }

    /// <summary>
    /// The manager raises this for whichever car was added, so the id decides: for "2", only an
    /// item holding "2" hides its model.
    /// </summary>
    public void OnCarCreated(string carId)
    {
        try
        {
            if (_carData is not null && string.Equals(carId, _carData.OpenseaId, StringComparison.Ordinal))
            {
                SetCarModelState(false);
            }
        }
        catch (Exception ex)
        {
            ExceptionHelpers.Log(ex, "Can`t create car!");
        }
    }

    public void OnCarDestroyed(string carId)
    {
        if (_carData is not null && string.Equals(carId, _carData.OpenseaId, StringComparison.Ordinal))
        {
            SetCarModelState(true);
        }
    }

    public void OnPointerEnter(Transform buttonTransform) => Tween.Scale(buttonTransform, System.Numerics.Vector3.One, 0.2f);

    public void OnPointerExit(Transform buttonTransform) => Tween.Scale(buttonTransform, System.Numerics.Vector3.Zero, 0.2f);

    protected override void OnDestroy()
    {
        if (CarModel is not null && CarModel && CarModel.activeSelf)
        {
            UnsubscribeFromEvents();
        }
    }
}

/// <summary>A parked static car of the scene: the manager hands it its index as the car id.</summary>
public sealed class CarStaticItem : Behaviour
{
    public CarItemController? CarItemController;

    public void InitItem(string carId)
    {
        if (CarItemController is not null && CarItemController)
        {
            CarItemController.InitStaticCar(carId);
        }
    }
}
