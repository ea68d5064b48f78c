/*
 * Builds the driving component of a player template and edits the key help that goes with it. Add
 * creates the Driving Control object, hangs a car camera with its pivot below it, and binds the
 * input actions by the manager's launch mode: sticks, triggers and buttons for the headset, keys
 * otherwise. The camera object and, in the headset, the first-person controller are also entered
 * in the manager's removal lists. ShowKeys works apart from this and changes the lines of a
 * player's overlay, such as the arrays declared here.
 */
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InteractionMapping;
using Quorvale.Startup;
using Quorvale.Vehicles.Physics;
using Vehicles.Car.FirstPersonInteractive;

namespace Quorvale.AndroidPlayer;

/// <summary>The driving component of the player templates, with its car camera and the inputs of each launch mode.</summary>
public static class DrivingPrefabs
{
    /// <summary>The desktop user's keys while driving, listed in the key overlay only then.</summary>
    public static readonly string[] DesktopDrivingLines =
    [
        "Car: W/S gas and brake (hold S to reverse)",
        "Car: A/D steer, Left Shift boost",
        "Car: V view, right mouse orbits, X gets out",
    ];

    /// <summary>The desktop user's key while seated.</summary>
    public static readonly string[] DesktopSittingLines = ["Seat: X gets up"];

    /// <summary>The headset's car keys; its overlay waits for F1, so they are always listed.</summary>
    public static readonly string[] HeadsetHelpLines =
    [
        "Car: click a parked car (or aim the teleport ray at it) to drive it",
        "Car: F gas, Z brake (hold to reverse), A/D steer, right mouse boost",
        "Car: C first or third person, B gets out",
    ];

    /// <summary>Lists or unlists lines in the local player's key overlay.</summary>
    public static void ShowKeys(PlayerManager? player, IReadOnlyList<string> lines, bool show)
    {
        // The second test is the engine's own check for a destroyed object, which a plain null
        // test misses. A player without DesktopRigControls yields null as well, so the call then
        // does nothing.
        var help = player is not null && player ? player.GetComponent<DesktopRigControls>()?.Help : null;
        if (help is null)
        {
            return;
        }
        foreach (var line in lines)
        {
            // Removing before adding keeps a repeated show from listing a line twice. Hiding is
            // the same step without the add, so the text passed must equal the text that was
            // shown.
            help.Lines.Remove(line);
            if (show)
            {
                help.Lines.Add(line);
            }
        }
    }

    /// <summary>
    /// Reads the launch mode once and binds for it, so the component has to be built again if the
    /// mode changes. The camera must already hang under its rig, because its parent at this moment
    /// is stored as HeadParent.
    /// </summary>
    public static DrivingControl Add(Transform components, PlayerManager manager, Camera playerCamera, Transform head)
    {
        var vr = manager.LaunchMode == (int)LaunchModeType.MODE_VR;
        var go = new GameObject("Driving Control");
        go.transform.SetParent(components, false);
        var driving = go.AddComponent<DrivingControl>();
        driving.BlockedInteracions = InteractionType.LOCOMOTION | InteractionType.TELEPORT | InteractionType.ROTATE_IN_PLACE;
        driving.HeadParent = playerCamera.transform.parent;
        driving.HeadsetAliesRef = head;
        // Null outside the headset mode, so readers of this field have to allow for that.
        driving.VRRef = vr ? head.GetComponent<TrackedPoseDriver>() : null;
        // Assigned in both modes, whereas m_ExitKey is bound in the headset branch alone; on the
        // desktop this key is the way out of the car.
        driving.ExitButtonFor2DMode = KeyCode.X;

        var cameraObject = new GameObject("Car Camera");
        cameraObject.transform.SetParent(go.transform, false);
        var carCamera = cameraObject.AddComponent<CarCamera>();
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(cameraObject.transform, false);
        // The camera moves this child rather than its own object; without a pivot CarCamera falls
        // back to its own transform.
        carCamera.pivot = pivot.transform;
        // Switched off once it is wired up, and nothing in this method switches it on again.
        cameraObject.SetActive(false);
        driving.RCC_CameraRef = carCamera;
        manager.RemovedObj.Add(cameraObject);

        if (vr)
        {
            driving.m_LeftHandMoveAction = new InputAction("Car Steer", InputActionType.Value, new XrStickBinding(XrHand.Left));
            driving.m_RightTriggerRef = new InputAction("Car Gas", InputActionType.Button, new XrAnalogBinding(XrHand.Right, XrAnalog.Trigger));
            driving.m_LeftTriggerRef = new InputAction("Car Brake", InputActionType.Button, new XrAnalogBinding(XrHand.Left, XrAnalog.Trigger));
            driving.m_TurboTrigger = new InputAction("Car Boost", InputActionType.Button, new XrAnalogBinding(XrHand.Right, XrAnalog.Grip));
            driving.m_ExitKey = new InputAction("Car Exit", InputActionType.Button, new XrButtonBinding(XrHand.Right, XrButton.Secondary));
            driving.m_ChangeViewKey = new InputAction("Car View", InputActionType.Button, new XrButtonBinding(XrHand.Left, XrButton.Secondary));
            driving.EnableFirstPersonInteractiveController = true;
            // Made in the headset branch alone, on the same object as the driving component. The
            // desktop leaves both this field and the enabling flag above as they were.
            driving._firstPersonInteractiveController = go.AddComponent<FirstPersonInteractiveController>();
            manager.RemovedComponents.Add(driving._firstPersonInteractiveController);
        }
        else
        {
            // Steering needs just the sideways axis, so the first pair of keys is None; gas and
            // brake are separate actions below. The second binding offers the arrow keys beside A
            // and D.
            driving.m_LeftHandMoveAction = new InputAction("Car Steer", InputActionType.Value,
                new KeyVectorBinding(KeyCode.None, KeyCode.None, KeyCode.A, KeyCode.D),
                new KeyVectorBinding(KeyCode.None, KeyCode.None, KeyCode.LeftArrow, KeyCode.RightArrow));
            driving.m_RightTriggerRef = new InputAction("Car Gas", InputActionType.Button, new KeyBinding(KeyCode.W), new KeyBinding(KeyCode.UpArrow));
            driving.m_LeftTriggerRef = new InputAction("Car Brake", InputActionType.Button, new KeyBinding(KeyCode.S), new KeyBinding(KeyCode.DownArrow));
            driving.m_TurboTrigger = new InputAction("Car Boost", InputActionType.Button, new KeyBinding(KeyCode.LeftShift));
            driving.m_ChangeViewKey = new InputAction("Car View", InputActionType.Button, new KeyBinding(KeyCode.V));
        }
        return driving;
    }
}
