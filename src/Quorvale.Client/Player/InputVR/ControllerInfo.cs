using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.InputVR.Controller;

public enum InputHandSideType
{
    LEFT = 1,
    RIGHT = 2,
}

public enum ControllerType
{
    VIVE_CONTROLLER = 1,
    VIVE_KNUCKLES = 2,
    HOLOGRAPHICS = 4,
    OCULUS_TOUCH = 8,
    GENERIC = 16,
    UNKNOWN = 32,
}

/// <summary>One hand controller; reports once each time it becomes active.</summary>
public class ControllerInfo : Behaviour
{
    public InputHandSideType HandSide = InputHandSideType.LEFT;
    public ControllerType TypeController = ControllerType.GENERIC;
    public bool IsInit;

    /// <summary>Set from outside (the template, or the rig when the hand is tracked).</summary>
    public bool IsActivate;

    public event Action<InputHandSideType>? OnConnected;

    public void Init() => IsInit = true;

    protected override void FixedUpdate()
    {
        if (IsActivate && !IsInit)
        {
            IsInit = true;
            try
            {
                OnConnected?.Invoke(HandSide);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A controller connection listener failed");
            }
        }
        else if (!IsActivate)
        {
            IsInit = false;
        }
    }
}
