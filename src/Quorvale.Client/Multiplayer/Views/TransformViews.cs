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
/// With a frame, position and rotation are streamed relative to it, so a part of a moving rig lands on the copy's
/// rig wherever that copy's own smoothing has carried it.
/// </summary>
internal sealed class TransformStreamState(bool localRotation)
{
    public Transform? Frame { get; set; }

    public float Distance { get; private set; }
    public float Angle { get; private set; }
    public Vector3 NetworkPosition { get; private set; }
    public Vector3 StoredPosition { get; set; }
    public Quaternion NetworkRotation { get; private set; } = Quaternion.Identity;
    public bool FirstTake { get; set; }

    private bool HasFrame => Frame is not null && Frame;

    public void Write(NetStream stream, Transform transform, bool position, bool rotation, bool scale)
    {
        if (position)
        {
            var current = GetPosition(transform);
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
                SetPosition(transform, NetworkPosition);
                Distance = 0f;
            }
            else
            {
                var ahead = NetworkPosition + direction * TransformStream.Lag(info);
                NetworkPosition = MathX.IsFinite(ahead) ? ahead : networkPosition;
                Distance = Vector3.Distance(GetPosition(transform), NetworkPosition);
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

    public Vector3 GetPosition(Transform transform) => HasFrame ? Frame!.InverseTransformPoint(transform.position) : transform.position;

    public void SetPosition(Transform transform, Vector3 value) => transform.position = HasFrame ? Frame!.TransformPoint(value) : value;

    public Quaternion GetRotation(Transform transform) =>
        localRotation ? transform.localRotation
        : HasFrame ? Quaternion.Normalize(Quaternion.Inverse(Frame!.rotation) * transform.rotation)
        : transform.rotation;

    public void SetRotation(Transform transform, Quaternion value)
    {
        if (!localRotation && HasFrame)
        {
            transform.rotation = Quaternion.Normalize(Frame!.rotation * value);
        }
        else if (localRotation)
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

    /// <summary>
    /// The owner jumped rather than walked: the next stream carries no motion, so copies are not carried past
    /// the new place by their lag extrapolation.
    /// </summary>
    public void MarkTeleported() => _state.StoredPosition = _state.GetPosition(transform);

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

    /// <summary>
    /// What the pose is streamed relative to; the rig for a tracked part, whose copy follows its own rig's copy
    /// rather than a world point the smoothed rig may not have reached. None streams the world pose.
    /// </summary>
    public Transform? Frame
    {
        get => _state.Frame;
        set => _state.Frame = value;
    }

    internal float Distance => _state.Distance;

    internal float AngleToNetwork => _state.Angle;

    protected override void Awake() => _state.StoredPosition = _state.GetPosition(transform);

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
        var position = _state.GetPosition(transform);
        _state.SetPosition(transform, position + (_state.NetworkPosition - position) * k);
        _state.SetRotation(transform, MathX.Nlerp(_state.GetRotation(transform), _state.NetworkRotation, k));
    }
}
