using System.Numerics;
using Quorvale.Animals;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.World.Data;

namespace Quorvale.Authority.World;

/// <summary>
/// The synchronised animals: the authority owns their networked object, walks every flock the way the
/// clients do, chooses each animal's next waypoint halfway along its segment and streams those choices; joiners
/// get a snapshot, and everyone gets one every half minute against drift.
/// </summary>
public sealed class AnimalsDriver : IAuthorityModule
{
    public const string TemplateName = "PhotonAnimalsControl";
    public const double SnapshotIntervalSeconds = 30;
    private const double MaxStepSeconds = 0.25;

    private readonly List<Flock> flocks = [];
    private readonly Random random;
    private RoomAuthority? authority;
    private double? last;
    private double nextSnapshot;

    public AnimalsDriver(AnimalsData data, Random? random = null)
    {
        this.random = random ?? new Random();
        foreach (var group in data.Groups)
        {
            var birds = group.Birds
                .Select(points => points.Select(ToVector).ToArray())
                .Where(points => points.Distinct().Count() >= 2)
                .ToArray();
            var states = birds.Select(points => new AnimalSimulateParams { MaxWaypoints = points.Length }).ToArray();
            flocks.Add(new Flock(group.AnimalsSpeed, birds, states));
        }
        for (var f = 0; f < flocks.Count; f++)
        {
            for (var i = 0; i < flocks[f].States.Length; i++)
            {
                ref var p = ref flocks[f].States[i];
                p.NextIndex = AnimalSimulation.ChooseNext(p.SavedNextIndex, p.MaxWaypoints, this.random);
            }
        }
    }

    /// <summary>Reads the world's animals from content; none (logged) when the file is missing or broken.</summary>
    public static AnimalsDriver? FromContent() =>
        Quorvale.Engine.ContentFolder.TryLoadAsset<AnimalsData>(AnimalsData.File, out var data) ? new AnimalsDriver(data) : null;

    public NetView? View { get; private set; }

    public int AnimalCount => flocks.Sum(f => f.States.Length);

    public AnimalSimulateParams State(int group, int entry) => flocks[group].States[entry];

    public void Attach(RoomAuthority authority)
    {
        this.authority = authority;
        if (authority.Client.ObjectFactory is PlainNetObjectFactory factory)
        {
            factory.Register(TemplateName, view => view.ObservedComponents.Add(new Writer(this)));
        }
    }

    public void OnJoinedRoom()
    {
        if (AnimalCount == 0 || authority is null)
        {
            return;
        }
        View = authority.Client.Instantiate(TemplateName, Vector3.Zero, Quaternion.Identity);
        if (View is null)
        {
            Log.Error("The authority could not create the animals object.");
        }
    }

    public void OnPlayerEntered(NetPlayer player) => authority?.SendTo(player.ActorNumber, KnownEventCodes.UpdateSyncData, new object?[] { Snapshot() });

    public void Tick(double now)
    {
        var dt = last is { } before ? Math.Clamp(now - before, 0, MaxStepSeconds) : 0;
        last = now;
        foreach (var flock in flocks)
        {
            for (var i = 0; i < flock.States.Length; i++)
            {
                ref var p = ref flock.States[i];
                AnimalSimulation.Step(ref p, flock.Points[i], flock.Speed, (float)dt);
                // The next waypoint is chosen halfway along: a client a little behind still turns where this
                // one turned, and one a little ahead waits at the end for the choice.
                if (p.NextIndex == p.SavedNextIndex && p.Way >= p.WayLength / 2f)
                {
                    p.NextIndex = AnimalSimulation.ChooseNext(p.SavedNextIndex, p.MaxWaypoints, random);
                }
            }
        }
        if (now >= nextSnapshot && authority is { InRoom: true } && View is not null)
        {
            nextSnapshot = now + SnapshotIntervalSeconds;
            authority.Client.RaiseEvent(KnownEventCodes.UpdateSyncData, new object?[] { Snapshot() }, new EventOptions { Receivers = ReceiverGroup.Others });
        }
    }

    /// <summary>Four values per animal, flock by flock: [index in its flock, PreviousIndex, Way, SavedNextIndex].</summary>
    public object?[] Snapshot()
    {
        var values = new List<object?>(AnimalCount * AnimalSimulation.SnapshotStride);
        foreach (var flock in flocks)
        {
            for (var i = 0; i < flock.States.Length; i++)
            {
                AnimalSimulation.AppendSnapshot(values, i, flock.States[i]);
            }
        }
        return [.. values];
    }

    private static Vector3 ToVector(float[] p) => p.Length == 3 && p.All(float.IsFinite) ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;

    private sealed record Flock(float Speed, Vector3[][] Points, AnimalSimulateParams[] States);

    /// <summary>One int32 per animal: its next waypoint index, flock by flock.</summary>
    private sealed class Writer(AnimalsDriver driver) : INetObservable
    {
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            if (!stream.IsWriting)
            {
                return;
            }
            AnimalsStream.Write(driver.flocks.SelectMany(f => f.States.Select(s => s.NextIndex)), stream.SendNext);
        }
    }
}
