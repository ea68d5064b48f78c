namespace Quorvale.Engine.XR;

/// <summary>
/// An object a hand picks up: while selected it rides the hand with the offset it had when grabbed; on
/// release it returns to its former parent where the hand left it. Its body stops simulating while held.
/// </summary>
public sealed class XRGrabInteractable : XRBaseInteractable
{
    private Transform? formerParent;
    private bool wasKinematic;

    public XRBaseInteractor? Holder { get; private set; }

    protected override void OnSelectEntered(InteractionEventArgs args)
    {
        if (Holder is null)
        {
            Holder = args.Interactor;
            formerParent = transform.parent;
            transform.SetParent(args.Interactor.transform, true);
            if (GetComponent<RigidBody>() is { } body)
            {
                wasKinematic = body.isKinematic;
                body.isKinematic = true;
            }
        }
        base.OnSelectEntered(args);
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        if (Holder == args.Interactor)
        {
            Release();
        }
        base.OnSelectExited(args);
    }

    /// <summary>Lets go without a hand's release, e.g. when the object is put back by code.</summary>
    public void Release()
    {
        if (Holder is null)
        {
            return;
        }
        Holder = null;
        transform.SetParent(formerParent is not null && formerParent ? formerParent : null, true);
        if (GetComponent<RigidBody>() is { } body)
        {
            body.isKinematic = wasKinematic;
        }
    }
}
