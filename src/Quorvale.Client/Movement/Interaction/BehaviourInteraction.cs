using Quorvale.Engine;

namespace Quorvale.InteractionMapping;

/// <summary>
/// An interaction of the headset rig that stands for the behaviours doing it (the stick's walking, turning, the
/// teleport ray): switching the interaction off switches them off, so a blocked interaction really stops.
/// </summary>
public sealed class BehaviourInteraction : InteractionBase
{
    public List<Behaviour> Targets = [];

    public override void CanUseCahnged()
    {
        foreach (var target in Targets)
        {
            if (target is not null && target)
            {
                target.enabled = IsCanUse;
            }
        }
    }
}
