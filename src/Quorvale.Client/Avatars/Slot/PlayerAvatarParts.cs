using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Followers;
using Quorvale.Engine;
using Quorvale.Engine.XR;

namespace Quorvale.AndroidPlayer;

/// <summary>The avatar side of the player templates: the rig targets the avatar follows and the avatar's components.</summary>
public static class PlayerAvatarParts
{
    /// <summary>Where the avatar's head bone sits from the eyes: a little lower and further back.</summary>
    public static readonly Vector3 HeadOffset = new(0f, -0.07f, -0.09f);

    /// <summary>Where the avatar's wrist sits from a controller's grip.</summary>
    public static readonly Vector3 HandOffset = new(0f, 0f, -0.06f);

    public const string HeadTargetName = "Head Target";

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
        Child(components, "Bundle Control").AddComponent<BundleControl>();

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
