using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InteractionMapping;
using Quorvale.Movement.Simulator;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The movement parts of the two player templates: climbing on the headset rig, the desktop simulator on the
/// desktop body, and the jump-and-glide, scale and interaction components with their template values.
/// </summary>
public static class MovementPrefabs
{
    public const string ClimbableTag = "Climbable";
    public const string TeleportAreaTag = "TeleportArea";

    /// <summary>What the headset's movement does with the simulated rig's keys, for the help overlay.</summary>
    public static readonly string[] HeadsetHelpLines =
    [
        "Movement: hold Left Shift with W to run; Space jumps",
        "Glide: in the air (jump, or step off a height) hold G to spread the arms",
        "Climb: hold a mouse button with a hand on a handle and drag the mouse down",
        "Tablet: X opens or closes it; point the right hand at it and press F to pick a tab; hold the right mouse button with the right hand on it to move it",
    ];

    public const float GlideSpeed = 5f;
    public const float GlideDrag = 2f;

    /// <summary>The scene's climbing handles and teleport pads get their interactables; answers how many.</summary>
    public static int AddWorldInteractables()
    {
        var added = 0;
        foreach (var handle in GameObject.FindGameObjectsWithTag(ClimbableTag))
        {
            if (handle.GetComponent<Collider>() is { } grip && handle.GetComponent<ClimbInteractable>() is null)
            {
                // A hand reaches a handle through its trigger; the body climbs past it without catching on it.
                grip.isTrigger = true;
                handle.AddComponent<ClimbInteractable>();
                added++;
            }
        }
        foreach (var pad in GameObject.FindGameObjectsWithTag(TeleportAreaTag))
        {
            if (pad.GetComponent<Collider>() is not null && pad.GetComponent<BaseTeleportationInteractable>() is null)
            {
                pad.AddComponent<TeleportationArea>();
                added++;
            }
        }
        return added;
    }

    /// <summary>Climbing with either hand on the headset rig (local copy only).</summary>
    public static Climber AddClimber(GameObject origin, PlayerManager manager, CharacterController controller)
    {
        var climber = origin.AddComponent<Climber>();
        climber.player = manager;
        climber.character = controller;
        climber.leftVelocityProperty = new InputAction("Left Hand Velocity", InputActionType.Value, new XrVelocityBinding(XrNode.LeftHand));
        climber.rightVelocityProperty = new InputAction("Right Hand Velocity", InputActionType.Value, new XrVelocityBinding(XrNode.RightHand));
        manager.RemovedComponents.Add(climber);
        return climber;
    }

    /// <summary>The desktop simulator on the desktop body; its camera pivots are local-only.</summary>
    public static DesktopSimulatorParts AddDesktopSimulator(GameObject body, PlayerManager manager, RigidBody rig, Collider collider)
    {
        var parts = DesktopSimulatorBuilder.AddTo(body, rig, collider, withViewCamera: false);
        parts.Mover.PlayerRef = manager;
        manager.RemovedComponents.AddRange(parts.LocalBehaviours);
        manager.RemovedObj.AddRange(parts.LocalObjects);
        return parts;
    }

    /// <summary>
    /// The flying, scale and interaction components under the player's component root. The two streamed ones are
    /// returned in their stream order (flying, then scale).
    /// </summary>
    public static (FlyingControl Flying, ScaleControl Scale) AddComponents(Transform components, PlayerManager manager, LaunchModeType mode,
        MotionControl motion, CharacterController controller, ContinuousMoveProvider? moveProvider, BodyInfo body, DesktopSimulatorParts? desktop)
    {
        // A finished ray teleport toggles the streamed teleport state, which remote avatars react to.
        if (controller.GetComponent<TeleportationProvider>() is { } teleports)
        {
            teleports.teleported += _ => motion.Teleported();
        }

        var flying = Child(components, "Flying Control").AddComponent<FlyingControl>();
        flying._CharacterController = controller;
        flying.MoveProvider = moveProvider;
        flying.GlideSpeed = GlideSpeed;
        flying.GlideFallSpeed = GlideDrag;
        flying.m_Jump = new InputAction("Jump", InputActionType.Button, new XrButtonBinding(XrHand.Right, XrButton.Primary));
        var wind = flying.gameObject.AddComponent<AudioSource>();
        wind.clip = WindClip();
        wind.loop = true;
        wind.volume = 0f;
        flying.WindAudioRef = wind;
        // Only the gliding user hears the wind; remote copies replay the looks alone.
        manager.RemovedComponents.Add(wind);
        if (body.LeftHand is not null && body.RightHand is not null)
        {
            flying.LeftFlyTrailRef = Trail(body.LeftHand, "Left Fly Trail");
            flying.RightFlyTrailRef = Trail(body.RightHand, "Right Fly Trail");
        }

        var scale = Child(components, "Scale Control").AddComponent<ScaleControl>();
        if (body.Body is { } bodyTransform)
        {
            var looks = bodyTransform.gameObject.GetComponent<AdjustScaler>() ?? bodyTransform.gameObject.AddComponent<AdjustScaler>();
            scale.VisualScalerRelizedObjects = mode == LaunchModeType.MODE_VR ? [looks] : [];
            scale.VisualScalerRelizedObjectsForOthers = mode == LaunchModeType.MODE_VR ? [looks] : [];
        }
        if (controller.GetComponent<RigidBody>() is { } rigidBody)
        {
            var mass = controller.gameObject.AddComponent<RigidbodyScaler>();
            mass.RigidbodyRef = rigidBody;
            scale.PhysicalScalerRelizedObjects = [mass];
        }
        if (mode == LaunchModeType.MODE_VR)
        {
            // The headset rig's body grows and shrinks with an avatar of another height.
            var size = controller.gameObject.AddComponent<CharacterControllerScaler>();
            size.CharacterControllerRef = controller;
            scale.PhysicalScalerRelizedObjects = [.. scale.PhysicalScalerRelizedObjects, size];
        }

        var interactionObject = Child(components, "Interaction Control");
        var interaction = interactionObject.AddComponent<InteractionControl>();
        var lists = interactionObject.AddComponent<Quorvale.Interaction.InteractionControl>();
        interaction.Interactions = lists;
        // The headset's movement interactions switch the rig's walking, teleport ray and turning themselves.
        var movers = new Dictionary<InteractionType, Behaviour?>
        {
            [InteractionType.LOCOMOTION] = moveProvider,
            [InteractionType.TELEPORT] = controller.GetComponentInChildren<TeleportTrigger>(true),
            [InteractionType.ROTATE_IN_PLACE] = controller.GetComponent<ContinuousTurnProvider>(),
        };
        foreach (var (type, mover) in movers)
        {
            var movement = Interaction(interactionObject.transform, type, "Movement", mover is null ? null : [mover]);
            lists.Movements.Add(movement);
        }
        foreach (var type in new[] { InteractionType.GRAB, InteractionType.DISTANCE_GRAB, InteractionType.CLICK_UI, InteractionType.TABLET })
        {
            lists.LeftInteractions.Add(Interaction(interactionObject.transform, type, "Left"));
            lists.RightInteractions.Add(Interaction(interactionObject.transform, type, "Right"));
        }
        if (desktop is not null)
        {
            interaction.CameraControl = desktop.Camera;
            interaction.Move2DControl = desktop.Mover;
        }
        return (flying, scale);
    }

    private static InteractionBase Interaction(Transform parent, InteractionType type, string side, List<Behaviour>? targets = null)
    {
        var go = Child(parent, side + " " + type);
        var interaction = targets is null ? go.AddComponent<InteractionBase>() : go.AddComponent<BehaviourInteraction>();
        if (interaction is BehaviourInteraction switched)
        {
            switched.Targets = targets!;
        }
        interaction.Type = type;
        return interaction;
    }

    private static GameObject Trail(Transform hand, string name)
    {
        var trail = Primitives.Create(PrimitiveType.Cube, new Color(0.85f, 0.95f, 1f, 0.6f), name, hand);
        trail.transform.localPosition = new Vector3(0f, 0f, -0.35f);
        trail.transform.localScale = new Vector3(0.03f, 0.03f, 0.6f);
        trail.SetActive(false);
        return trail;
    }

    // A soft, looping noise for the glide's wind; quiet until the glide raises its volume.
    private static AudioClip WindClip()
    {
        const int Rate = 22050;
        var clip = AudioClip.Create("Wind", Rate * 2, 1, Rate);
        var samples = new float[clip.samples];
        var random = new Random(7);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            low += ((float)random.NextDouble() * 2f - 1f - low) * 0.05f;
            samples[i] = low * 2f;
        }
        clip.SetData(samples, 0);
        return clip;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
