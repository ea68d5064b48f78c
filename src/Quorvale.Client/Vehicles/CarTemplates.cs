/*
 * Builds the car objects out of primitives and wires their components together. Register hands the
 * builders to the template store; BuildOwnerCar and BuildReplica each add physics and streaming
 * components first, then call BuildBody for the shared hierarchy and connect the references it
 * returns to their own components. ParkedCar takes only the looks. The wheel arrays are matched
 * purely by index, in the order front left, front right, rear left, rear right, from Look through
 * to CarWheelModels, which poses the owner's wheels each frame.
 */
using System.Numerics;
using Builder.Controllers;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles.Physics;
using Tarnquill;
using Vehicles.Car;
using Vehicles.Car.FirstPersonInteractive;
using Vehicles.Car.UI;

namespace Quorvale.Vehicles;

/// <summary>
/// The car templates: the networked carrier, the drivable "Tarnquill" its owner gets, and the replica the others
/// see. Both copies share one body and one hierarchy order, so the senders and receivers of their stream line up:
/// the car's twelve values, the drive flag, then one flag per door.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// These names are the keys that Register stores the builders under and Pool looks the two car
    /// templates up by, so both sides have to use the same constants.
    /// </summary>
    public const string CarInstantiator = "CarInstantiator";
    public const string Tarnquill = "Tarnquill";
    public const string TarnquillForOthers = "Tarnquill Others";

    public static readonly Color PaintColor = new(0.78f, 0.16f, 0.14f);
    public static readonly Color TrimColor = new(0.16f, 0.17f, 0.19f);
    /// <summary>
    /// The alpha of 0.55 is below 1, which makes Part mark the material of the panes as
    /// transparent.
    /// </summary>
    public static readonly Color GlassColor = new(0.55f, 0.7f, 0.82f, 0.55f);
    public static readonly Color TyreColor = new(0.08f, 0.08f, 0.09f);

    /// <summary>
    /// In the car root's space, left of the centre line. The seat, the teleport point, the four
    /// targets and the helmet are offsets from it, and the steering wheel and turbo display take
    /// their sideways position from it, so moving it moves the whole driver's place together.
    /// </summary>
    public static readonly Vector3 DriverSeat = new(-0.4f, 0.45f, -0.15f);

    /// <summary>The cars' pool of the cars manager: the owner's template first, then the others'.</summary>
    public static PhotonCoordinatorPrefabsPool Pool() => new() { Prefabs = [Templates.Get(Tarnquill), Templates.Get(TarnquillForOthers)] };

    public static void Register()
    {
        Templates.Register(CarInstantiator, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<PhotonCarView>();
        });
        Templates.Register(Tarnquill, BuildOwnerCar);
        Templates.Register(TarnquillForOthers, BuildReplica);
    }

    /// <summary>
    /// Carries references from BuildBody to the two builders. The null! fields are filled by the
    /// time BuildBody returns, so nothing should read them earlier.
    /// </summary>
    private sealed class Body
    {
        public Targets Targets = new();
        public Transform[] WheelModels = new Transform[4];
        public Transform TeleportPoint = null!;
        public CarDoorsControl Doors = null!;
        public Transform Exhaust = null!;
        public AudioSource EngineAudio = null!;
        public GameObject Helmet = null!;
        public Transform Parts = null!;
        public Transform SteeringWheel = null!;
    }

    private static void BuildOwnerCar(GameObject root)
    {
        var car = CarChassis.AddPhysics(root)!;
        // Component order is stream order: this sender and the drive control are added before
        // BuildBody creates the doors. BuildReplica adds RealisticCarSimulator and
        // QuorvaleCarSimulator at the same two places, so inserting a streamed component here
        // needs its receiver at the matching place there.
        var stream = root.AddComponent<RealisticCarView>();
        stream.isMine = true;
        stream.carController = car;
        stream.rigid = car.rigid;
        var control = root.AddComponent<QuorvaleCarControl>();
        var body = BuildBody(root, car);
        control.CarEngineRef = car;
        control.CarRigidbodyRef = car.rigid;
        control.CarAudioRef = body.EngineAudio;
        control.VRIKTargetsRef = body.Targets;
        control.TeleportPoint = body.TeleportPoint;
        control.carDoorsControl = body.Doors;
        control.VRHelmetMeshRef = [body.Helmet];
        control.Smokes = [body.Exhaust.gameObject.AddComponent<CarSmoke>()];
        // Only the drivable car gets this component; the replica's wheel models are handed to its
        // wheel simulators instead.
        root.AddComponent<CarWheelModels>().Models = body.WheelModels;
        var sound = body.EngineAudio.gameObject.AddComponent<EngineSound>();
        sound.source = body.EngineAudio;
        control.EngineSoundRef = sound;

        var enter = Button(body.Parts, "Enter Button", new Vector3(-1.25f, 1.6f, 0f), new Color(0.25f, 0.75f, 0.35f));
        ItemPointer.OnPress(enter.gameObject, control.PointerDown);
        Hover(enter, control);
        // Only the enter button is listed, so entering switches its collider off and leaving
        // switches it on again. The reset button is left out and can still be pressed by a driver
        // whose car has tipped over.
        control.ButtonCollidersRef = [enter];
        var drive = enter.gameObject.AddComponent<ButtonDriveController>();
        // The animator sits on the button object itself because its clips write the scale of the
        // animator's own transform. The halo is a child of that object, so it pulses along with
        // the button.
        drive._animator = enter.gameObject.AddComponent<Animator>();
        drive._animator.runtimeAnimatorController = DriveButtonController.Value;
        ItemPointer.OnHover(enter.gameObject, _ => drive.IsHoveringTheButton(true), _ => drive.IsHoveringTheButton(false));
        var reset = Button(body.Parts, "Reset Button", new Vector3(1.25f, 1.6f, 0f), new Color(0.95f, 0.65f, 0.2f));
        ItemPointer.OnPress(reset.gameObject, control.OnResetButtonPointerDown);
        Hover(reset, control);
        var labels = new List<GameObject>();
        // Press handlers and labels are added to the owner's doors alone. This runs after
        // BuildBody because DoorLabel reads each door's closed position to tell left from right.
        foreach (var door in body.Doors.CarDoors)
        {
            ItemPointer.OnPress(door.gameObject, door.Interact);
            labels.Add(DoorLabel(door));
        }
        // The doors' labels are for a user standing beside the car, not for its driver.
        root.AddComponent<UIControl>().Objects = [.. labels];

        var (canvas, fill) = TurboCanvas(body.Parts);
        control.turboCanvas = canvas;
        // The control writes its NoS value divided by 100 into this image on each update, so a
        // value of 40 fills 0.4 of the bar.
        control.turboAmountImageArray = [fill];
        control._disqualifyMessages = Label(body.Parts, "Disqualify Messages", "You are disqualified", new Vector3(0f, 2.4f, 0f));
        // Hidden until EnableDisqualifyMessages(true) shows it; that call also starts the routine
        // that hides it again after 30 seconds.
        control._disqualifyMessages.SetActive(false);
        body.SteeringWheel.gameObject.AddComponent<SteerAnimation>().CarEngineRef = car;
        // The system goes on the wheel's parent, the dashboard holder, whose child BuildBody named
        // with the system's own WheelName constant. The parent exists because Child attached the
        // wheel to it.
        body.SteeringWheel.parent!.gameObject.AddComponent<WheelControlSystem>();
        // Silent until EnterToDrivingMode switches the object on; ExitFromDriveMode switches it
        // off again. The EngineSound component sits on the same object and goes on and off with
        // it.
        body.EngineAudio.gameObject.SetActive(false);
    }

    private static void BuildReplica(GameObject root)
    {
        // The body is kinematic and has no controller, so forces and local input do not drive this
        // copy; its motion is left to the streamed values.
        CarChassis.AddPhysics(root, kinematic: true, withController: false);
        var replica = root.AddComponent<RealisticCarSimulator>();
        var simulator = root.AddComponent<QuorvaleCarSimulator>();
        var body = BuildBody(root, null);
        // The index into this array also picks the wheel model and the simulator slot below. It
        // therefore relies on the chassis creating exactly four colliders in wheel order: a fourth
        // one missing would fail at simulators[3], and a fifth would run past WheelModels.
        var wheels = root.GetComponentsInChildren<WheelCollider>(true);
        var simulators = new RealisticWheelSimulator[wheels.Length];
        for (var i = 0; i < wheels.Length; i++)
        {
            simulators[i] = wheels[i].gameObject.AddComponent<RealisticWheelSimulator>();
            simulators[i].wheelModel = body.WheelModels[i];
            var antiStack = wheels[i].gameObject.AddComponent<AntiStackSystem>();
            antiStack.WheelModel = body.WheelModels[i];
            // A fan of 12 finds a kerb as well as 36 on wheels this size, at a third of the casts.
            antiStack.RaysNumber = 12;
        }
        (replica.FrontLeftWheelTransform, replica.FrontRightWheelTransform, replica.RearLeftWheelTransform, replica.RearRightWheelTransform) =
            (body.WheelModels[0], body.WheelModels[1], body.WheelModels[2], body.WheelModels[3]);
        (replica.FrontLeftWheelCollider, replica.FrontRightWheelCollider, replica.RearLeftWheelCollider, replica.RearRightWheelCollider) =
            (simulators[0], simulators[1], simulators[2], simulators[3]);
        // The rigid body was put on the root by AddPhysics above, so that call has to come first.
        replica.rigid = root.GetComponent<RigidBody>();

        simulator.CarEngineRef = replica;
        simulator.CarRigidbodyRef = replica.rigid;
        simulator.CarAudioRef = body.EngineAudio;
        simulator.VRIKTargetsRef = body.Targets;
        simulator.carDoorsControl = body.Doors;
        simulator.VRHelmetMeshRef = [body.Helmet];
        // One smoke component serves two users: the simulator plays it on each update, and the
        // exhaust simulator gets it as its particle.
        var smoke = body.Exhaust.gameObject.AddComponent<CarSmoke>();
        simulator.Smokes = [smoke];
        var exhaust = body.Exhaust.gameObject.AddComponent<RCCExhaustSimulator>();
        exhaust.particle = smoke;
        exhaust.carController = replica;
        // The flame gets a child object of its own, so its shorter life, size and rate stay apart
        // from the settings of the smoke on the exhaust itself.
        var flameObject = new GameObject("Exhaust Flame");
        flameObject.transform.SetParent(body.Exhaust, false);
        exhaust.flame = flameObject.AddComponent<CarSmoke>();
        exhaust.flame.lifetime = 0.25f;
        exhaust.flame.startSize = 0.12f;
        exhaust.flame.rateOverTime = 30f;

        var sound = body.EngineAudio.gameObject.AddComponent<EngineSound>();
        sound.source = body.EngineAudio;
        // Links the sound to the replica. The owner's copy has no such component, because
        // QuorvaleCarControl.Update feeds its EngineSound directly.
        var feed = body.EngineAudio.gameObject.AddComponent<RESMobileSet>();
        feed.res_mob = sound;
        feed.rccV3 = replica;
        feed.car = root;
        body.EngineAudio.gameObject.SetActive(false);
        // The simulator has no start step that sets this, unlike the owner's control, which allows
        // interaction according to IsMine. The replica's doors are meant to follow the stream, not
        // local presses.
        body.Doors.AllowInteraction(false);
    }

    // The body both copies share, in one hierarchy order.
    private static Body BuildBody(GameObject root, CarController? car)
    {
        // Children are created in the order they should have in both copies. The owner's buttons,
        // labels and turbo display are appended after this method returns, so they do not shift
        // the shared ones.
        var body = new Body();
        body.WheelModels = Look(root.transform);
        body.Parts = Child(root.transform, "Car Parts");
        body.Doors = body.Parts.gameObject.AddComponent<CarDoorsControl>();
        // Left before right: the door flags in the stream have no names here, so swapping the two
        // in one copy only would cross them over.
        body.Doors.CarDoors = [Door(body.Parts, "Door Left", -1f), Door(body.Parts, "Door Right", 1f)];
        var wheelHolder = Child(body.Parts, "Dashboard");
        wheelHolder.localPosition = new Vector3(DriverSeat.X, 1.12f, 0.42f);
        body.SteeringWheel = Child(wheelHolder, WheelControlSystem.WheelName);
        body.SteeringWheel.localRotation = MathX.Euler(-162.876f, 0f, 0f);
        // A quarter turn about x lays the cylinder's axis along the wheel's z, so the rim becomes
        // a disc in the same plane as the spoke.
        Part(body.SteeringWheel, PrimitiveType.Cylinder, TrimColor, "Rim", Vector3.Zero, new Vector3(0.38f, 0.02f, 0.38f)).transform.localRotation = MathX.Euler(90f, 0f, 0f);
        Part(body.SteeringWheel, PrimitiveType.Cube, new Color(0.8f, 0.8f, 0.82f), "Spoke", Vector3.Zero, new Vector3(0.36f, 0.03f, 0.03f));

        body.TeleportPoint = Child(root.transform, "Teleport Point");
        body.TeleportPoint.localPosition = DriverSeat;
        var targets = Child(root.transform, "Targets");
        // The "Targets" parent has no offset, so these are car coordinates: the body lands at
        // (-0.4, 0.8, -0.15), the head at (-0.4, 1.45, -0.15) and the camera 0.05 ahead of the
        // head.
        body.Targets.BodyTarget = Point(targets, "Body Target", DriverSeat + new Vector3(0f, 0.35f, 0f));
        body.Targets.HeadTarget = Point(targets, "Head Target", DriverSeat + new Vector3(0f, 1.0f, 0f));
        body.Targets.CameraTarget = Point(targets, "Camera Target", DriverSeat + new Vector3(0f, 1.0f, 0.05f));
        body.Targets.AvatarTarget = Driver(targets);

        // Ends up at (0.05, 0.67, -0.2), beside the driver. The owner's control hides it on entry
        // and shows it again on exit.
        body.Helmet = Part(body.Parts, PrimitiveType.Sphere, new Color(0.95f, 0.95f, 0.97f), "Driver Helmet", DriverSeat + new Vector3(0.45f, 0.22f, -0.05f), new Vector3(0.28f, 0.26f, 0.3f));
        body.Exhaust = Child(root.transform, "Exhaust");
        // Just behind the rear bumper at z -2.12, and turned by 180 degrees so that its forward
        // direction points away from the car.
        body.Exhaust.SetLocalPositionAndRotation(new Vector3(0.55f, 0.42f, -2.2f), MathX.Euler(0f, 180f, 0f));
        Part(body.Exhaust, PrimitiveType.Cylinder, new Color(0.6f, 0.6f, 0.62f), "Pipe", Vector3.Zero, new Vector3(0.1f, 0.08f, 0.1f)).transform.localRotation = MathX.Euler(90f, 0f, 0f);
        var audio = Child(root.transform, "Engine Sound");
        audio.localPosition = new Vector3(0f, 0.8f, 1.5f);
        body.EngineAudio = audio.gameObject.AddComponent<AudioSource>();
        body.EngineAudio.clip = VehicleSettings.Instance.engineClip;
        body.EngineAudio.loop = true;
        // Fully positional for people around the car. The owner's control sets it to 0 on
        // entering, so the driver hears the engine without distance or direction.
        body.EngineAudio.spatialBlend = 1f;
        body.EngineAudio.maxDistance = 60f;
        CarAudio.Route(body.EngineAudio);
        _ = car;
        return body;
    }

    /// <summary>The car's looks (body and wheels) under <paramref name="root"/>; answers the wheel models in wheel order.</summary>
    public static Transform[] Look(Transform root)
    {
        var look = Child(root, "Body");
        Part(look, PrimitiveType.Cube, PaintColor, "Chassis", new Vector3(0f, 0.85f, 0f), new Vector3(1.8f, 0.55f, 4.2f));
        Part(look, PrimitiveType.Cube, PaintColor, "Hood", new Vector3(0f, 1.08f, 1.45f), new Vector3(1.7f, 0.12f, 1.2f));
        Part(look, PrimitiveType.Cube, PaintColor, "Roof", new Vector3(0f, 1.68f, -0.35f), new Vector3(1.55f, 0.08f, 1.7f));
        Part(look, PrimitiveType.Cube, GlassColor, "Windscreen", new Vector3(0f, 1.42f, 0.58f), new Vector3(1.5f, 0.5f, 0.06f)).transform.localRotation = MathX.Euler(-30f, 0f, 0f);
        Part(look, PrimitiveType.Cube, GlassColor, "Rear Window", new Vector3(0f, 1.42f, -1.22f), new Vector3(1.5f, 0.48f, 0.06f)).transform.localRotation = MathX.Euler(25f, 0f, 0f);
        // Multiplying x by side mirrors each part: the pillars stand at -0.76 and 0.76, named
        // "Pillar -1" and "Pillar 1".
        foreach (var side in new[] { -1f, 1f })
        {
            Part(look, PrimitiveType.Cube, TrimColor, "Pillar " + side, new Vector3(0.76f * side, 1.42f, -1.1f), new Vector3(0.06f, 0.5f, 0.08f));
            Part(look, PrimitiveType.Sphere, new Color(1f, 0.97f, 0.85f), "Headlight " + side, new Vector3(0.62f * side, 0.9f, 2.1f), new Vector3(0.3f, 0.16f, 0.06f));
            Part(look, PrimitiveType.Sphere, new Color(0.9f, 0.1f, 0.1f), "Tail Light " + side, new Vector3(0.66f * side, 0.92f, -2.1f), new Vector3(0.28f, 0.12f, 0.05f));
        }
        Part(look, PrimitiveType.Cube, TrimColor, "Front Bumper", new Vector3(0f, 0.6f, 2.12f), new Vector3(1.84f, 0.2f, 0.12f));
        Part(look, PrimitiveType.Cube, TrimColor, "Rear Bumper", new Vector3(0f, 0.6f, -2.12f), new Vector3(1.84f, 0.2f, 0.12f));
        Part(look, PrimitiveType.Cube, TrimColor, "Seat", DriverSeat + new Vector3(0f, 0.05f, -0.1f), new Vector3(0.55f, 0.12f, 0.55f));
        Part(look, PrimitiveType.Cube, TrimColor, "Seat Back", DriverSeat + new Vector3(0f, 0.45f, -0.38f), new Vector3(0.55f, 0.7f, 0.1f));
        look.gameObject.AddComponent<CarChair>();

        var wheels = Child(root, "Wheels");
        var models = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var (name, mount) = CarChassis.WheelMounts[i];
            var model = Child(wheels, name + " Wheel");
            // Only x and z come from the mount. The height is the wheel radius, so the tyre's
            // lowest point is level with the root's origin.
            model.localPosition = new Vector3(mount.X, CarChassis.WheelRadius, mount.Z);
            var tyre = Part(model, PrimitiveType.Cylinder, TyreColor, "Tyre", Vector3.Zero, new Vector3(CarChassis.WheelRadius * 2f, 0.13f, CarChassis.WheelRadius * 2f));
            // Turns the cylinder's upright axis onto the axle. The turn is on the tyre and not on
            // the model, because CarWheelModels overwrites the model's whole rotation and would
            // otherwise stand the tyre on its flat side.
            tyre.transform.localRotation = MathX.Euler(0f, 0f, 90f);
            // The sign of the mount's x pushes the rim 0.14 outwards, to -0.14 on a left wheel and
            // 0.14 on a right one.
            Part(model, PrimitiveType.Cylinder, new Color(0.75f, 0.76f, 0.78f), "Rim", new Vector3(0.14f * MathF.Sign(mount.X), 0f, 0f), new Vector3(0.4f, 0.01f, 0.4f))
                .transform.localRotation = MathX.Euler(0f, 0f, 90f);
            models[i] = model;
        }

        return models;
    }

    /// <summary>A parked car's model: the looks alone, with a box to point at.</summary>
    public static GameObject ParkedCar(Transform parent)
    {
        var model = Child(parent, "Car Model");
        // The wheel models that Look returns are dropped, since nothing turns the wheels of a
        // parked car.
        Look(model);
        var box = model.gameObject.AddComponent<BoxCollider>();
        box.center = CarChassis.BodyCentre;
        box.size = CarChassis.BodySize;
        return model.gameObject;
    }

    // Swings outwards about its front edge by 65 degrees: the panel hangs behind the hinge, so a left door (-x)
    // turns its back end out with a positive yaw and a right door with a negative one.
    private static CarDoor Door(Transform parent, string name, float side)
    {
        var hinge = Child(parent, name);
        // Just outside the chassis, whose half width is 0.9. For the left door (side -1) x goes
        // from -0.91 closed to -1.01 open with a yaw of 65; for the right door from 0.91 to 1.01
        // with a yaw of -65.
        var closed = new Vector3(0.91f * side, 0.95f, 0.55f);
        hinge.localPosition = closed;
        // The panel is 1.2 long and centred 0.6 behind the hinge, so its front edge lies exactly
        // on the hinge and stays put while the rest swings.
        var panel = Part(hinge, PrimitiveType.Cube, PaintColor, "Panel", new Vector3(0f, 0f, -0.6f), new Vector3(0.06f, 0.55f, 1.2f));
        Part(hinge, PrimitiveType.Cube, GlassColor, "Window", new Vector3(0f, 0.45f, -0.65f), new Vector3(0.04f, 0.35f, 1.0f));
        // The box is on the hinge object, so it swings with the door and shares the object with
        // CarDoor, which is where BuildOwnerCar registers the press.
        var press = hinge.gameObject.AddComponent<BoxCollider>();
        press.center = new Vector3(0f, 0.1f, -0.6f);
        press.size = new Vector3(0.1f, 0.8f, 1.2f);
        press.isTrigger = false;
        var door = hinge.gameObject.AddComponent<CarDoor>();
        // The closed pose equals the pose the hinge was just given, so a new door already stands
        // where closing would put it.
        door._closedPosition = closed;
        door._openedPosition = closed + new Vector3(0.1f * side, 0f, 0f);
        door._closedRotation = Vector3.Zero;
        door._openedRotation = new Vector3(0f, -65f * side, 0f);
        _ = panel;
        return door;
    }

    // The figure other users see in the seat while someone drives.
    private static Transform Driver(Transform parent)
    {
        var driver = Child(parent, "Avatar Target");
        driver.localPosition = DriverSeat;
        Part(driver, PrimitiveType.Capsule, new Color(0.25f, 0.4f, 0.7f), "Torso", new Vector3(0f, 0.45f, -0.1f), new Vector3(0.42f, 0.35f, 0.3f));
        Part(driver, PrimitiveType.Sphere, new Color(0.95f, 0.8f, 0.65f), "Head", new Vector3(0f, 0.95f, -0.05f), new Vector3(0.24f, 0.28f, 0.26f));
        foreach (var side in new[] { -1f, 1f })
        {
            // The arms sit 0.18 to each side of the seat's centre, within the 0.19 half width of
            // the steering wheel's rim, and are tilted by 70 degrees to reach forward to it.
            Part(driver, PrimitiveType.Capsule, new Color(0.25f, 0.4f, 0.7f), "Arm " + side, new Vector3(0.18f * side, 0.6f, 0.25f), new Vector3(0.1f, 0.25f, 0.1f))
                .transform.localRotation = MathX.Euler(70f, 0f, 0f);
        }
        // Starts switched off, so a car without a driver shows an empty seat.
        driver.gameObject.SetActive(false);
        return driver;
    }

    public const string HoverHaloName = "Hover Halo";

    /// <summary>The enter button's look while the pointer is over it: it pulses a little larger.</summary>
    private static readonly Lazy<AnimatorController> DriveButtonController = new(() =>
    {
        // Built once, on the first use of Value, and shared by the enter buttons of all cars. The
        // clips therefore scale the animator passed to them and must not capture a particular
        // button.
        var controller = new AnimatorController("Drive Button");
        controller.AddParameter(ButtonDriveController.HoverParameter, AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base Layer");
        // Idle writes the resting scale too; without that, a button left in mid-pulse would keep
        // its last hover size.
        var idle = layer.AddState("Idle", 1f, new ProceduralClip(1f, true, (a, _, _) => a.transform.localScale = ButtonScale));
        // The factor swings between 1.02 and 1.18, a scale of about 0.357 to 0.413, so the button
        // never gets smaller than its resting 0.35 while hovered.
        var hover = layer.AddState("Hover", 0.8f, new ProceduralClip(0.8f, true,
            (a, t, _) => a.transform.localScale = ButtonScale * (1.1f + 0.08f * MathF.Sin(t * MathF.Tau))));
        layer.defaultState = idle;
        idle.AddTransition(hover).When(ButtonDriveController.HoverParameter).Fade(0.1f);
        // IfNot inverts the test, so the one bool drives both directions.
        hover.AddTransition(idle).When(ButtonDriveController.HoverParameter, AnimatorConditionMode.IfNot).Fade(0.1f);
        return controller;
    });

    /// <summary>
    /// Must match the scale that Button gives its sphere, or the enter button would jump in size
    /// once the animator runs.
    /// </summary>
    private static readonly Vector3 ButtonScale = new(0.35f, 0.35f, 0.35f);

    /// <summary>
    /// A halo around a button grows while the pointer is over it and shrinks away when it leaves; the button itself
    /// keeps its size, so it can always be pointed at again.
    /// </summary>
    private static void Hover(BoxCollider button, QuorvaleCarControl control)
    {
        var halo = Child(button.transform, HoverHaloName);
        // The tween runs this holder between scale 0 and 1, while the sphere inside keeps its own
        // 1.45. At full size the halo is thus 1.45 times as wide as the button.
        halo.localScale = Vector3.Zero;
        Part(halo, PrimitiveType.Sphere, new Color(1f, 1f, 1f, 0.35f), "Halo", Vector3.Zero, new Vector3(1.45f, 1.45f, 1.45f));
        ItemPointer.OnHover(button.gameObject, _ => control.OnPointerEnter(halo), _ => control.OnPointerExit(halo));
    }

    /// <summary>What pressing the door does next, written on its outside.</summary>
    private static GameObject DoorLabel(CarDoor door)
    {
        var side = MathF.Sign(door._closedPosition.X);
        var label = new GameObject("Door Label");
        label.transform.SetParent(door.transform, false);
        // Readable from outside the car: a text faces its -forward.
        label.transform.SetLocalPositionAndRotation(new Vector3(0.05f * side, 0.05f, -0.6f), MathX.Euler(0f, -90f * side, 0f));
        // The label must start as "OPEN" because the controller's flag starts false. The first
        // move to open then writes "CLOSE" and sets the flag; a report of closed before that
        // changes nothing.
        var text = label.AddComponent<TextMesh>();
        text.text = "OPEN";
        text.characterSize = 0.14f;
        text.color = Color.white;
        var ui = label.AddComponent<UIDoorController>();
        ui._doorText = text;
        // A plain event subscription, so the text keeps up with the door even while UIControl has
        // the label switched off.
        ui.Follow(door);
        return label;
    }

    private static BoxCollider Button(Transform parent, string name, Vector3 local, Color color)
    {
        var go = Part(parent, PrimitiveType.Sphere, color, name, local, new Vector3(0.35f, 0.35f, 0.35f));
        var collider = go.AddComponent<BoxCollider>();
        // The size is in the button's own space, so with a scale of 0.35 the box is 0.35 wide, and
        // it grows and shrinks with the enter button's pulse.
        collider.size = Vector3.One;
        return collider;
    }

    private static (GameObject Canvas, Image Fill) TurboCanvas(Transform parent)
    {
        var canvas = UiFactory.CreateCanvas("Turbo Canvas", new Vector2(200f, 40f), RenderMode.WorldSpace, parent);
        canvas.transform.localPosition = new Vector3(DriverSeat.X + 0.35f, 1.25f, 0.5f);
        canvas.transform.localRotation = MathX.Euler(20f, 180f, 0f);
        // Brings the canvas units down to car size: 200 by 40 units become 0.3 by 0.06.
        canvas.transform.localScale = new Vector3(0.0015f, 0.0015f, 0.0015f);
        UiFactory.CreatePanel("Turbo Back", canvas.transform, new Vector2(200f, 40f));
        var fill = UiFactory.CreateImage("Turbo Fill", canvas.transform, new Color(0.3f, 0.75f, 1f), new Vector2(190f, 30f));
        // The filled type makes fillAmount decide how much of the bar is drawn, from the side
        // along its width.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        return (canvas.gameObject, fill);
    }

    private static GameObject Label(Transform parent, string name, string text, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var mesh = go.AddComponent<TextMesh>();
        mesh.text = text;
        mesh.characterSize = 0.12f;
        mesh.color = new Color(1f, 0.3f, 0.25f);
        // Returned switched on; the caller decides whether it starts hidden.
        return go;
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var point = Child(parent, name);
        point.localPosition = local;
        return point;
    }

    private static GameObject Part(Transform parent, PrimitiveType type, Color color, string name, Vector3 local, Vector3 scale)
    {
        var go = Primitives.Create(type, color, name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        if (color.a < 1f)
        {
            // The flag is set on the shared material, so it counts for whatever else draws with
            // that same material.
            go.GetComponent<MeshRenderer>()!.sharedMaterial!.transparent = true;
        }
        return go;
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the new object's local pose, so it starts at its parent's origin,
        // unrotated and with scale 1. Callers rely on this and set only what differs.
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}

/// <summary>Puts the drivable car's wheel models where its wheels touch down, turned by their steer angle.</summary>
public sealed class CarWheelModels : Behaviour
{
    /// <summary>
    /// In wheel order, as Look returns them. An empty array leaves the loop below with nothing to
    /// do.
    /// </summary>
    public Transform[] Models = [];
    private CarController? _car;
    private readonly WheelCollider?[] wheels = new WheelCollider?[4];

    /// <summary>
    /// Runs after the frame's updates, so the models follow the pose the car has ended up with. The
    /// controller is looked up until it is found and then kept.
    /// </summary>
    protected override void LateUpdate()
    {
        _car ??= GetComponent<CarController>();
        if (_car is null)
        {
            return;
        }
        (wheels[0], wheels[1], wheels[2], wheels[3]) = (_car.FrontLeftWheelCollider, _car.FrontRightWheelCollider, _car.RearLeftWheelCollider, _car.RearRightWheelCollider);
        for (var i = 0; i < wheels.Length && i < Models.Length; i++)
        {
            // The pattern rules out null and the second test an engine object that has been
            // destroyed; such a wheel is skipped and the others are still placed.
            if (wheels[i] is { } wheel && wheel && Models[i] is { } model && model)
            {
                // The rotation is rebuilt from the car's on each frame, so steering does not add
                // up: a steer angle of 20 gives a yaw of 20 relative to the car, applied in the
                // car's own space.
                model.SetPositionAndRotation(wheel.WheelCentre(transform), transform.rotation * MathX.Euler(0f, wheel.steerAngle, 0f));
            }
        }
    }
}
