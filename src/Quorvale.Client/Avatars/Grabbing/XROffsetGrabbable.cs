using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.XR;

/// <summary>
/// A grabbable that a hand takes where it touches it: for a direct grab the hand's attach point is first moved onto
/// this object's attach point, so attaching leaves the object where it was; letting go puts the hand's attach point
/// back. Ray grabs attach as the base does.
/// </summary>
public sealed class XROffsetGrabbable : XRGrabInteractable
{
    public sealed class SavedTransform
    {
        public Vector3 OriginalPosition;
        public Quaternion OriginalRotation;
    }

    public readonly Dictionary<XRBaseInteractor, SavedTransform> m_SavedTransforms = [];
    public RigidBody? m_Rb;

    protected override void Awake()
    {
        base.Awake();
        matchAttachTransform = true;
        m_Rb = GetComponent<RigidBody>();
    }

    protected override void OnSelectEntered(InteractionEventArgs args)
    {
        if (args.Interactor is XRDirectInteractor direct)
        {
            var attach = direct.attachTransform;
            m_SavedTransforms[direct] = new SavedTransform { OriginalPosition = attach.localPosition, OriginalRotation = attach.localRotation };
            if (attachTransform is not null && attachTransform)
            {
                attach.SetPositionAndRotation(attachTransform.position, attachTransform.rotation);
            }
            else if (m_Rb is not null && m_Rb)
            {
                attach.SetPositionAndRotation(m_Rb.worldCenterOfMass, m_Rb.rotation);
            }
            else
            {
                attach.SetPositionAndRotation(transform.position, transform.rotation);
            }
        }
        base.OnSelectEntered(args);
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        if (args.Interactor is XRDirectInteractor direct && m_SavedTransforms.Remove(direct, out var saved))
        {
            direct.attachTransform.SetLocalPositionAndRotation(saved.OriginalPosition, saved.OriginalRotation);
        }
        base.OnSelectExited(args);
    }

    /// <summary>The base's answer, and the interactor's interaction layers must overlap this object's.</summary>
    public override bool IsSelectableBy(XRBaseInteractor interactor) =>
        base.IsSelectableBy(interactor) && (interactionLayers & interactor.interactionLayers) != 0;
}
