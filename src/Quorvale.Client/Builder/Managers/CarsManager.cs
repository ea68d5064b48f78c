using Builder.Controllers;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;

namespace Builder.Managers;

/// <summary>
/// The scene's registry of the cars spawned in the room and of its parked static cars; it spawns a car as one
/// networked object that each client fills with its own copy of the car.
/// </summary>
public sealed class CarsManager : Behaviour
{
    public const string DefaultCarInstantiator = "CarInstantiator";

    private static CarsManager? _instance;

    public bool UserSpawnedStaticCar;
    public CarStaticItem[] StaticCars = [];
    public string _carInstantiator = DefaultCarInstantiator;
    public PhotonCoordinatorPrefabsPool _carsPool = new();
    private readonly List<string> _usedCars = [];

    public event Action<string>? OnCarCreated;
    public event Action<string>? OnCarDestroyed;

    public static CarsManager? Instance
    {
        get
        {
            if (_instance is not null && _instance)
            {
                return _instance;
            }
            _instance = FindObjectOfType<CarsManager>();
            return _instance is not null && _instance ? _instance : null;
        }
    }

    public PhotonCoordinatorPrefabsPool CarsPool => _carsPool;

    public IReadOnlyList<string> UsedCars => _usedCars;

    // The newest manager is the scene's: one from a scene loaded earlier is gone or on its way out.
    protected override void Awake() => _instance = this;

    protected override void Start() => InitStaticCars();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void InitStaticCars()
    {
        for (var i = 0; i < StaticCars.Length; i++)
        {
            if (StaticCars[i] is { } item && item)
            {
                item.InitItem(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            Log.Info("Id= " + i);
        }
    }

    /// <summary>Instantiates the car carrier for the whole room at the place, with both templates' pool ids and the car id.</summary>
    public void SpawnCar(string carOpenseaId, Transform placeTransform, string carForSpawning, string carForOthers)
    {
        var mine = _carsPool.GetPrefabIDByName(carForSpawning);
        var others = _carsPool.GetPrefabIDByName(carForOthers);
        if (mine < 0 || others < 0)
        {
            Log.Error($"Car not spawned: the pool has no template [{(mine < 0 ? carForSpawning : carForOthers)}]");
            return;
        }
        var client = MultiplayerRuntime.Current.Client;
        var view = client.Instantiate(_carInstantiator, placeTransform.position, placeTransform.rotation, 0, [mine, others, carOpenseaId]);
        if (view is null)
        {
            Log.Error($"Car not spawned: the room refused its carrier [{_carInstantiator}]");
        }
    }

    public void AddCarToSpawnedList(string carId)
    {
        _usedCars.Add(carId);
        Raise(OnCarCreated, carId);
    }

    public void RemoveCarFromSpawnedList(string carId)
    {
        var index = _usedCars.FindIndex(id => string.Equals(id, carId, StringComparison.Ordinal));
        if (index < 0)
        {
            return;
        }
        _usedCars.RemoveAt(index);
        Raise(OnCarDestroyed, carId);
    }

    /// <summary>
    /// The user's own car of the scene's parked ones left the room while the scene stays (it fell off the world):
    /// the one parked car the user may take is free again, or they could not drive until they came back.
    /// </summary>
    public void ReleaseStaticCar(string carId)
    {
        if (!UserSpawnedStaticCar || !Array.Exists(StaticCars, item => item && item.CarItemController is { IsCarStatic: true, CarData: { } data } && string.Equals(data.OpenseaId, carId, StringComparison.Ordinal)))
        {
            return;
        }
        UserSpawnedStaticCar = false;
        Log.Info($"The user's parked car [{carId}] is gone; they may take a parked car again");
    }

    public bool CheckIfItemInSpawnedList(string carId) => _usedCars.Exists(id => string.Equals(id, carId, StringComparison.Ordinal));

    private static void Raise(Action<string>? handlers, string carId)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(carId);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A car list listener failed");
            }
        }
    }
}
