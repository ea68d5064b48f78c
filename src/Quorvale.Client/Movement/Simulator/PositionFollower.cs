using Quorvale.Engine;

namespace Quorvale.Simulator;

/// <summary>Keeps its object at a target's position without taking its rotation (the camera pivot over the desktop body).</summary>
public sealed class PositionFollower : Behaviour
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target is not null && !Target.IsDestroyed)
        {
            transform.position = Target.position;
        }
    }
}
