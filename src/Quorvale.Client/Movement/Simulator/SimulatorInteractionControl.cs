using Quorvale.Engine;

namespace Quorvale.Simulator;

/// <summary>The switch for desktop grabbing; grabbing itself has no desktop form yet.</summary>
public sealed class SimulatorInteractionControl : Behaviour
{
    public static SimulatorInteractionControl? Instance { get; private set; }

    public bool CanUse { get; private set; } = true;

    public void SetCanUseInteraction(bool canUse) => CanUse = canUse;

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
