using System.Numerics;
using Builder;
using Builder.Controllers;
using Builder.Managers;
using Quorvale.AndroidPlayer;
using Quorvale.Car;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
using Quorvale.Vehicles;
using Quorvale.World;

namespace Quorvale.Client.Tests.Vehicles;

/// <summary>
/// A signed-in user in the main room of the main world, wearing a built-in avatar, with the parcel's parked cars:
/// the program's own scene parts, over the in-memory room.
/// </summary>
public sealed class CarsInTheWorldTests : IDisposable
{
    private readonly InMemoryRig rig = new();
    private readonly TestDataFolder data = new("cars");
    private CarsManager? cars;

    private void Enter(LaunchModeType mode)
    {
        WorldScenes.EnsureSettingsStore();
        SceneManager.Register(MainWorldMultiplayer.MainWorldSceneName, 2, _ =>
        {
            WorldScenes.BuildMainWorldGrounds();
            Quorvale.Avatars.AvatarScene.AddTo();
            cars = ParcelContent.AddTo(WorldScenes.MainWorld);
            MainWorldMultiplayer.AddTo();
        });
        rig.SignIn(mode: mode);
        rig.EnterWorldAndSpawn();
        rig.WaitUntil(() => Player.GetAvatarRef?.GetAvatar is not null, "the avatar");
        rig.Settle(30);
    }

    public void Dispose()
    {
        rig.Dispose();
        data.Dispose();
    }

    private PlayerManager Player => rig.Container!.LocalPlayerManager!;

    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            rig.Step();
        }
    }

    public static TheoryData<LaunchModeType> Modes => new() { LaunchModeType.MODE_VR, LaunchModeType.MODE_2D };

    /// <summary>The user takes the first parked car and drives off in it; the other user in the room has its copy.</summary>
    private (Peer Other, CarItemController Parked, QuorvaleCarControl Car, NetView Carrier) TakeAParkedCarTheOtherUserSees()
    {
        var other = rig.PeerInRoom(MultiplayerRig.PeerId);
        var parked = cars!.StaticCars[0].CarItemController!;
        parked.PointerDown();
        rig.Settle(5);
        var car = Player.GetDrivingRef!.CurrentCar!;
        var carrier = car.CarPhotonViewRef!.View!;
        rig.WaitUntil(() => other.Client.TryGetView(carrier.ViewId, out _), "the car on the other client");
        return (other, parked, car, carrier);
    }

    /// <summary>On the road north of the plaza, a few metres short of the ground's edge, rolling towards it.</summary>
    private static void RollTowardsTheNorthEdge(QuorvaleCarControl car)
    {
        car.transform.SetPositionAndRotation(new Vector3(163f, 9.6f, 868f), Quaternion.Identity);
        car.CarRigidbodyRef!.velocity = new Vector3(0f, 0f, 12f);
        Physics.SyncTransforms();
    }

    private void AssertTheFallenCarIsGoneAndItsParkedCarBack(Peer other, CarItemController parked, QuorvaleCarControl car, NetView carrier)
    {
        Assert.False(car, "the fallen car is still in the world");
        Assert.False(other.Client.TryGetView(carrier.ViewId, out _), "the other client still has the fallen car");
        Assert.Contains(other.Factory.Destroyed, v => v.ViewId == carrier.ViewId);
        Assert.Empty(cars!.UsedCars);
        Assert.True(parked.CarModel!.activeInHierarchy, "the parked car is not back");
    }

    /// <summary>Getting out leaves the worn avatar alone: the stand-in body shape it hides stays hidden.</summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void GettingOutOfACarShowsTheWornAvatarWithoutTheStandInBody(LaunchModeType mode)
    {
        Enter(mode);
        var representation = Player.GetBodyRef!.BodyRepresentationRef!;
        Assert.False(representation.activeSelf);
        cars!.StaticCars[0].CarItemController!.PointerDown();
        rig.Settle(5);
        var driving = Player.GetDrivingRef!;
        Assert.True(driving.IsPlayerInVehicle);

        driving.GetOutFromVehicle();
        rig.Settle(5);

        Assert.False(driving.IsPlayerInVehicle);
        Assert.False(representation.activeSelf, "the stand-in body shows over the avatar");
        Assert.True(Player.GetAvatarRef!.GetAvatarRoot!.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A user drives a parked car off the world's edge: its driver is taken out and brought back to the plaza once,
    /// instead of being held in the seat while the rescue is tried again every physics step. The car that fell
    /// leaves the room, for the other user too, and its parked car is back: the user can drive again this visit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void DrivingOffTheWorldsEdge_TheDriverGetsOutAndIsBroughtBackToThePlaza(LaunchModeType mode)
    {
        Enter(mode);
        using var logs = new Quorvale.Testing.LogCapture();
        var (other, parked, car, carrier) = TakeAParkedCarTheOtherUserSees();
        var driving = Player.GetDrivingRef!;
        RollTowardsTheNorthEdge(car);

        for (var i = 0; i < 600 && driving.IsPlayerInVehicle; i++)
        {
            rig.Step();
        }
        Seconds(3f);

        Assert.False(driving.IsPlayerInVehicle, "still held in the car");
        AssertTheFallenCarIsGoneAndItsParkedCarBack(other, parked, car, carrier);
        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("fell below the world", StringComparison.Ordinal)));
        // Past the edge there is no ground above the fall: the player is back on the plaza, not on the car below.
        var moved = Player.GetBodyRef!.GetTransformPoint()!;
        var spawn = PlayersContainer.MainRoomSpawnPoint;
        Assert.True(new Vector2(moved.position.X - spawn.X, moved.position.Z - spawn.Z).Length() < 1f, $"brought back to {moved.position}");
        Assert.InRange(moved.position.Y, spawn.Y - 1.2f, spawn.Y + 0.5f);
        Assert.False(Player.GetBodyRef!.IsTeleporting);

        // One parked car per visit: the one that fell no longer counts.
        rig.Settle(5);
        parked.PointerDown();
        rig.WaitUntil(() => driving.IsPlayerInVehicle, "the user in a parked car again");
        Assert.True(cars!.UserSpawnedStaticCar);
        Assert.NotSame(car, driving.CurrentCar);
    }

    /// <summary>
    /// A car left empty rolls off the world's edge: nobody's rescue brings it back, so its owner takes it out of the
    /// room, for the other user too, and its parked car is back for the user to take again this visit.
    /// </summary>
    [Fact]
    public void AnEmptyCarRollingOffTheWorldsEdge_LeavesTheRoomAndItsParkedCarIsBack()
    {
        Enter(LaunchModeType.MODE_2D);
        using var logs = new Quorvale.Testing.LogCapture();
        var (other, parked, car, carrier) = TakeAParkedCarTheOtherUserSees();
        var driving = Player.GetDrivingRef!;
        driving.GetOutFromVehicle();
        rig.Settle(5);
        Seconds(1f);
        Assert.True(car, "a car standing on the road left the room");

        RollTowardsTheNorthEdge(car);
        for (var i = 0; i < 900 && car; i++)
        {
            rig.Step();
        }
        Seconds(1f);

        AssertTheFallenCarIsGoneAndItsParkedCarBack(other, parked, car, carrier);
        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("is out of reach below the world", StringComparison.Ordinal)));
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("fell below the world", StringComparison.Ordinal));

        parked.PointerDown();
        rig.WaitUntil(() => driving.IsPlayerInVehicle, "the user in a parked car again");
        Assert.NotSame(car, driving.CurrentCar);
    }

    /// <summary>
    /// Another user's car leaves the room while they sit in it (it fell off the world on their client, before its
    /// last stream said they got out): here their avatar leaves the car and its colliders come back, and the parked
    /// car shows again.
    /// </summary>
    [Fact]
    public void AnotherUsersCarLeavingTheRoomWithThemInIt_TheirAvatarGetsOutAndTheParkedCarIsBack()
    {
        Enter(LaunchModeType.MODE_2D);
        var other = rig.PeerInRoom(MultiplayerRig.PeerId);
        other.SpawnPlayer(MultiplayerRig.PeerId, MultiplayerRig.PeerToken);
        rig.WaitUntil(() => rig.Container!.PlayersOthers.Count == 1, "the other user's player");
        var driver = rig.Container!.PlayersOthers[0];
        var parked = cars!.StaticCars[1].CarItemController!;
        var pool = cars.CarsPool;
        var carrier = other.Client.Instantiate(CarTemplates.CarInstantiator, parked.transform.position, parked.transform.rotation, 0,
            [pool.GetPrefabIDByName(CarTemplates.Tarnquill), pool.GetPrefabIDByName(CarTemplates.TarnquillForOthers), parked.CarData!.OpenseaId])!;
        QuorvaleCarSimulator? replica = null;
        rig.WaitUntil(() => (replica = EngineObject.FindObjectOfType<QuorvaleCarSimulator>()) is not null, "the other user's car");
        Assert.False(parked.CarModel!.activeInHierarchy);
        // Its stream says someone drives.
        var stream = NetStream.ForWriting();
        stream.SendNext(true);
        replica!.SetParams(new NetStream(stream.ToArray()), default);
        rig.WaitUntil(() => replica.IsDriverSeated && driver.GetDrivingRef!.IsPlayerInVehicle, "the other user in their car");
        var colliders = driver.GetComponentsInChildren<Collider>(true);
        Assert.All(colliders, c => Assert.False(c.enabled));

        Assert.True(other.Client.Destroy(carrier));
        rig.WaitUntil(() => !replica, "the car gone");

        Assert.False(driver.GetDrivingRef!.IsPlayerInVehicle, "the other user's avatar stays in a car that is gone");
        Assert.All(colliders, c => Assert.True(c.enabled));
        Assert.True(parked.CarModel.activeInHierarchy, "the parked car is not back");
        Assert.Empty(cars.UsedCars);
    }
}
