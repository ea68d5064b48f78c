using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer;

/// <summary>Something that follows the player's scale.</summary>
public interface IScaleObject
{
    void ChangeScale(float newScale);
}

/// <summary>
/// Scales the rig's character controller from its size at start. Its height follows its own height at start
/// (twice the step offset, which other writings of this scaler use, would leave a 0.6 m body).
/// </summary>
public sealed class CharacterControllerScaler : Behaviour, IScaleObject
{
    public CharacterController? CharacterControllerRef;
    private float _standartCharacterControlStep;
    private float _standartCharacterControlRadius;
    private float _standartCharacterControlHeight;
    private bool _captured;

    protected override void Awake() => Capture();

    public void ChangeScale(float newScale)
    {
        if (CharacterControllerRef is null || CharacterControllerRef.IsDestroyed)
        {
            return;
        }
        Capture();
        CharacterControllerRef.height = _standartCharacterControlHeight * newScale;
        CharacterControllerRef.stepOffset = _standartCharacterControlStep * newScale;
        CharacterControllerRef.radius = _standartCharacterControlRadius * newScale;
    }

    private void Capture()
    {
        if (_captured || CharacterControllerRef is null)
        {
            return;
        }
        _standartCharacterControlStep = CharacterControllerRef.stepOffset;
        _standartCharacterControlRadius = CharacterControllerRef.radius;
        _standartCharacterControlHeight = CharacterControllerRef.height;
        _captured = true;
    }
}

/// <summary>Follows a tracked object's local pose with its position scaled, and scales itself.</summary>
public sealed class TrackerScaler : Behaviour, IScaleObject
{
    public Transform? Tracker;
    private float _savedScale = 1f;
    private Vector3 _transformScaleOnStart = Vector3.One;

    protected override void Awake() => _transformScaleOnStart = transform.localScale;

    public void ChangeScale(float newScale)
    {
        _savedScale = newScale;
        transform.localScale = _transformScaleOnStart * newScale;
    }

    protected override void LateUpdate()
    {
        if (Tracker is null || Tracker.IsDestroyed)
        {
            return;
        }
        transform.localPosition = Tracker.localPosition * _savedScale;
        transform.localRotation = Tracker.localRotation;
    }
}

/// <summary>Scales the rig's mass from its mass at start.</summary>
public sealed class RigidbodyScaler : Behaviour, IScaleObject
{
    public RigidBody? RigidbodyRef;
    private float _standartMass = 1f;
    private bool _captured;

    protected override void Awake() => Capture();

    public void ChangeScale(float newScale)
    {
        if (RigidbodyRef is null || RigidbodyRef.IsDestroyed)
        {
            return;
        }
        Capture();
        RigidbodyRef.mass = _standartMass * newScale;
    }

    private void Capture()
    {
        if (_captured || RigidbodyRef is null)
        {
            return;
        }
        _standartMass = RigidbodyRef.mass;
        _captured = true;
    }
}

/// <summary>Undoes the player's scale for a child that must keep its own size.</summary>
public sealed class AdjustScaler : Behaviour, IScaleObject
{
    public void ChangeScale(float newScale)
    {
        var inverse = 1f / newScale;
        transform.localScale = new Vector3(inverse, inverse, inverse);
    }
}

/// <summary>Scales its own object uniformly.</summary>
public sealed class GameObjectScaler : Behaviour, IScaleObject
{
    public void ChangeScale(float newScale) => transform.localScale = new Vector3(newScale, newScale, newScale);
}
