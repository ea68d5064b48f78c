using System.Numerics;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;

namespace Quorvale.ServerSide.PUN;

/// <summary>Shared reading of the transform views' streams and their lag extrapolation.</summary>
internal static class TransformStream
{
    /// <summary>The longest lag a stream is extrapolated over; a sender's clock cannot fling a copy further.</summary>
    public const double MaxLagSeconds = 1.0;

    public const float RadToDeg = 57.29578f;

    public static float Lag(NetMessageInfo info)
    {
        var client = MultiplayerRuntime.Current.Client;
        var lag = Math.Abs(client.Time - info.SentServerTime);
        return (float)Math.Min(lag, MaxLagSeconds);
    }

    public static float SerializationRate => Math.Max(1, MultiplayerRuntime.Current.Client.SerializationRate);

    /// <summary>The angle between two rotations in degrees; 0 when they count as equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * RadToDeg;
    }

    public static bool IsRemoteCopy(GameObject gameObject) => NetworkView.Get(gameObject) is { View: not null } view && !view.IsMine;
}

/// <summary>Streams a character-controller player's transform; remote copies follow through the controller.</summary>
public class PhotonCharacterControllerView : Behaviour, INetObservable
{
    public const float MAX_DISTANCE = 6.0f;

    public bool IsSynchronizePosition = true;
    public bool IsSynchronizeRotation = true;
    public bool IsSynchronizeScale;
    private float _distance;
    private float _angle;
    private Vector3 _direction;
    private Vector3 _networkPosition;
    private Vector3 _storedPosition;
    private CharacterController? _controller;
    private Quaternion _networkRotation;
    private bool _firstTake;

    protected override void Awake()
    {
        _storedPosition = transform.localPosition;
        _networkPosition = Vector3.Zero;
        _networkRotation = Quaternion.Identity;
        _controller = GetComponent<CharacterController>();
    }

    protected override void OnEnable() => _firstTake = true;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Write(stream);
        }
        else
        {
            Read(stream, info);
        }
    }

    private void Write(NetStream stream)
    {
        if (IsSynchronizePosition)
        {
            var position = transform.position;
            stream.SendNext(position);
            stream.SendNext(position - _storedPosition);
            _storedPosition = position;
        }
        if (IsSynchronizeRotation)
        {
            stream.SendNext(transform.localRotation);
        }
        if (IsSynchronizeScale)
        {
            stream.SendNext(transform.localScale);
        }
    }

    // Every item is read and checked before any is applied, so a bad stream leaves the copy as it was.
    private void Read(NetStream stream, NetMessageInfo info)
    {
        Vector3 position = default, direction = default, scale = default;
        Quaternion rotation = default;
        if (IsSynchronizePosition)
        {
            position = stream.ReceiveVector3();
            direction = stream.ReceiveVector3();
        }
        if (IsSynchronizeRotation)
        {
            rotation = Quaternion.Normalize(stream.ReceiveQuaternion());
        }
        if (IsSynchronizeScale)
        {
            scale = stream.ReceiveVector3();
        }

        if (IsSynchronizePosition)
        {
            _networkPosition = position;
            _direction = direction;
            if (_firstTake)
            {
                transform.position = _networkPosition;
                _distance = 0f;
            }
            else
            {
                var ahead = _networkPosition + _direction * TransformStream.Lag(info);
                _networkPosition = MathX.IsFinite(ahead) ? ahead : position;
                _distance = Vector3.Distance(transform.position, _networkPosition);
            }
        }
        if (IsSynchronizeRotation)
        {
            _networkRotation = rotation;
            if (_firstTake)
            {
                transform.localRotation = _networkRotation;
                _angle = 0f;
            }
            else
            {
                _angle = TransformStream.Angle(transform.localRotation, _networkRotation);
            }
        }
        if (IsSynchronizeScale)
        {
            transform.localScale = scale;
        }
        _firstTake = false;
    }

    protected override void FixedUpdate()
    {
        // Nothing to follow before the first stream has placed the copy.
        if (_firstTake || !TransformStream.IsRemoteCopy(gameObject))
        {
            return;
        }
        var rate = TransformStream.SerializationRate;
        var k = MathX.Clamp01(3f / rate);
        if (_distance >= MAX_DISTANCE)
        {
            transform.position = _networkPosition;
        }
        else
        {
            var delta = (_networkPosition - transform.position) * k;
            if (delta != Vector3.Zero)
            {
                if (_controller && _controller!.enabled)
                {
                    _controller.Move(delta);
                }
                else
                {
                    transform.position += delta;
                }
            }
        }
        transform.localRotation = MathX.RotateTowards(transform.localRotation, _networkRotation, _angle * (1f / rate) * 3f);
    }
}

/// <summary>Streams a plain transform; remote copies ease towards it every frame.</summary>
public class PhotonFastTransformView : Behaviour, INetObservable
{
    public const float SPEED = 3.0f;

    public bool SynchronizePosition = true;
    public bool SynchronizeRotation = true;
    public bool SynchronizeScale;
    private float _distance;
    private float _angle;
    private Vector3 _direction;
    private Vector3 _networkPosition;
    private Vector3 _storedPosition;
    private Quaternion _networkRotation = Quaternion.Identity;
    private bool _firstTake;

    internal float Distance => _distance;

    internal float AngleToNetwork => _angle;

    protected override void Awake() => _storedPosition = transform.position;

    protected override void OnEnable() => _firstTake = true;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (SynchronizePosition)
            {
                var position = transform.position;
                stream.SendNext(position);
                stream.SendNext(position - _storedPosition);
                _storedPosition = position;
            }
            if (SynchronizeRotation)
            {
                stream.SendNext(transform.rotation);
            }
            if (SynchronizeScale)
            {
                stream.SendNext(transform.localScale);
            }
            return;
        }

        Vector3 networkPosition = default, direction = default, scale = default;
        Quaternion rotation = default;
        if (SynchronizePosition)
        {
            networkPosition = stream.ReceiveVector3();
            direction = stream.ReceiveVector3();
        }
        if (SynchronizeRotation)
        {
            rotation = Quaternion.Normalize(stream.ReceiveQuaternion());
        }
        if (SynchronizeScale)
        {
            scale = stream.ReceiveVector3();
        }
        if (SynchronizePosition)
        {
            _networkPosition = networkPosition;
            _direction = direction;
            if (_firstTake)
            {
                transform.position = _networkPosition;
                _distance = 0f;
            }
            else
            {
                var ahead = _networkPosition + _direction * TransformStream.Lag(info);
                _networkPosition = MathX.IsFinite(ahead) ? ahead : networkPosition;
                _distance = Vector3.Distance(transform.position, _networkPosition);
            }
        }
        if (SynchronizeRotation)
        {
            _networkRotation = rotation;
            if (_firstTake)
            {
                transform.rotation = _networkRotation;
                _angle = 0f;
            }
            else
            {
                _angle = TransformStream.Angle(transform.rotation, _networkRotation);
            }
        }
        if (SynchronizeScale)
        {
            transform.localScale = scale;
        }
        _firstTake = false;
    }

    protected override void Update()
    {
        if (_firstTake || !TransformStream.IsRemoteCopy(gameObject))
        {
            return;
        }
        var k = MathX.Clamp01(SPEED / TransformStream.SerializationRate);
        transform.position += (_networkPosition - transform.position) * k;
        transform.rotation = MathX.Nlerp(transform.rotation, _networkRotation, k);
    }
}
