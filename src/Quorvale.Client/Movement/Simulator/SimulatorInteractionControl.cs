using Quorvale.Engine;

namespace Quorvale.Simulator;

/// <summary>The switch for desktop grabbing; grabbing itself has no desktop form yet.</summary>
public sealed class SimulatorInteractionControl : Behaviour
{
    private static SimulatorInteractionControl? _instanceSlot;

    /// <summary>The live one; one destroyed or left from an earlier loop reads as none.</summary>
    public static SimulatorInteractionControl? Instance
    {
        get => _instanceSlot is not null && _instanceSlot ? _instanceSlot : null;
        private set => _instanceSlot = value;
    }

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
