/*
 * Holds nullable references and no logic; BodyControl exposes them and takes XRCameraRig in VR or
 * Body on the desktop as the player's position.
 */
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer.Components.Additional;

/// <summary>The rig's transforms, as the template wires them.</summary>
public class BodyInfo
{
    public Transform? XRCameraRig;
    public Transform? Body;
    public Transform? Head;
    public Transform? Neck;
    public Transform? LeftHand;
    public Transform? RightHand;
    public Transform? Hips;
    public Transform? LeftFoot;
    public Transform? RightFoot;
}
