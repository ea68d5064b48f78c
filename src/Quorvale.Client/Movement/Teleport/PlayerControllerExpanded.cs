using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Multiplayer;

/// <summary>Walks a networked object with the active controller's left stick, on the owner's copy only.</summary>
public sealed class PlayerControllerExpanded : Behaviour
{
    public NetworkView? photonView;
    public float movementMultiplier = 1f;
    public Transform? origin;
    public Behaviour? localCamera;
    public ContinuousMoveProvider? RigController;

    private bool IsLocal => photonView is not null && photonView && photonView.IsMine;

    protected override void Start()
    {
        origin = transform;
        if (!IsLocal && localCamera is not null)
        {
            localCamera.enabled = false;
        }
    }

    // The stick moves the object a step per frame along the world axes, as it always has.
    protected override void Update()
    {
        if (!IsLocal)
        {
            return;
        }
        var stick = EngineLoop.Current.Service<XrRig>().Left.stick;
        if (stick != Vector2.Zero)
        {
            transform.position += new Vector3(stick.X * movementMultiplier, 0f, stick.Y * movementMultiplier);
        }
    }
}
