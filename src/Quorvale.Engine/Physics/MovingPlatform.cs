using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Moves a platform (an elevator car, a lift) and carries what stands on it: character controllers and
/// non-kinematic bodies whose feet are on its top surface move by the same amount, so riders neither sink
/// into a rising floor nor hang in the air over a falling one.
/// </summary>
public static class MovingPlatform
{
    /// <summary>How far above the platform's top a rider's feet may be and still ride.</summary>
    public const float RideHeight = 0.25f;

    public static void MoveCarrying(Transform platform, Vector3 newPosition)
    {
        var delta = newPosition - platform.position;
        if (delta.LengthSquared() < 1e-12f || !MathX.IsFinite(delta))
        {
            return;
        }
        // Kept lists: a moving platform carries its riders on every physics step.
        var riders = ridersScratch ??= [];
        FindRiders(platform, riders);
        platform.position = newPosition;
        foreach (var rider in riders)
        {
            rider.position += delta;
        }
        riders.Clear();
    }

    [ThreadStatic]
    private static List<Transform>? ridersScratch;
    [ThreadStatic]
    private static List<Collider>? surfacesScratch;
    [ThreadStatic]
    private static List<Collider>? hitsScratch;

    /// <summary>The root transforms of everything standing on one of the platform's solid colliders.</summary>
    public static List<Transform> FindRiders(Transform platform)
    {
        var riders = new List<Transform>();
        FindRiders(platform, riders);
        return riders;
    }

    /// <summary>As the other form, into <paramref name="riders"/> (cleared first).</summary>
    public static void FindRiders(Transform platform, List<Transform> riders)
    {
        riders.Clear();
        var surfaces = surfacesScratch ??= [];
        var hits = hitsScratch ??= [];
        platform.gameObject.GetComponentsInChildren(surfaces);
        foreach (var surface in surfaces)
        {
            if (surface.isTrigger || !surface.isActiveAndEnabled)
            {
                continue;
            }
            var box = surface.bounds;
            var half = new Vector3(box.Size.X / 2f, RideHeight / 2f + 0.05f, box.Size.Z / 2f);
            var centre = new Vector3(box.Center.X, box.Max.Y + RideHeight / 2f - 0.05f, box.Center.Z);
            Physics.OverlapBox(centre, half, Quaternion.Identity, hits);
            foreach (var hit in hits)
            {
                if (hit.transform.IsChildOf(platform))
                {
                    continue;
                }
                Transform? root = hit switch
                {
                    CharacterController controller => controller.transform,
                    _ when hit.attachedRigidbody is { isKinematic: false } body => body.transform,
                    _ => null,
                };
                if (root is not null && !riders.Contains(root) && hit.bounds.Min.Y >= box.Max.Y - 0.1f)
                {
                    riders.Add(root);
                }
            }
        }
        surfaces.Clear();
        hits.Clear();
    }
}
