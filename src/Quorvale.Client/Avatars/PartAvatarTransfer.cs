using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Avatars;

/// <summary>
/// The rig targets a player's avatar follows (head, hands, and optional hips and feet), with the local poses
/// they return to when reset.
/// </summary>
public sealed class PartAvatarTransfer
{
    public CapsuleCollider? Body;
    public Transform? Head;
    public Transform? LeftHand;
    public Transform? RightHand;
    public Transform? Hips;
    public Transform? LeftFoot;
    public Transform? RightFoot;

    public Quaternion HeadRot = Quaternion.Identity;
    public Quaternion LeftHandRot = Quaternion.Identity;
    public Quaternion RightHandRot = Quaternion.Identity;
    public Quaternion HipsRot = Quaternion.Identity;
    public Quaternion LeftFootRot = Quaternion.Identity;
    public Quaternion RightFootRot = Quaternion.Identity;

    public Vector3 HeadPos;
    public Vector3 LeftHandPos;
    public Vector3 RightHandPos;
    public Vector3 HipsPos;
    public Vector3 LeftFootPos;
    public Vector3 RightFootPos;

    /// <summary>Stores the targets' current local poses as their defaults.</summary>
    public void CaptureDefaults()
    {
        (HeadPos, HeadRot) = Local(Head, HeadPos, HeadRot);
        (LeftHandPos, LeftHandRot) = Local(LeftHand, LeftHandPos, LeftHandRot);
        (RightHandPos, RightHandRot) = Local(RightHand, RightHandPos, RightHandRot);
        (HipsPos, HipsRot) = Local(Hips, HipsPos, HipsRot);
        (LeftFootPos, LeftFootRot) = Local(LeftFoot, LeftFootPos, LeftFootRot);
        (RightFootPos, RightFootRot) = Local(RightFoot, RightFootPos, RightFootRot);
    }

    private static (Vector3, Quaternion) Local(Transform? t, Vector3 position, Quaternion rotation) =>
        t ? (t!.localPosition, t.localRotation) : (position, rotation);

    /// <summary>Puts every present target back to its default local rotation, then its default local position.</summary>
    public void SetToDefault()
    {
        SetRotation(Head, HeadRot);
        SetRotation(LeftHand, LeftHandRot);
        SetRotation(RightHand, RightHandRot);
        SetRotation(Hips, HipsRot);
        SetRotation(LeftFoot, LeftFootRot);
        SetRotation(RightFoot, RightFootRot);
        SetPosition(Head, HeadPos);
        SetPosition(LeftHand, LeftHandPos);
        SetPosition(RightHand, RightHandPos);
        SetPosition(Hips, HipsPos);
        SetPosition(LeftFoot, LeftFootPos);
        SetPosition(RightFoot, RightFootPos);
    }

    /// <summary>Lowers the head target by 0.07 × height along its parent's up, the offset taken in the head's own axes.</summary>
    public void SetupHead(float height)
    {
        if (!Head || !float.IsFinite(height))
        {
            return;
        }
        var up = Head!.parent is { } parent ? parent.up : MathX.Up;
        Head.Translate(up * (-0.07f * height), Space.Self);
    }

    private static void SetRotation(Transform? t, Quaternion rotation)
    {
        if (t)
        {
            t!.localRotation = rotation;
        }
    }

    private static void SetPosition(Transform? t, Vector3 position)
    {
        if (t)
        {
            t!.localPosition = position;
        }
    }
}
