/*
 * Takes a parked car as the local player, drives it, gets out, and checks that the camera,
 * colliders, rig and button states change and come back. Each test builds a CarLot, which sets up
 * the cars manager and one parked car before the player spawns, and disposes it at the end. Input
 * goes in through Hold, Press, GetOut and Walk, which choose headset controls or keys by the
 * player template and then run frames. A press on a parked car's controller creates the drivable
 * car, which is then read through the player's driving control.
 */
using System.Numerics;
using Builder;
using Builder.Controllers;
using Builder.Managers;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Car;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Vehicles;
using Quorvale.Vehicles.Physics;

namespace Quorvale.Client.Tests.Vehicles;

/// <summary>Taking a parked car, driving it and getting out, with the player templates in a room.</summary>
public sealed class DrivingTests
{
    /// <summary>The room and its local player, a cars manager with the cars' pool and one parked static car ahead.</summary>
    private sealed class CarLot : IDisposable
    {
        /// <summary>
        /// Manager and Item are set inside the callback, which runs before the player spawns, so
        /// the parked car is already there when the player arrives. The manager's object is
        /// activated last, once its pool and static cars are set.
        /// </summary>
        public CarLot(string template)
        {
            F = new HeadsetFixture(template, beforeSpawn: () =>
            {
                CarTemplates.Register();
                var managerObject = new GameObject("Cars Manager");
                managerObject.SetActive(false);
                Manager = managerObject.AddComponent<CarsManager>();
                Manager._carsPool = CarTemplates.Pool();
                Item = ParcelContent.StaticCar(managerObject.transform, new Vector3(0f, 0f, 8f), 0f);
                Manager.StaticCars = [Item];
                managerObject.SetActive(true);
            });
        }

        public HeadsetFixture F { get; }

        public CarsManager Manager { get; private set; } = null!;

        public CarStaticItem Item { get; private set; } = null!;

        public CarItemController Controller => Item.CarItemController!;

        public DrivingControl Driving => F.Player.GetDrivingRef!;

        /// <summary>
        /// Read afresh on each use and null when the player is in no car, so tests keep the car in
        /// a local variable before getting out.
        /// </summary>
        public QuorvaleCarControl? Car => Driving.CurrentCar;

        public void Dispose() => F.Dispose();
    }

    public static TheoryData<string> Modes => new() { PlayerTemplates.PlayerVR, PlayerTemplates.Player2D };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TakingAParkedCarSeatsThePlayer_DrivingMovesIt_AndGettingOutRestoresThePlayerFully(string template)
    {
        using var lot = new CarLot(template);
        var f = lot.F;
        var camera = f.Player.GetCameraRef!.CurrentPlayerCamera!;
        var cameraParent = camera.transform.parent;
        var cameraLocal = camera.transform.localPosition;
        // Keeps only the colliders that are on now, so one that was off from the start is not
        // expected to be on after getting out.
        var colliders = f.Player.GetComponentsInChildren<Collider>(true).Where(c => c.enabled).ToList();
        var rig = f.Player.GetBodyRef!.GetTransformPoint()!;
        var rigParent = rig.parent;
        Assert.True(lot.Controller.CarModel!.activeSelf);

        lot.Controller.PointerDown();
        f.Frame();

        var car = lot.Car;
        Assert.NotNull(car);
        Assert.True(car!.IsDriveOn);
        Assert.True(lot.Driving.IsPlayerInVehicle);
        Assert.False(lot.Controller.CarModel.activeSelf);
        // The first parked car goes by the id "0", and taking it both lists that id and uses up
        // the static car for this scene load.
        Assert.True(lot.Manager.CheckIfItemInSpawnedList("0"));
        Assert.True(lot.Manager.UserSpawnedStaticCar);
        Assert.Same(lot.Driving.RCC_CameraRef!.pivot, camera.transform.parent);
        Assert.All(colliders, c => Assert.False(c.enabled));
        Assert.True(car.CarEngineRef!.canControl && car.CarEngineRef.engineRunning);
        // The active vehicle is static state, so it has to be set on entering and cleared again on
        // leaving, as checked below.
        Assert.Same(car.CarEngineRef, VehicleSettings.ActivePlayerVehicle);

        // Gas for two seconds: the car drives off and carries its driver.
        Hold(f, template, gas: true, seconds: 2f);
        var carPosition = car.transform.position;
        // The car was parked at z 8, so passing 12 means more than 4 m driven in the two seconds.
        Assert.True(carPosition.Z > 12f, $"car at {carPosition}");
        Assert.True(Vector3.Distance(rig.position, car.TeleportPoint!.position) < 0.05f, "the driver stayed behind");
        // The view rides the car camera, behind and above the car.
        Assert.True(Vector3.Distance(camera.transform.position, lot.Driving.RCC_CameraRef!.pivot!.position) < 0.01f, "the camera left the car camera");
        // The car faces along z, so behind it means a smaller z: at least 3 m back and 1 m up.
        Assert.True(camera.transform.position.Z < carPosition.Z - 3f && camera.transform.position.Y > carPosition.Y + 1f, $"camera at {camera.transform.position}");

        GetOut(f, template);

        Assert.False(lot.Driving.IsPlayerInVehicle);
        Assert.Null(lot.Driving.CurrentCar);
        Assert.False(car.IsDriveOn);
        Assert.False(car.CarEngineRef.canControl);
        Assert.Null(VehicleSettings.ActivePlayerVehicle);
        Assert.Same(cameraParent, camera.transform.parent);
        Assert.Equal(cameraLocal, camera.transform.localPosition);
        Assert.All(colliders, c => Assert.True(c.enabled, c.name + " stayed off"));
        Assert.Same(rigParent, rig.parent);
        // The exit point is in the car's own space and has to be turned into world space after the
        // drive. Only x and z are compared, so the height of the rig does not count.
        var beside = car.transform.TransformPoint(DrivingControl.ExitPoint);
        Assert.True(new Vector2(rig.position.X - beside.X, rig.position.Z - beside.Z).Length() < 0.8f, $"got out at {rig.position}, door at {beside}");

        // Walking works again.
        var before = rig.position;
        Walk(f, template);
        Assert.True(Vector3.Distance(before, rig.position) > 0.5f, "the player cannot walk after getting out");

        // The car's own enter button takes the player back in.
        car.PointerDown();
        Assert.True(lot.Driving.IsPlayerInVehicle);
    }

    [Fact]
    public void FirstPersonMovesTheRigIntoTheSeat_AndThirdPersonOrGettingOutGivesItBack()
    {
        using var lot = new CarLot(PlayerTemplates.PlayerVR);
        var f = lot.F;
        var rig = f.Player.GetBodyRef!.GetXRCameraRigTransformRef!;
        var former = rig.parent;
        lot.Controller.PointerDown();
        f.Frame();
        var car = lot.Car!;

        // In the car, the left secondary button switches between third and first person, while the
        // right one gets the player out.
        Press(f, f.Rig.Left, Engine.XrButton.Secondary);
        Assert.True(lot.Driving.IsFirstPerson);
        Assert.Same(car.transform, rig.parent);
        Assert.True(lot.Driving._firstPersonInteractiveController!.IsInteractive);

        Press(f, f.Rig.Left, Engine.XrButton.Secondary);
        Assert.False(lot.Driving.IsFirstPerson);
        Assert.Same(former, rig.parent);
        // The offset below the rig has to be back at zero, or the player's view would stay shifted
        // after leaving the seat.
        Assert.Equal(Vector3.Zero, rig.GetChild(0).localPosition);

        // Getting out straight from first person also gives the rig back.
        Press(f, f.Rig.Left, Engine.XrButton.Secondary);
        Assert.Same(car.transform, rig.parent);
        Press(f, f.Rig.Right, Engine.XrButton.Secondary);
        Assert.False(lot.Driving.IsPlayerInVehicle);
        Assert.Same(former, rig.parent);
        // The rig was a child of the car and could have kept its tilt; the player has to stand
        // upright after getting out.
        Assert.Equal(0f, rig.eulerAngles.X, 1);
        Assert.Equal(0f, rig.eulerAngles.Z, 1);
    }

    [Fact]
    public void ASecondStaticCarCannotBeTakenInTheSameSceneLoad_AndEnteringTwiceDoesNothing()
    {
        using var lot = new CarLot(PlayerTemplates.Player2D);
        // This car is not in the manager's StaticCars, so the test gives it its id, "1", itself.
        var second = ParcelContent.StaticCar(lot.Manager.transform, new Vector3(6f, 0f, 8f), 0f);
        second.InitItem("1");
        var hint = second.CarItemController!.CarModel!.transform.Find("Drive Hint")!.gameObject;
        Assert.True(hint.activeSelf);
        lot.Controller.PointerDown();
        lot.F.Frame();
        // The parked cars' hints wait while the user drives.
        Assert.False(hint.activeSelf);
        var car = lot.Car!;
        // While the player sits in a car no other can be taken, and pressing the same car's button
        // again must keep the current car instead of starting over.
        Assert.False(lot.Driving.IsCanDrive());
        car.PointerDown();
        Assert.Same(car, lot.Driving.CurrentCar);

        GetOut(lot.F, PlayerTemplates.Player2D);
        Assert.True(hint.activeSelf);
        second.CarItemController!.PointerDown();
        lot.F.Frame();
        // The second car's model is still shown and only "0" is in use, so the press took nothing,
        // although the player was out of the first car by then.
        Assert.True(second.CarItemController.CarModel!.activeSelf);
        Assert.Equal(["0"], lot.Manager.UsedCars);
    }

    [Fact]
    public void TheEnterButtonPulsesAndShowsAHaloWhilePointedAt_AndTheDoorLabelsSayWhatAPressDoes()
    {
        using var lot = new CarLot(PlayerTemplates.Player2D);
        lot.Controller.PointerDown();
        lot.F.Frame();
        var car = lot.Car!;
        GetOut(lot.F, PlayerTemplates.Player2D);

        var enter = car.ButtonCollidersRef[0];
        var trigger = enter.GetComponent<Engine.UI.EventTrigger>()!;
        var halo = enter.transform.Find(CarTemplates.HoverHaloName)!;
        var animator = enter.GetComponent<Animator>()!;
        Assert.Equal(Vector3.Zero, halo.localScale);
        // Calls the trigger's enter and exit handlers directly, so no pointer has to be aimed at
        // the button.
        trigger.OnPointerEnter(new Engine.UI.PointerEventData(Engine.UI.EventSystem.current));
        // Half a second gives the halo time to grow to full size and the animator time to reach
        // its hover state.
        lot.F.Run(0.5f);
        Assert.Equal(Vector3.One, halo.localScale);
        Assert.True(animator.GetBool(global::Vehicles.Car.ButtonDriveController.HoverParameter));
        Assert.True(animator.IsInState("Hover"));
        // The button rests at a scale of 0.35, so a larger value shows the pulse; after the
        // pointer leaves it has to return to exactly that.
        Assert.True(enter.transform.localScale.X > 0.35f);
        trigger.OnPointerExit(new Engine.UI.PointerEventData(Engine.UI.EventSystem.current));
        lot.F.Run(0.5f);
        // The halo goes; the button stays as it was, so the pointer can find it again.
        Assert.Equal(Vector3.Zero, halo.localScale);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0.35f, enter.transform.localScale.X, 3);

        var doors = car.carDoorsControl!.CarDoors;
        // A label names what a press would do, not the door's state: a closed door says OPEN and
        // an open one CLOSE.
        var labels = doors.Select(d => d.GetComponentInChildren<global::Vehicles.Car.UI.UIDoorController>()!).ToArray();
        Assert.All(labels, l => Assert.Equal("OPEN", l._doorText!.text));
        doors[0].Interact();
        Assert.Equal("CLOSE", labels[0]._doorText!.text);
        Assert.Equal("OPEN", labels[1]._doorText!.text);
        // Getting in closes the doors, and their labels say so; the driver does not see them.
        car.PointerDown();
        lot.F.Frame();
        Assert.Equal("OPEN", labels[0]._doorText!.text);
        Assert.All(labels, l => Assert.False(l.gameObject.activeSelf));
        GetOut(lot.F, PlayerTemplates.Player2D);
        Assert.All(labels, l => Assert.True(l.gameObject.activeSelf));
    }

    /// <summary>
    /// Holds the right trigger or the W key for the given time, then lets go, so the frames that
    /// follow get no gas from it.
    /// </summary>
    private static void Hold(HeadsetFixture f, string template, bool gas, float seconds)
    {
        if (template == PlayerTemplates.PlayerVR)
        {
            f.Rig.Right.trigger = gas ? 1f : 0f;
            f.Run(seconds);
            f.Rig.Right.trigger = 0f;
        }
        else
        {
            f.World.Keys.Press(KeyCode.W);
            f.Run(seconds);
            f.World.Keys.Release(KeyCode.W);
        }
    }

    private static void GetOut(HeadsetFixture f, string template)
    {
        if (template == PlayerTemplates.PlayerVR)
        {
            Press(f, f.Rig.Right, Engine.XrButton.Secondary);
        }
        else
        {
            // The key is down for one frame and up for the next, so the press is seen once and a
            // later one counts as new.
            f.World.Keys.Press(KeyCode.X);
            f.Frame();
            f.World.Keys.Release(KeyCode.X);
            f.Frame();
        }
    }

    /// <summary>
    /// Runs one frame with the button down and one with it up. Without the second, two presses in a
    /// row would look like one long hold and the view would switch only once.
    /// </summary>
    private static void Press(HeadsetFixture f, Engine.XrController hand, Engine.XrButton button)
    {
        Set(hand, button, true);
        f.Frame();
        Set(hand, button, false);
        f.Frame();
    }

    private static void Set(Engine.XrController hand, Engine.XrButton button, bool down)
    {
        if (button == Engine.XrButton.Secondary)
        {
            hand.secondaryButton = down;
        }
        else
        {
            hand.primaryButton = down;
        }
    }

    /// <summary>
    /// The headset player walks forward and the 2D player backward. The caller only measures the
    /// distance covered, so the direction does not matter.
    /// </summary>
    private static void Walk(HeadsetFixture f, string template)
    {
        if (template == PlayerTemplates.PlayerVR)
        {
            f.Rig.Left.stick = new Vector2(0f, 1f);
            f.Run(1f);
            f.Rig.Left.stick = Vector2.Zero;
        }
        else
        {
            f.World.Keys.Press(KeyCode.S);
            f.Run(1f);
            f.World.Keys.Release(KeyCode.S);
        }
    }
}
