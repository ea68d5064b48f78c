/*
 * Sends a car's driving state from the owner's copy as a fixed sequence of twelve items. On each
 * send, GetParamsForSend has Capture take a snapshot of the controller, transform and body, and
 * CarStreamCodec.Write puts it in the stream. Read rebuilds the same CarStreamState on the
 * receiving side purely by position, so Write, Read and the record must change together.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Net;

namespace Quorvale.ServerSide.PUN;

/// <summary>What the car's stream reads from the vehicle's controller.</summary>
public interface ICarStreamSource
{
    float ThrottleInput { get; }
    float BrakeInput { get; }
    float SteerInput { get; }
    float BoostInput { get; }
    /// <summary>
    /// The only integer in the stream: it travels fifth and Read takes it with ReceiveInt, so
    /// changing its type means changing Read as well.
    /// </summary>
    int Direction { get; }
    float TurboBoost { get; }
    float NitrousAmount { get; }
    float EngineRPM { get; }
    bool EngineRunning { get; }
}

/// <summary>One tick of a car's stream, in stream order.</summary>
public readonly record struct CarStreamState(
    float Throttle,
    float Brake,
    float Steer,
    float Boost,
    int GearDirection,
    float TurboBoost,
    float NitrousAmount,
    float EngineRpm,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Velocity,
    bool EngineRunning);

/// <summary>The car stream's twelve items; the remote replica reads them back in the same order.</summary>
public static class CarStreamCodec
{
    /// <summary>
    /// Must equal the number of SendNext calls in Write and of Receive calls in Read.
    /// </summary>
    public const int ItemCount = 12;

    public static void Write(NetStream stream, in CarStreamState state)
    {
        // Items carry no names. PhotonViewCoordinator joins several senders into one stream, so an
        // extra or missing item here would also shift whatever the next sender wrote.
        stream.SendNext(state.Throttle);
        stream.SendNext(state.Brake);
        stream.SendNext(state.Steer);
        stream.SendNext(state.Boost);
        stream.SendNext(state.GearDirection);
        stream.SendNext(state.TurboBoost);
        stream.SendNext(state.NitrousAmount);
        stream.SendNext(state.EngineRpm);
        stream.SendNext(state.Position);
        stream.SendNext(state.Rotation);
        stream.SendNext(state.Velocity);
        stream.SendNext(state.EngineRunning);
    }

    /// <summary>Reads one tick; a missing, mistyped or non-finite item throws <see cref="StreamFormatException"/>.</summary>
    public static CarStreamState Read(NetStream stream) => new(
        stream.ReceiveFloat(),
        stream.ReceiveFloat(),
        stream.ReceiveFloat(),
        stream.ReceiveFloat(),
        stream.ReceiveInt(),
        stream.ReceiveFloat(),
        stream.ReceiveFloat(),
        stream.ReceiveFloat(),
        stream.ReceiveVector3(),
        Quaternion.Normalize(stream.ReceiveQuaternion()),
        stream.ReceiveVector3(),
        stream.ReceiveBool());
}

/// <summary>The owner copy's car stream writer.</summary>
public class RealisticCarView : Behaviour, IPUNSender
{
    public bool isMine;
    public ICarStreamSource? carController;
    public RigidBody? rigid;

    protected override void Start()
    {
        // Fills only an unset reference, so a controller assigned before Start is kept. The search
        // goes through Component because the source is known only by its interface; the first
        // match wins.
        carController ??= GetComponents<Component>().OfType<ICarStreamSource>().FirstOrDefault();
        rigid ??= GetComponent<RigidBody>();
    }

    public CarStreamState Capture()
    {
        var car = carController;
        // Without a controller the inputs fall back to zero and the engine to off, yet position,
        // rotation and velocity are still filled in. The snapshot is therefore always complete and
        // the stream keeps its length.
        return new CarStreamState(
            car?.ThrottleInput ?? 0f,
            car?.BrakeInput ?? 0f,
            car?.SteerInput ?? 0f,
            car?.BoostInput ?? 0f,
            car?.Direction ?? 0,
            car?.TurboBoost ?? 0f,
            car?.NitrousAmount ?? 0f,
            car?.EngineRPM ?? 0f,
            transform.position,
            transform.rotation,
            rigid ? rigid!.velocity : Vector3.Zero,
            car?.EngineRunning ?? false);
    }

    public void GetParamsForSend(NetStream stream, NetMessageInfo info) => CarStreamCodec.Write(stream, Capture());
}
