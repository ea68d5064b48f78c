using System.Numerics;
using Quorvale.Engine;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

namespace Tarnquill;

/// <summary>
/// A car door that swings between its closed and opened local poses; the owner's copy streams whether it is open
/// and the other copies swing theirs the same way.
/// </summary>
public sealed class CarDoor : Behaviour, IPUNSender, IPUNReceiver
{
    public float _animationTime = 0.5f;
    public Vector3 _closedPosition;
    public Vector3 _openedPosition;
    public Vector3 _closedRotation;
    public Vector3 _openedRotation;
    private bool _isOpen;
    private TweenHandle? _moveAnimation;
    private TweenHandle? _rotateAnimation;
    private bool _canInteract;

    public bool IsOpen => _isOpen;

    public bool CanInteract => _canInteract;

    /// <summary>Raised with the new state whenever the door starts to open or close (the door's label follows it).</summary>
    public event Action<bool>? Moved;

    public void Open(bool open)
    {
        _isOpen = open;
        Moved?.Invoke(open);
        _moveAnimation?.Kill();
        _rotateAnimation?.Kill();
        _moveAnimation = Tween.MoveLocal(transform, open ? _openedPosition : _closedPosition, _animationTime);
        _rotateAnimation = Tween.RotateLocal(transform, MathX.Euler(open ? _openedRotation : _closedRotation), _animationTime);
    }

    /// <summary>Bound to the door's pointer press.</summary>
    public void Interact()
    {
        if (_canInteract)
        {
            Open(!_isOpen);
        }
    }

    public void ForceInteract()
    {
        _canInteract = true;
        Open(!_isOpen);
    }

    public void AllowInteraction(bool allow) => _canInteract = allow;

    public void GetParamsForSend(NetStream stream, NetMessageInfo info) => stream.SendNext(_isOpen);

    public void SetParams(NetStream stream, NetMessageInfo info)
    {
        var open = stream.ReceiveBool();
        if (open != _isOpen)
        {
            Open(open);
        }
    }
}

public sealed class CarDoorsControl : Behaviour
{
    public CarDoor[] CarDoors = [];

    public void CloseAllDoors()
    {
        foreach (var door in CarDoors)
        {
            if (door is not null && door)
            {
                door.Open(false);
            }
        }
    }

    public void AllowInteraction(bool allow)
    {
        foreach (var door in CarDoors)
        {
            if (door is not null && door)
            {
                door.AllowInteraction(allow);
            }
        }
    }
}

/// <summary>Marks the car's seat.</summary>
public sealed class CarChair : Behaviour;
