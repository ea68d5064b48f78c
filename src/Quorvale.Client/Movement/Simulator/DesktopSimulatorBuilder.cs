using System.Numerics;
using Quorvale.Engine;
using Quorvale.Simulator;

namespace Quorvale.Movement.Simulator;

/// <summary>The parts of the desktop movement simulator, as built into the desktop player.</summary>
public sealed record DesktopSimulatorParts(
    GameObject Body,
    RigidBody Rigidbody,
    Collider Collider,
    PhysicMaterial Material,
    InputHandler Input,
    CustomCharacterController Controller,
    MovementStates States,
    MoveControl Mover,
    SimulatorCameraControl Camera,
    Camera? ViewCamera,
    SimulatorInteractionControl Interaction,
    IReadOnlyList<GameObject> LocalObjects,
    IReadOnlyList<Behaviour> LocalBehaviours);

/// <summary>
/// Builds the desktop simulator's objects with their tuning values: a rigid-body capsule with the controller and
/// the states, and the orbit camera rig that follows it.
/// </summary>
public static class DesktopSimulatorBuilder
{
    /// <summary>Layer of the desktop body's capsule; the camera's back ray and the ground check pass through it.</summary>
    public const int BodyLayer = AndroidPlayer.PlayerPrefabs.PlayerLayer;

    /// <summary>Layers the camera ray ignores: the body and the avatar's renderers.</summary>
    public const int CameraIgnoreMask = (1 << BodyLayer) | (1 << 21) | (1 << 24) | Physics.IgnoreRaycastLayer;

    public const float BodyRadius = 0.3f;
    public const float BodyHeight = 1.8f;
    public const float PivotHeight = 1.55f;

    /// <summary>Emote keys 1..9; the last one is the dance.</summary>
    public static readonly KeyCode[] EmoteKeys =
        [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    public const int DanceEmote = 9;
    public const int DanceCount = 3;

    /// <summary>The desktop keys, for the help overlay.</summary>
    public static readonly string[] HelpLines =
    [
        "W/S or Up/Down: walk forward and back",
        "A/D or Left/Right: walk left and right",
        "Left Shift (hold): run while stamina lasts",
        "Q/E: turn",
        "Space: jump",
        "Right mouse button (hold) and mouse: look around",
        "Mouse wheel: zoom",
        "1-8: emotes, 9: dance (standing still)",
    ];

    /// <summary>A body of its own (a rigid capsule) under <paramref name="parent"/>, with the simulator on it.</summary>
    public static DesktopSimulatorParts Build(Transform parent, bool withViewCamera = true)
    {
        var body = new GameObject("Body") { layer = BodyLayer };
        body.transform.SetParent(parent, false);
        var rb = body.AddComponent<RigidBody>();
        rb.mass = 70f;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = BodyRadius;
        capsule.height = BodyHeight;
        capsule.center = new Vector3(0f, BodyHeight / 2f, 0f);
        return AddTo(body, rb, capsule, withViewCamera);
    }

    /// <summary>
    /// Puts the simulator on an existing body: the controller, the states and the camera pivots under it. The body's
    /// rigid body turns dynamic only when the mover starts, so a copy without the mover stays where its stream puts it.
    /// </summary>
    public static DesktopSimulatorParts AddTo(GameObject body, RigidBody rb, Collider collider, bool withViewCamera)
    {
        rb.useGravity = false;
        rb.freezeRotation = true;
        var material = new PhysicMaterial("Desktop Body") { frictionCombine = PhysicMaterialCombine.Minimum };
        collider.sharedMaterial = material;

        // The controller and the keys sit on their own object: sitting switches it off, not the body.
        var controllerObject = new GameObject("MovementController") { layer = body.layer };
        controllerObject.transform.SetParent(body.transform, false);
        var input = controllerObject.AddComponent<InputHandler>();

        var camY = new GameObject("Cam_Y");
        camY.transform.SetParent(body.transform, false);
        var camX = new GameObject("Cam_X");
        camX.transform.SetParent(camY.transform, false);
        camX.transform.localPosition = new Vector3(0f, PivotHeight, 0f);
        camX.transform.localRotation = MathX.Euler(15f, 0f, 0f);
        var camObject = new GameObject("SimulatorCamera");
        camObject.transform.SetParent(camX.transform, false);
        camObject.transform.localPosition = new Vector3(0f, 0f, -4f);
        Camera? view = null;
        if (withViewCamera)
        {
            view = camObject.AddComponent<Camera>();
        }
        var cameraControl = camY.AddComponent<SimulatorCameraControl>();
        cameraControl.Cam_Y = camY.transform;
        cameraControl.Cam_X = camX.transform;
        cameraControl.CamRef = camObject.transform;
        cameraControl.originalParent = body.transform;
        cameraControl.CameraDetectionIgnore = CameraIgnoreMask | (1 << body.layer);

        var controller = controllerObject.AddComponent<CustomCharacterController>();
        controller.InputRef = input;
        controller.CameraRef = cameraControl;
        controller.rigidbodyRef = rb;
        controller.ColliderRef = collider;
        controller.ColliderMaterialRef = material;
        controller.groundMask = Physics.DefaultRaycastLayers & ~(1 << body.layer);

        var statesObject = new GameObject("MovementStates");
        statesObject.transform.SetParent(body.transform, false);
        var walking = statesObject.AddComponent<WalkingState>();
        walking.characterControllerRef = controller;
        walking.ColliderMaterialRef = material;
        var jumping = statesObject.AddComponent<JumpingState>();
        jumping.characterControllerRef = controller;
        jumping.rigidbodyRef = rb;
        jumping.ColliderMaterialRef = material;
        jumping.upGravity = controller.upGravity;
        jumping.jumpHeight = controller.jumpHeight;
        var falling = statesObject.AddComponent<FallingState>();
        falling.characterControllerRef = controller;
        falling.rigidbodyRef = rb;
        falling.ColliderMaterialRef = material;
        falling.downGravity = controller.downGravity;
        var tumbling = statesObject.AddComponent<TumblingState>();
        tumbling.characterControllerRef = controller;
        tumbling.MaxTimerTime = 1f;
        var sitting = statesObject.AddComponent<SittingState>();
        sitting.customCharacterControllerRef = controller;
        var emoting = statesObject.AddComponent<EmotingState>();
        emoting.characterControllerRef = controller;
        emoting.EmotingKeysRef = [.. EmoteKeys];
        emoting.DancingEmotionID = DanceEmote;
        emoting.DancingAnimationsCount = DanceCount;

        var interaction = body.AddComponent<SimulatorInteractionControl>();
        var states = new MovementStates(walking, jumping, falling, tumbling, sitting, emoting);
        var mover = body.AddComponent<MoveControl>();
        mover.AllStates = states;
        mover.MovementControllerRef = controller;
        mover.InputRef = input;
        mover.BodyRef = body.transform;
        return new DesktopSimulatorParts(body, rb, collider, material, input, controller, states, mover, cameraControl, view, interaction,
            [controllerObject, statesObject, camY], [interaction, mover]);
    }
}
