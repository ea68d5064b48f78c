using System.Numerics;
using Builder;
using Builder.Managers;
using Quorvale.AndroidPlayer;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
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
    /// A user drives a parked car off the world's edge: the car lands on the floor below the world, and its driver is
    /// taken out and brought back to the plaza once, instead of being held in the seat while the rescue is tried
    /// again every physics step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void DrivingOffTheWorldsEdge_TheDriverGetsOutAndIsBroughtBackToThePlaza(LaunchModeType mode)
    {
        Enter(mode);
        using var logs = new Quorvale.Testing.LogCapture();
        var driving = Player.GetDrivingRef!;
        cars!.StaticCars[0].CarItemController!.PointerDown();
        rig.Settle(5);
        var car = driving.CurrentCar!;
        // On the road north of the plaza, a few metres short of the ground's edge, rolling towards it.
        car.transform.SetPositionAndRotation(new Vector3(163f, 9.6f, 868f), Quaternion.Identity);
        car.CarRigidbodyRef!.velocity = new Vector3(0f, 0f, 12f);
        Physics.SyncTransforms();

        for (var i = 0; i < 600 && driving.IsPlayerInVehicle; i++)
        {
            rig.Step();
        }
        Seconds(3f);

        Assert.False(driving.IsPlayerInVehicle, "still held in the car");
        Assert.False(car.IsDriveOn);
        Assert.True(car.transform.position.Y < -30f, $"the car did not fall: {car.transform.position}");
        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("fell below the world", StringComparison.Ordinal)));
        // Past the edge there is no ground above the fall: the player is back on the plaza, not on the car below.
        var moved = Player.GetBodyRef!.GetTransformPoint()!;
        var spawn = PlayersContainer.MainRoomSpawnPoint;
        Assert.True(new Vector2(moved.position.X - spawn.X, moved.position.Z - spawn.Z).Length() < 1f, $"brought back to {moved.position}");
        Assert.InRange(moved.position.Y, spawn.Y - 1.2f, spawn.Y + 0.5f);
        Assert.False(Player.GetBodyRef!.IsTeleporting);
    }
}
