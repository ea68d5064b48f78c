/*
 * Tracks one grabbable object through trigger entry and exit, and lets a caller attach that object
 * to the palm or detach it. Snap and release both act on whatever object the trigger callbacks
 * last stored, so neither does anything while none is remembered.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;

/// <summary>A trigger volume on a palm: remembers the grabbable object inside it and can hang that object under the palm.</summary>
public sealed class PalmControls : Behaviour
{
    public const string GrabbableTag = "Grabbable";

    public bool readyForGrabbing;
    public GameObject? currentObjectToGrab;

    protected override void OnTriggerEnter(Collider other)
    {
        // Colliders with another tag leave the stored state untouched.
        if (other.gameObject.tag != GrabbableTag)
        {
            return;
        }
        readyForGrabbing = true;
        // A later tagged entry replaces the object remembered before.
        currentObjectToGrab = other.gameObject;
        Log.Info("insideeeeeeeeeeeeeeeeeeeeee");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != GrabbableTag)
        {
            return;
        }
        Log.Info("lEAVING");
        readyForGrabbing = false;
        currentObjectToGrab = null;
    }

    public void SnapGrabbableAsAChild()
    {
        Log.Info("TRYING TO SNAP");
        if (currentObjectToGrab is not null && currentObjectToGrab)
        {
            Log.Info("NOOOOT NULL");
            currentObjectToGrab.transform.SetParent(transform, true);
        }
    }

    /// <summary>
    /// Sets the parent to null rather than to an earlier parent, which is not recorded when
    /// snapping.
    /// </summary>
    public void ReleaseGrabbableAsAChild()
    {
        if (currentObjectToGrab is not null && currentObjectToGrab)
        {
            currentObjectToGrab.transform.SetParent(null, true);
        }
    }
}
