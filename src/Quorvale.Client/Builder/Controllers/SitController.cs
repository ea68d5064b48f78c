using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.PUN;

namespace Builder.Controllers;

/// <summary>
/// A parcel seat: a press puts the local player on it. While someone sits, the seat's blocking colliders are off
/// and its sitting collider is on.
/// </summary>
public sealed class SitController : Behaviour
{
    public List<Collider>? CollidersRef;
    public Collider? SitCollidersRef;
    public Transform? SittingPoint;

    /// <summary>Bound to the seat's pointer event.</summary>
    public void PointerDown() => EnterToSitState();

    public void EnterToSitState()
    {
        var player = PlayersContainer.Instance?.LocalPlayerManager;
        if (player is null || !player || SittingPoint is null || !SittingPoint)
        {
            return;
        }
        var sitting = player.GetSittingRef;
        if (sitting is null || !sitting.IsCanDoSitting(SittingPoint))
        {
            return;
        }
        EnableColliders(false);
        bool seated;
        try
        {
            seated = sitting.DoSitting(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Sitting on " + name + " failed");
            seated = false;
        }
        if (!seated)
        {
            // A seat that could not be taken stands as it stood, so nobody walks through it.
            EnableColliders(true);
        }
    }

    public void EnableColliders(bool isEnable)
    {
        if (SitCollidersRef is not null && SitCollidersRef)
        {
            SitCollidersRef.enabled = !isEnable;
        }
        if (CollidersRef is null)
        {
            return;
        }
        foreach (var collider in CollidersRef)
        {
            if (collider is not null && collider)
            {
                collider.enabled = isEnable;
            }
        }
    }

    public void ExitFromSitState() => EnableColliders(true);
}
