using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Interactables.Elevator;

/// <summary>
/// The stream of the networked elevators object: one int32 per elevator. The owner (the room's authority)
/// drives the simulators and sends their values; every other copy moves the scene's cars to them.
/// </summary>
public class ElevatorPUNController : Behaviour, IPUNSender, IPUNReceiver
{
    public ElevatorSimulator[] AllElevators = [];
    private Elevator[]? _elevatorsRef;

    /// <summary>The scene manager's elevators, cached once found; none while the scene has no manager.</summary>
    public Elevator[]? GetElevatorsOnScene => _elevatorsRef ??= ElevatorsManager.Instance?.AllElevators;

    /// <summary>Runs the simulators where this copy writes the stream (offline play).</summary>
    protected override void FixedUpdate()
    {
        if (NetworkViewIsMine())
        {
            var elevators = GetElevatorsOnScene;
            for (var i = 0; i < AllElevators.Length; i++)
            {
                AllElevators[i].Process(Time.fixedDeltaTime);
                if (elevators is not null && i < elevators.Length && elevators[i] is { } elevator && elevator)
                {
                    elevator.SetNewNextPosiotionByLinearValue(AllElevators[i].Value);
                }
            }
        }
    }

    public void GetParamsForSend(NetStream stream, NetMessageInfo info) => ElevatorStreamCodec.Write(stream, AllElevators);

    public void SetParams(NetStream stream, NetMessageInfo info)
    {
        var count = GetElevatorsOnScene?.Length ?? 0;
        if (_received.Length != count)
        {
            _received = new int[count];
        }
        if (ElevatorStreamCodec.Read(stream, _received))
        {
            Apply(_received);
        }
    }

    // Refilled by every stream, ten times a second.
    private int[] _received = [];

    private void Apply(int[] values)
    {
        var elevators = GetElevatorsOnScene;
        if (elevators is null)
        {
            return;
        }
        for (var i = 0; i < values.Length && i < elevators.Length; i++)
        {
            if (elevators[i] is { } elevator && elevator)
            {
                elevator.SetNewNextPosiotionByLinearValue(values[i]);
            }
        }
    }

    private bool NetworkViewIsMine() => Multiplayer.NetworkView.Get(gameObject)?.IsMine == true;
}

/// <summary>The elevators stream on the engine side; the layout itself is <see cref="ElevatorStream"/>'s.</summary>
public static class ElevatorStreamCodec
{
    public static void Write(NetStream stream, IReadOnlyList<ElevatorSimulator> simulators) => ElevatorStream.Write(simulators, stream);

    /// <summary>Fills <paramref name="values"/> from the stream; false (logged) when it is short or mistyped.</summary>
    public static bool Read(NetStream stream, int[] values)
    {
        try
        {
            ElevatorStream.Read(stream, values);
            return true;
        }
        catch (StreamFormatException ex)
        {
            Log.Warning($"Elevator values ignored: {ex.Message}");
            return false;
        }
    }
}
