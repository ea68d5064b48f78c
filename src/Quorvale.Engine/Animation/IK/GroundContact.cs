using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Casts a ray for the ground contact; the physics world answers by default.</summary>
public interface IGroundRaycaster
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point);
}

/// <summary>The ground ray through the physics world; triggers are never ground.</summary>
public sealed class PhysicsGroundRaycaster : IGroundRaycaster
{
    public static PhysicsGroundRaycaster Instance { get; } = new();

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
    {
        var hit = Physics.Raycast(origin, direction, out var info, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        point = hit ? info.point : default;
        return hit;
    }
}

/// <summary>
/// Ground-contact add-on of a <see cref="BodyIk"/> on the same object: puts each foot on the ground under it
/// and lowers the pelvis when a foot has to reach down. Does nothing while disabled or at weight 0.
/// </summary>
public sealed class GroundContact : Behaviour
{
    /// <summary>The physics world unless set.</summary>
    public IGroundRaycaster raycaster { get; set; } = PhysicsGroundRaycaster.Instance;

    public float weight { get; set; } = 1f;

    /// <summary>Layers the ground ray hits.</summary>
    public int layers { get; set; } = ~0;

    /// <summary>Highest step up or down a foot follows (metres).</summary>
    public float maxStep { get; set; } = 0.5f;

    internal float EffectiveWeight => isActiveAndEnabled ? MathX.Clamp01(weight) : 0f;

    /// <summary>Height of the ground under <paramref name="foot"/> relative to the root, or null when the ray finds nothing.</summary>
    internal float? GroundOffset(Vector3 foot, Vector3 root, Vector3 up)
    {
        var caster = raycaster;
        if (maxStep <= 0f)
        {
            return null;
        }
        var onRootPlane = foot - up * Vector3.Dot(foot - root, up);
        var origin = onRootPlane + up * maxStep;
        if (!caster.Raycast(origin, -up, maxStep * 2f, layers, out var point) || !MathX.IsFinite(point))
        {
            return null;
        }
        return Vector3.Dot(point - root, up);
    }
}
