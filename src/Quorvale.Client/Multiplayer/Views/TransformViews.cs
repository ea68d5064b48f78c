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

/// <summary>
/// What a transform view keeps between streams: the last position it sent and the target it received.
/// Both views share the stream layout (position, direction, rotation, scale) and the way a copy takes it in.
/// </summary>
internal sealed class TransformStreamState(bool localRotation)
{
    public float Distance { get; private set; }
    public float Angle { get; private set; }
    public Vector3 NetworkPosition { get; private set; }
    public Vector3 StoredPosition { get; set; }
    public Quaternion NetworkRotation { get; private set; } = Quaternion.Identity;
    public bool FirstTake { get; set; }

    public void Write(NetStream stream, Transform transform, bool position, bool rotation, bool scale)
    {
        if (position)
        {
            var current = transform.position;
            stream.SendNext(current);
            stream.SendNext(current - StoredPosition);
            StoredPosition = current;
        }
        if (rotation)
        {
            stream.SendNext(GetRotation(transform));
        }
        if (scale)
        {
            stream.SendNext(transform.localScale);
        }
    }

    // Every item is read and checked before any is applied, so a bad stream leaves the copy as it was.
    public void Read(NetStream stream, NetMessageInfo info, Transform transform, bool position, bool rotation, bool scale)
    {
        Vector3 networkPosition = default, direction = default, networkScale = default;
        Quaternion networkRotation = default;
        if (position)
        {
            networkPosition = stream.ReceiveVector3();
            direction = stream.ReceiveVector3();
        }
        if (rotation)
        {
            networkRotation = Quaternion.Normalize(stream.ReceiveQuaternion());
        }
        if (scale)
        {
            networkScale = stream.ReceiveVector3();
        }

        if (position)
        {
            NetworkPosition = networkPosition;
            if (FirstTake)
            {
                transform.position = NetworkPosition;
                Distance = 0f;
            }
            else
            {
                var ahead = NetworkPosition + direction * TransformStream.Lag(info);
                NetworkPosition = MathX.IsFinite(ahead) ? ahead : networkPosition;
                Distance = Vector3.Distance(transform.position, NetworkPosition);
            }
        }
        if (rotation)
        {
            NetworkRotation = networkRotation;
            if (FirstTake)
            {
                SetRotation(transform, NetworkRotation);
                Angle = 0f;
            }
            else
            {
                Angle = TransformStream.Angle(GetRotation(transform), NetworkRotation);
            }
        }
        if (scale)
        {
            transform.localScale = networkScale;
        }
        FirstTake = false;
    }

    private Quaternion GetRotation(Transform transform) => localRotation ? transform.localRotation : transform.rotation;

    private void SetRotation(Transform transform, Quaternion value)
    {
        if (localRotation)
        {
            transform.localRotation = value;
        }
        else
        {
            transform.rotation = value;
        }
    }
}

/// <summary>Streams a character-controller player's transform; remote copies follow through the controller.</summary>
public class PhotonCharacterControllerView : Behaviour, INetObservable
{
    public const float MAX_DISTANCE = 6.0f;

    public bool IsSynchronizePosition = true;
    public bool IsSynchronizeRotation = true;
    public bool IsSynchronizeScale;
    private readonly TransformStreamState _state = new(localRotation: true);
    private CharacterController? _controller;

    protected override void Awake()
    {
        _state.StoredPosition = transform.localPosition;
        _controller = GetComponent<CharacterController>();
    }

    protected override void OnEnable() => _state.FirstTake = true;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            _state.Write(stream, transform, IsSynchronizePosition, IsSynchronizeRotation, IsSynchronizeScale);
        }
        else
        {
            _state.Read(stream, info, transform, IsSynchronizePosition, IsSynchronizeRotation, IsSynchronizeScale);
        }
    }

    protected override void FixedUpdate()
    {
        // Nothing to follow before the first stream has placed the copy.
        if (_state.FirstTake || !TransformStream.IsRemoteCopy(gameObject))
        {
            return;
        }
        var rate = TransformStream.SerializationRate;
        var k = MathX.Clamp01(3f / rate);
        if (_state.Distance >= MAX_DISTANCE)
        {
            transform.position = _state.NetworkPosition;
        }
        else
        {
            var delta = (_state.NetworkPosition - transform.position) * k;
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
        transform.localRotation = MathX.RotateTowards(transform.localRotation, _state.NetworkRotation, _state.Angle * (1f / rate) * 3f);
    }
}

/// <summary>Streams a plain transform; remote copies ease towards it every frame.</summary>
public class PhotonFastTransformView : Behaviour, INetObservable
{
    public const float SPEED = 3.0f;

    public bool SynchronizePosition = true;
    public bool SynchronizeRotation = true;
    public bool SynchronizeScale;
    private readonly TransformStreamState _state = new(localRotation: false);

    internal float Distance => _state.Distance;

    internal float AngleToNetwork => _state.Angle;

    protected override void Awake() => _state.StoredPosition = transform.position;

    protected override void OnEnable() => _state.FirstTake = true;

    public void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            _state.Write(stream, transform, SynchronizePosition, SynchronizeRotation, SynchronizeScale);
        }
        else
        {
            _state.Read(stream, info, transform, SynchronizePosition, SynchronizeRotation, SynchronizeScale);
        }
    }

    protected override void Update()
    {
        if (_state.FirstTake || !TransformStream.IsRemoteCopy(gameObject))
        {
            return;
        }
        var k = MathX.Clamp01(SPEED / TransformStream.SerializationRate);
        transform.position += (_state.NetworkPosition - transform.position) * k;
        transform.rotation = MathX.Nlerp(transform.rotation, _state.NetworkRotation, k);
    }
}
