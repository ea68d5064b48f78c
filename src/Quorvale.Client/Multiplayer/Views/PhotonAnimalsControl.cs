using Quorvale.Animals;
using Quorvale.Engine;
using Quorvale.Game;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

namespace Quorvale.ServerSide.Environment.Animals;

/// <summary>
/// What the multiplayer layer needs of the scene's animals: the master client's snapshot, and the next
/// waypoint index of every synchronised animal, group by group in list order, entry by entry.
/// </summary>
public interface IAnimalsControl
{
    void SetSyncDataToAllAnimalGroupControls(object?[] data);

    int GroupCount { get; }

    int EntryCount(int group);

    int GetNextIndex(int group, int entry);

    void SetNextIndex(int group, int entry, int value);
}

/// <summary>The stream of the networked animals object: one int32 per synchronised animal.</summary>
public class PhotonAnimalsControl : Behaviour, IPUNSender, IPUNReceiver
{
    public IAnimalsControl? AnimalsRef;

    protected override void Start()
    {
        AnimalsRef ??= FindObjectOfType<GameControl>()?.AnimalsControlRef;
    }

    public void GetParamsForSend(NetStream stream, NetMessageInfo info) => AnimalsStreamCodec.Write(stream, AnimalsRef);

    public void SetParams(NetStream stream, NetMessageInfo info) => AnimalsStreamCodec.Read(stream, AnimalsRef, _received);

    // Refilled by every stream, ten times a second.
    private readonly List<(int Group, int Entry, int Value)> _received = [];
}

public static class AnimalsStreamCodec
{
    public static void Write(NetStream stream, IAnimalsControl? animals)
    {
        if (animals is null)
        {
            return;
        }
        AnimalsStream.Write(NextIndexes(animals), stream.SendNext);
    }

    private static IEnumerable<int> NextIndexes(IAnimalsControl animals)
    {
        for (var group = 0; group < animals.GroupCount; group++)
        {
            for (var entry = 0; entry < animals.EntryCount(group); entry++)
            {
                yield return animals.GetNextIndex(group, entry);
            }
        }
    }

    /// <summary>
    /// Reads every value before storing any, so a short or mistyped stream changes nothing; into
    /// <paramref name="into"/> when given (a list the reader keeps), else a list of its own.
    /// </summary>
    public static void Read(NetStream stream, IAnimalsControl? animals, List<(int Group, int Entry, int Value)>? into = null)
    {
        if (animals is null)
        {
            return;
        }
        var values = into ?? [];
        values.Clear();
        for (var group = 0; group < animals.GroupCount; group++)
        {
            for (var entry = 0; entry < animals.EntryCount(group); entry++)
            {
                values.Add((group, entry, stream.ReceiveInt()));
            }
        }
        foreach (var (group, entry, value) in values)
        {
            animals.SetNextIndex(group, entry, value);
        }
    }
}
