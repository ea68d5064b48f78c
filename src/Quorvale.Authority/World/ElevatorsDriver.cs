/*
 * Turns the irregular time between Tick calls into fixed simulation steps and offers the results
 * to the network stream. Attach has to come before OnJoinedRoom: it stores the authority and
 * registers the template, and joining then instantiates that template. The Writer added to the
 * view holds the same simulator array that Tick advances, so a serialization reads the state left
 * by the latest step.
 */
using System.Numerics;
using Quorvale.Engine.Logging;
using Quorvale.Interactables.Elevator;
using Quorvale.Net;
using Quorvale.World.Data;

namespace Quorvale.Authority.World;

/// <summary>
/// The elevators: the authority owns their networked object, runs each value generator once per fixed step
/// (50 a second) and streams one value per elevator, in the order of the world's elevator list.
/// </summary>
public sealed class ElevatorsDriver : IAuthorityModule
{
    public const string TemplateName = "PhotonElevatorsControl";
    public const double FixedStepSeconds = 0.02;
    private const int MaxStepsPerTick = 50;

    private RoomAuthority? authority;
    private double? last;
    private double accumulated;

    public ElevatorsDriver(ElevatorsData data)
    {
        Simulators = data.Elevators.Select(e =>
        {
            var simulator = new ElevatorSimulator { NumberOfFloors = e.NumberOfFloors, FloorStep = e.FloorStep, PauseOnFloors = e.PauseOnFloors };
            simulator.Reset();
            return simulator;
        }).ToArray();
    }

    public static ElevatorsDriver? FromContent() =>
        Quorvale.Engine.ContentFolder.TryLoadAsset<ElevatorsData>(ElevatorsData.File, out var data) ? new ElevatorsDriver(data) : null;

    public ElevatorSimulator[] Simulators { get; }

    public NetView? View { get; private set; }

    public void Attach(RoomAuthority authority)
    {
        this.authority = authority;
        if (authority.Client.ObjectFactory is PlainNetObjectFactory factory)
        {
            factory.Register(TemplateName, view => view.ObservedComponents.Add(new Writer(Simulators)));
        }
    }

    public void OnJoinedRoom()
    {
        // With no elevators nothing is instantiated and View stays null.
        if (Simulators.Length == 0 || authority is null)
        {
            return;
        }
        View = authority.Client.Instantiate(TemplateName, Vector3.Zero, Quaternion.Identity);
        if (View is null)
        {
            Log.Error("The authority could not create the elevators object.");
        }
    }

    public void Tick(double now)
    {
        // The first call has no earlier time and adds nothing; a clock that runs backwards adds
        // zero instead of taking time away.
        accumulated += last is { } before ? Math.Max(0, now - before) : 0;
        last = now;
        var steps = 0;
        // From an empty accumulator, a tick 0.05 s after the last runs two steps and keeps about
        // 0.01 s for the next call. One call runs at most 50 steps, which is one second of motion.
        while (accumulated >= FixedStepSeconds && steps++ < MaxStepsPerTick)
        {
            accumulated -= FixedStepSeconds;
            foreach (var simulator in Simulators)
            {
                simulator.Process((float)FixedStepSeconds);
            }
        }
        // A stalled authority does not race to catch up: the elevators just resume.
        accumulated = Math.Min(accumulated, FixedStepSeconds);
    }

    private sealed class Writer(ElevatorSimulator[] simulators) : INetObservable
    {
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting)
            {
                ElevatorStream.Write(simulators, stream);
            }
        }
    }
}
