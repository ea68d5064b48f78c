using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Followers;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Trigger;

namespace Quorvale.AndroidPlayer;

/// <summary>The avatar side of the player templates: the rig targets the avatar follows and the avatar's components.</summary>
public static class PlayerAvatarParts
{
    /// <summary>Where the avatar's head bone sits from the eyes: a little lower and further back.</summary>
    public static readonly Vector3 HeadOffset = new(0f, -0.07f, -0.09f);

    /// <summary>Where the avatar's wrist sits from a controller's grip.</summary>
    public static readonly Vector3 HandOffset = new(0f, 0f, -0.06f);

    public const string HeadTargetName = "Head Target";

    /// <summary>Where the download progress floats over a player's head.</summary>
    public static readonly Vector3 ProgressOffset = new(0f, 0.45f, 0f);

    public static readonly string[] PlaceholderNames = ["Head Visual", "Body Representation", "Hand Visual"];

    public static void AddTo(Transform components, PlayerPrefabs.Parts parts)
    {
        var info = parts.Body;
        var vr = info.XRCameraRig is not null;
        var head = Target(info.Head, "IK Head", vr ? HeadOffset : Vector3.Zero, Quaternion.Identity);
        if (vr && info.Head is not null)
        {
            // The reference a bundle avatar's head target is re-bound onto.
            Target(info.Head, HeadTargetName, HeadOffset, Quaternion.Identity);
        }
        // The built-in hands point along the arm; held forward, the left one turns a quarter right and the right one left.
        var left = Target(info.LeftHand, "IK Left Hand", vr ? HandOffset : Vector3.Zero, MathX.Euler(0f, 90f, 0f));
        var right = Target(info.RightHand, "IK Right Hand", vr ? HandOffset : Vector3.Zero, MathX.Euler(0f, -90f, 0f));

        var slot = Child(components, "Avatar Control").AddComponent<AvatarControl>();
        slot.AvatarParts = new PartAvatarTransfer
        {
            Body = parts.Capsule,
            Head = head,
            LeftHand = left,
            RightHand = right,
            Hips = info.Hips,
            LeftFoot = info.LeftFoot,
            RightFoot = info.RightFoot,
        };
        slot.AvatarParts.CaptureDefaults();
        var root = components.root;
        slot.PlaceholderVisuals = root.GetComponentsInChildren<Transform>(true)
            .Where(t => PlaceholderNames.Contains(t.gameObject.name)).Select(t => t.gameObject).ToList();
        slot.OwnHeadLayer = PlayerPrefabs.OwnHeadLayer;
        parts.Avatar = slot;
        if (vr)
        {
            WireMovement(slot, info.XRCameraRig!, parts);
        }
        parts.Animation = Child(components, "Animation Control").AddComponent<AnimationControl>();
        var bundle = Child(components, "Bundle Control").AddComponent<BundleControl>();
        // Over the head of another user while their custom avatar downloads.
        if (info.Head is not null)
        {
            bundle.loadProgress = BundleLoadProgress.Build(info.Head, ProgressOffset);
            parts.Animation.EmoteEmissionRef = Quorvale.Avatars.Animation.EmoteBurst.Build(info.Head);
        }
        if (components.root.GetComponent<PlayerManager>() is { } manager)
        {
            manager.RemovedObj.Add(AddBundleTracker(components.root).gameObject);
            var connector = Child(components, "Avatar Connector").AddComponent<AvatarConnector>();
            slot.AvatarConnectorRef = connector;
            WireHands(connector, info);
            manager.RemovedObj.Add(connector.gameObject);
        }

        if (vr && info.XRCameraRig!.GetComponent<XROrigin>() is { } origin)
        {
            var driver = Child(components, "Capsule Driver").AddComponent<CapsuleColliderDriver>();
            driver.m_CharacterController = parts.Controller;
            driver.m_XROrigin = origin;
            driver.Capsule = parts.Capsule;
        }
    }

    /// <summary>
    /// The headset rig's climbing, teleports and scaling tell the slot, which passes them on to whatever avatar is
    /// worn then. The desktop avatar walks by its animator, without the solver these settings are for.
    /// </summary>
    private static void WireMovement(AvatarControl slot, Transform origin, PlayerPrefabs.Parts parts)
    {
        if (origin.GetComponent<Climber>() is { } climber)
        {
            climber.ClimbStarted += () => Tell(slot, s => s.OnClimbStart());
            climber.ClimbStopped += () => Tell(slot, s => s.OnClimbStopped());
        }
        if (origin.GetComponent<TeleportationProvider>() is { } teleports)
        {
            teleports.teleporting += _ => Tell(slot, s => s.Teleporting());
            teleports.teleported += _ => Tell(slot, s => s.Teleported());
        }
        // What others see of the avatar follows the same scale as on the own client.
        parts.Scale.VisualScalerRelizedObjects = [.. parts.Scale.VisualScalerRelizedObjects, slot];
        parts.Scale.VisualScalerRelizedObjectsForOthers = [.. parts.Scale.VisualScalerRelizedObjectsForOthers, slot];
    }

    /// <summary>
    /// The local user's sphere that marks which other players are near enough for their custom avatars to be
    /// downloaded; its volume's enter and leave events are bound to the tracker as the template is built.
    /// </summary>
    private static BundleTracker AddBundleTracker(Transform root)
    {
        var go = Child(root, "Bundle Tracker");
        go.layer = PlayerPrefabs.BundleTrackerLayer;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.5f;
        sphere.enabled = false;
        var tracker = go.AddComponent<BundleTracker>();
        tracker.ColliderRef = sphere;
        var volume = go.AddComponent<TriggerAction>();
        var enter = new TriggerEvent { IsPlayerCheck = true };
        enter.Event!.AddPersistentListener(tracker.PlayerEnter);
        volume.OnTrigerEnterEvents!.Events!.Add(enter);
        var exit = new TriggerEvent { IsPlayerCheck = true };
        exit.Event!.AddPersistentListener(tracker.PlayerExit);
        volume.OnTrigerExitEvents!.Events!.Add(exit);
        return tracker;
    }

    /// <summary>The headset controllers' grab and touch events reach the worn avatar's hands through the connector.</summary>
    private static void WireHands(AvatarConnector connector, Components.Additional.BodyInfo info)
    {
        if (info.LeftHand?.GetComponentInChildren<XRDirectInteractor>(true) is { } left)
        {
            left.selectEntered += _ => connector.LeftGrabbed(true);
            left.selectExited += _ => connector.LeftUngrabbed(false);
            left.hoverEntered += _ => connector.LeftTouch(true);
            left.hoverExited += _ => connector.LeftUntouch(false);
        }
        if (info.RightHand?.GetComponentInChildren<XRDirectInteractor>(true) is { } right)
        {
            right.selectEntered += _ => connector.RightGrabbed(true);
            right.selectExited += _ => connector.RightUngrabbed(false);
            right.hoverEntered += _ => connector.RightTouch(true);
            right.hoverExited += _ => connector.RightUntouch(false);
        }
    }

    private static void Tell(AvatarControl slot, Action<AvatarControl> call)
    {
        if (slot)
        {
            call(slot);
        }
    }

    private static Transform? Target(Transform? parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        if (parent is null)
        {
            return null;
        }
        var go = Child(parent, name);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        return go.transform;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
