using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
using Quorvale.Voice;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The contents of the two player templates: hierarchy (which is also the order components are initialised in),
/// the parts only the local copy keeps, and the order of the parts of the player's stream.
/// </summary>
public static class PlayerPrefabs
{
    public const float StandingHeight = 1.8f;
    public const float BodyRadius = 0.3f;

    /// <summary>Layer of the players' own bodies; players walk through each other rather than stand on each other.</summary>
    public const int PlayerLayer = 8;

    /// <summary>Layer of the head's look, which the local VR camera (inside that head) does not draw.</summary>
    public const int OwnHeadLayer = 9;

    /// <summary>Layer of the players' trigger colliders, which world trigger volumes see.</summary>
    public const int PlayerTriggerLayer = 10;

    /// <summary>Layer of the local user's bundle tracker sphere, which meets the players' triggers and nothing else.</summary>
    public const int BundleTrackerLayer = 11;

    /// <summary>Layer of the headset hands' palm triggers, which meet the grabbable objects and nothing else.</summary>
    public const int PalmLayer = 12;

    /// <summary>Layer of the objects a hand can pick up; players walk through them.</summary>
    public const int GrabbableLayer = 13;

    /// <summary>Layer of the colliders that lie below the world's ground, watched by the fall rescue.</summary>
    public const int UnderGroundLayer = 29;

    /// <summary>The hand tablet's template name; the player has no tablet while none is registered.</summary>
    public const string TabletTemplate = "Hand Tablet";

    public static readonly Color HeadColor = new(0.95f, 0.8f, 0.65f);
    public static readonly Color HandColor = new(0.9f, 0.75f, 0.6f);

    public static void Build(GameObject root, LaunchModeType mode)
    {
        Physics.IgnoreLayerCollision(PlayerLayer, PlayerLayer);
        for (var layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(BundleTrackerLayer, layer, layer != PlayerTriggerLayer);
            Physics.IgnoreLayerCollision(PalmLayer, layer, layer != GrabbableLayer);
        }
        Physics.IgnoreLayerCollision(GrabbableLayer, PlayerLayer);
        root.layer = PlayerLayer;
        var view = root.AddComponent<NetworkView>();
        var manager = root.AddComponent<PlayerManager>();
        manager.ViewRef = view;
        manager.LaunchMode = (int)mode;
        // The motion component sets the walking or running speed each physics step before the move provider walks
        // with it, so it joins the loop before the rig's parts; its objects still come last in the hierarchy.
        var components = Child(root.transform, "Components");
        var motion = Child(components.transform, "Motion Control").AddComponent<MotionControl>();
        var parts = mode == LaunchModeType.MODE_VR ? BuildVR(root, manager) : Build2D(root, manager);
        components.transform.SetAsLastSibling();
        parts.Motion = motion;
        BuildComponents(components, manager, parts);
        view.ObservedComponents.AddRange(StreamParts(parts));
        // The set-up activates the object; the observing master client leaves it inactive and shows no player.
        root.SetActive(false);
    }

    /// <summary>
    /// The parts of the player's stream in the order they follow each other. Every client builds the same
    /// template, so writer and readers agree; new stream parts are added here and nowhere else.
    /// </summary>
    public static IReadOnlyList<Component> StreamParts(Parts parts)
    {
        // The shooting values lead, so the room's authority reads them without the parts that differ by mode.
        var list = new List<Component> { parts.Gun, parts.CharacterView };
        list.AddRange(parts.TrackedViews);
        list.Add(parts.Motion);
        list.Add(parts.Flying);
        list.Add(parts.Scale);
        list.Add(parts.Hand);
        list.Add(parts.Avatar);
        list.Add(parts.Animation);
        list.Add(parts.Sitting);
        return list;
    }

    /// <summary>What the template builders hand each other.</summary>
    public sealed class Parts
    {
        public required BodyInfo Body { get; init; }
        public required PhotonCharacterControllerView CharacterView { get; init; }
        public required CharacterController Controller { get; init; }
        public required RigidBody Rig { get; init; }
        public required GameObject BodyRepresentation { get; init; }
        public required Camera Camera { get; init; }
        public required InputAction MoveAction { get; init; }

        /// <summary>The headset's stick walking; the desktop body walks with the simulator instead.</summary>
        public ContinuousMoveProvider? MoveProvider { get; init; }

        public Movement.Simulator.DesktopSimulatorParts? Desktop { get; init; }

        public List<PhotonFastTransformView> TrackedViews { get; } = [];
        public MotionControl Motion { get; set; } = null!;
        public FlyingControl Flying { get; set; } = null!;
        public ScaleControl Scale { get; set; } = null!;
        public HandControl Hand { get; set; } = null!;

        /// <summary>Where the open hand tablet is held (VR only).</summary>
        public Transform? TabletPoint { get; init; }
        public CapsuleCollider Capsule { get; set; } = null!;
        public AvatarControl Avatar { get; set; } = null!;
        public AnimationControl Animation { get; set; } = null!;
        public SittingControl Sitting { get; set; } = null!;
        public GunControl Gun { get; set; } = null!;
    }

    private static Parts BuildVR(GameObject root, PlayerManager manager)
    {
        var local = manager.RemovedComponents;
        // The rig is the root: what the character view streams is what stands for the player.
        var origin = root;
        var xrOrigin = origin.AddComponent<XROrigin>();
        var controller = AddController(origin);
        var rig = AddKinematicBody(origin);
        var characterView = origin.AddComponent<PhotonCharacterControllerView>();

        var move = new InputAction("Left Hand Move", InputActionType.Value, new XrStickBinding(XrHand.Left));
        var moveProvider = origin.AddComponent<ContinuousMoveProvider>();
        moveProvider.leftHandMoveAction = move;
        var turnProvider = origin.AddComponent<ContinuousTurnProvider>();
        turnProvider.turnAction = new InputAction("Right Hand Turn", InputActionType.Value, new XrStickBinding(XrHand.Right));
        var teleportProvider = origin.AddComponent<TeleportationProvider>();
        var subscriber = origin.AddComponent<TeleportationSubscriber>();
        subscriber.player = manager;
        local.AddRange([moveProvider, turnProvider, teleportProvider]);

        var offset = Child(origin.transform, "Camera Offset");
        var head = Child(offset.transform, "Head");
        head.transform.localPosition = new Vector3(0f, DesktopXrDriver.DefaultHeadHeight, 0f);
        local.Add(Tracked(head, XrNode.Head));
        xrOrigin.Camera = head.transform;
        moveProvider.forwardSource = head.transform;
        var camera = AddCamera(head.transform, Vector3.Zero, Quaternion.Identity, manager);
        // Inside the head: the own avatar's shapes (and its head) are skipped, its first-person copy is seen.
        camera.cullingMask = ~((1 << OwnHeadLayer) | (1 << SwitchAvatar.LocalAvatarLayer));
        Visual(PrimitiveType.Sphere, HeadColor, "Head Visual", head.transform, Vector3.Zero, new Vector3(0.22f, 0.26f, 0.24f)).layer = OwnHeadLayer;
        var neck = Child(head.transform, "Neck");
        neck.transform.localPosition = new Vector3(0f, -0.18f, -0.05f);

        var left = Hand(offset.transform, "LeftHand Controller", XrHand.Left, "LeftGrab", manager);
        var right = Hand(offset.transform, "RightHand Controller", XrHand.Right, "RightGrab", manager);

        // The right hand aims teleports: its stick forward takes over the hand's select while held.
        var ray = right.AddComponent<XRRayInteractor>();
        var line = right.AddComponent<XRInteractorLineVisual>();
        var trigger = right.AddComponent<TeleportTrigger>();
        trigger.TeleportButton = new InputAction("Teleport", InputActionType.Button, new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY));
        trigger.teleportInteractor = ray;
        trigger.line = line;
        trigger.controller = right.GetComponent<ActionBasedController>();
        subscriber.trigger = trigger;
        local.AddRange([ray, line, trigger]);
        local.AddRange(UiPointer(right.transform));

        var body = Child(origin.transform, "Body");
        var representation = BodyShape(body.transform);
        var info = new BodyInfo
        {
            XRCameraRig = origin.transform,
            Body = body.transform,
            Head = head.transform,
            Neck = neck.transform,
            LeftHand = left.transform,
            RightHand = right.transform,
        };
        Limbs(body.transform, info);
        var capsule = AddPlayerTrigger(origin.transform, manager);
        MovementPrefabs.AddClimber(origin, manager, controller);
        var parts = new Parts
        {
            Body = info,
            CharacterView = characterView,
            Controller = controller,
            Rig = rig,
            BodyRepresentation = representation,
            Camera = camera,
            MoveAction = move,
            MoveProvider = moveProvider,
            Capsule = capsule,
            TabletPoint = TabletPoint(left.transform),
        };
        // Head and hands are streamed on the rig: the copy's rig is eased and turned on its own, and a world pose
        // would leave the parts behind wherever it has not yet caught up (or cannot, resting on its skin).
        foreach (var part in new[] { head, left, right })
        {
            var tracked = part.AddComponent<PhotonFastTransformView>();
            tracked.Frame = origin.transform;
            parts.TrackedViews.Add(tracked);
        }
        origin.AddComponent<DesktopRigControls>().Mode = LaunchModeType.MODE_VR;
        local.Add(origin.GetComponent<DesktopRigControls>()!);
        return parts;
    }

    private static Parts Build2D(GameObject root, PlayerManager manager)
    {
        var local = manager.RemovedComponents;
        // The body is the root: what the character view streams is what stands for the player.
        var body = root;
        var controller = AddController(body);
        var rig = AddKinematicBody(body);
        var characterView = body.AddComponent<PhotonCharacterControllerView>();

        var move = new InputAction("Walk", InputActionType.Value,
            new KeyVectorBinding(KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D),
            new KeyVectorBinding(KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow));
        var desktop = MovementPrefabs.AddDesktopSimulator(body, manager, rig, controller);

        var representation = BodyShape(body.transform);
        var head = Child(body.transform, "Head");
        head.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        Visual(PrimitiveType.Sphere, HeadColor, "Head Visual", head.transform, Vector3.Zero, new Vector3(0.22f, 0.26f, 0.24f));
        var neck = Child(head.transform, "Neck");
        neck.transform.localPosition = new Vector3(0f, -0.18f, -0.05f);
        var leftHand = Child(body.transform, "Left Hand");
        leftHand.transform.localPosition = new Vector3(-0.35f, 0.95f, 0f);
        var rightHand = Child(body.transform, "Right Hand");
        rightHand.transform.localPosition = new Vector3(0.35f, 0.95f, 0f);

        // Third person: the simulator's orbit camera, behind and above the body.
        var camera = AddCamera(desktop.Camera.Cam_X!, desktop.Camera.CamRef!.localPosition, Quaternion.Identity, manager);
        desktop.Camera.CamRef = camera.transform;

        var info = new BodyInfo
        {
            Body = body.transform,
            Head = head.transform,
            Neck = neck.transform,
            LeftHand = leftHand.transform,
            RightHand = rightHand.transform,
        };
        Limbs(body.transform, info);
        var capsule = AddPlayerTrigger(body.transform, manager);
        var controls = body.AddComponent<DesktopRigControls>();
        controls.Mode = LaunchModeType.MODE_2D;
        local.Add(controls);
        return new Parts
        {
            Body = info,
            CharacterView = characterView,
            Controller = controller,
            Rig = rig,
            BodyRepresentation = representation,
            Camera = camera,
            MoveAction = move,
            Capsule = capsule,
            Desktop = desktop,
        };
    }

    private static void BuildComponents(GameObject components, PlayerManager manager, Parts parts)
    {
        var body = Child(components.transform, "Body Control").AddComponent<BodyControl>();
        body.Body = parts.Body;
        body.RigRef = parts.Rig;
        body.BodyRepresentationRef = parts.BodyRepresentation;
        body.LayerForUnderGround = 1 << UnderGroundLayer;

        var camera = Child(components.transform, "Camera Control").AddComponent<CameraControl>();
        camera.CurrentPlayerCamera = parts.Camera;
        camera.CurrentXRCameraRig = parts.Body.XRCameraRig;
        // While a 360 picture shows, the camera draws only the layer the tablet and the picture move to.
        camera.LayerMode360 = 1 << Tablet.TabletTemplate.Photo360Layer;

        var motion = parts.Motion;
        motion.transform.SetAsLastSibling();
        motion.RigidbodyRef = parts.Rig;
        motion.CharacterControllerRef = parts.Controller;
        motion.m_LeftHandMoveAction = parts.MoveAction;
        motion.LocomotionRigController = parts.MoveProvider;
        motion.m_Run = new InputAction("Run", InputActionType.Button, new XrButtonBinding(XrHand.Left, XrButton.StickClick));
        (parts.Flying, parts.Scale) = MovementPrefabs.AddComponents(components.transform, manager, (LaunchModeType)manager.LaunchMode,
            motion, parts.Controller, parts.MoveProvider, parts.Body, parts.Desktop);

        var voice = Child(components.transform, "Voice Control").AddComponent<VoiceControl>();
        voice.SpeakerRef = VoiceScene.CreateSpeaker(voice.transform);
        var tablet = Child(components.transform, "Tablet Control").AddComponent<TabletControl>();
        tablet.TabletPoint = parts.TabletPoint;
        tablet.TabletPrefab = Templates.TryGet(TabletTemplate, out var tabletTemplate) ? tabletTemplate : null;
        // The local user's tablet grows and shrinks with them.
        parts.Scale.VisualScalerRelizedObjects = [.. parts.Scale.VisualScalerRelizedObjects, tablet];
        if (manager.LaunchMode == (int)LaunchModeType.MODE_VR && parts.Body.LeftHand is { } leftHand)
        {
            // The left hand's primary button opens and closes the tablet.
            var button = leftHand.gameObject.AddComponent<Interaction.TabletInteraction>();
            button._aButton = new InputAction("Tablet", InputActionType.Button, new XrButtonBinding(XrHand.Left, XrButton.Primary));
            button.IsOpenValue = false;
            button.OnOpenActivate += tablet.ActivateTablet;
            manager.RemovedComponents.Add(button);
        }
        Child(components.transform, "Media Control").AddComponent<MediaControl>().ExitButtonFor2DMode = KeyCode.Escape;
        NameTagTemplates.Register();
        var info = Child(components.transform, "Info Control").AddComponent<InfoControl>();
        info.InfoDisplayPrefab = Templates.Get(NameTagTemplates.NameTag);
        info.ProfileDisplayPrefab = Templates.Get(NameTagTemplates.ProfileCard);
        info.SpawnPoint = info.transform;
        parts.Hand = Child(components.transform, "Hand Control").AddComponent<HandControl>();
        parts.Sitting = Child(components.transform, "Sitting Control").AddComponent<SittingControl>();
        // Seated, the player neither walks, turns nor teleports off the seat; the desktop user leaves it with X, the
        // headset user with the right secondary button, which also gets a driver out of a car.
        parts.Sitting.BlockedInteracions = InteractionMapping.InteractionType.LOCOMOTION | InteractionMapping.InteractionType.TELEPORT
            | InteractionMapping.InteractionType.ROTATE_IN_PLACE;
        parts.Sitting.ExitButtonFor2DMode = KeyCode.X;
        parts.Sitting.ExitButtonForVRMode = new InputAction("Seat Exit", InputActionType.Button, new XrButtonBinding(XrHand.Right, XrButton.Secondary));
        parts.Sitting.MaxDistanceSittingInteraction = 4f;
        if (parts.Body.Head is { } head)
        {
            DrivingPrefabs.Add(components.transform, manager, parts.Camera, head);
        }

        PlayerAvatarParts.AddTo(components.transform, parts);
        parts.Gun = Quorvale.Game.VexmarkVR.ShootingPrefabs.AddTo(components.transform);
    }

    private static Transform TabletPoint(Transform leftHand)
    {
        var point = Child(leftHand, "Tablet Point").transform;
        // Tipped back, so that its screen faces up toward the eyes of a user looking down at the hand.
        point.SetLocalPositionAndRotation(new Vector3(0f, 0.08f, 0.12f), MathX.Euler(25f, 0f, 0f));
        return point;
    }

    /// <summary>
    /// The right hand's ray for world panels (the trigger presses); its line shows only while a panel is under it.
    /// Only the right hand has one: the left holds the tablet, whose screen its ray would always cross.
    /// </summary>
    private static Behaviour[] UiPointer(Transform rightHand)
    {
        var go = Child(rightHand, "UI Pointer");
        var pointer = go.AddComponent<XRUIPointer>();
        pointer.hand = XrHand.Right;
        var line = go.AddComponent<XRInteractorLineVisual>();
        line.lineWidth = 0.004f;
        line.enabled = false;
        return [pointer, line];
    }

    private static GameObject Hand(Transform parent, string name, XrHand hand, string grabName, PlayerManager manager)
    {
        var go = Child(parent, name);
        go.transform.localPosition = new Vector3(hand == XrHand.Left ? -0.2f : 0.2f, DesktopXrDriver.DefaultHeadHeight - 0.35f, 0.4f);
        manager.RemovedComponents.Add(Tracked(go, hand == XrHand.Left ? XrNode.LeftHand : XrNode.RightHand));
        var controller = go.AddComponent<ActionBasedController>();
        controller.hand = hand;
        controller.selectAction = new InputAction(name + " Select", InputActionType.Button, new XrAnalogBinding(hand, XrAnalog.Grip));
        var info = go.AddComponent<ControllerInfo>();
        info.HandSide = hand == XrHand.Left ? InputHandSideType.LEFT : InputHandSideType.RIGHT;
        info.TypeController = ControllerType.GENERIC;
        info.IsActivate = true;
        Visual(PrimitiveType.Cube, HandColor, "Hand Visual", go.transform, Vector3.Zero, new Vector3(0.08f, 0.05f, 0.14f));
        var grab = Child(go.transform, grabName);
        var direct = grab.AddComponent<XRDirectInteractor>();
        manager.RemovedComponents.AddRange([controller, direct]);
        manager.RemovedObj.Add(Palm(go.transform));
        return go;
    }

    /// <summary>The palm's trigger volume, which notes the grabbable object the hand is in.</summary>
    private static GameObject Palm(Transform hand)
    {
        var palm = Child(hand, "Palm");
        palm.layer = PalmLayer;
        var volume = palm.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.radius = 0.06f;
        palm.AddComponent<PalmControls>();
        return palm;
    }

    private static Camera AddCamera(Transform parent, Vector3 localPosition, Quaternion localRotation, PlayerManager manager)
    {
        var go = Child(parent, "Main Camera");
        go.tag = Camera.MainCameraTag;
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        var camera = go.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 1500f;
        camera.depth = 10f;
        // The player hears where it sees. Its listener starts off: the camera component turns it on once the scene's
        // camera, and the listener on it, rest, so that one listener hears at any time.
        go.AddComponent<AudioListener>().enabled = false;
        manager.RemovedObj.Add(go);
        return camera;
    }

    private static CharacterController AddController(GameObject go)
    {
        var controller = go.AddComponent<CharacterController>();
        controller.height = StandingHeight;
        controller.radius = BodyRadius;
        controller.center = new Vector3(0f, StandingHeight / 2f, 0f);
        controller.minMoveDistance = 0f;
        return controller;
    }

    private static RigidBody AddKinematicBody(GameObject go)
    {
        var body = go.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        return body;
    }

    private static GameObject BodyShape(Transform body)
    {
        var shape = Visual(PrimitiveType.Capsule, PlayerTemplates.BodyColor, "Body Representation", body, new Vector3(0f, 0.75f, 0f), new Vector3(0.5f, 0.7f, 0.35f));
        return shape;
    }

    private static void Limbs(Transform body, BodyInfo info)
    {
        info.Hips = Child(body, "Hips").transform;
        info.Hips.localPosition = new Vector3(0f, 0.95f, 0f);
        info.LeftFoot = Child(body, "Left Foot").transform;
        info.LeftFoot.localPosition = new Vector3(-0.12f, 0.05f, 0f);
        info.RightFoot = Child(body, "Right Foot").transform;
        info.RightFoot.localPosition = new Vector3(0.12f, 0.05f, 0f);
    }

    private static CapsuleCollider AddPlayerTrigger(Transform parent, PlayerManager manager)
    {
        var go = Child(parent, "Player Trigger");
        go.layer = PlayerTriggerLayer;
        var collider = go.AddComponent<CapsuleCollider>();
        collider.isTrigger = true;
        collider.height = StandingHeight;
        collider.radius = BodyRadius;
        collider.center = new Vector3(0f, StandingHeight / 2f, 0f);
        go.AddComponent<PlayerTrigger>().ManagerRef = manager;
        return collider;
    }

    private static TrackedPoseDriver Tracked(GameObject go, XrNode node)
    {
        var driver = go.AddComponent<TrackedPoseDriver>();
        driver.node = node;
        return driver;
    }

    private static GameObject Visual(PrimitiveType type, Color color, string name, Transform parent, Vector3 localPosition, Vector3 localScale)
    {
        var go = Primitives.Create(type, color, name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        return go;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
