using System.Numerics;

namespace Quorvale.Animals;

/// <summary>The simulation state of one synchronised animal, in snapshot order.</summary>
public struct AnimalSimulateParams
{
    public int PreviousIndex;
    public float Way;
    public int NextIndex;
    public int SavedNextIndex;
    public float WayLength;
    public int MaxWaypoints;
}

/// <summary>
/// How a synchronised animal walks its waypoints, shared by the clients (which move the animals) and the
/// room's authority (which chooses where each goes next), so both agree on where every animal is.
/// </summary>
public static class AnimalSimulation
{
    /// <summary>Values per animal in the synchronisation snapshot.</summary>
    public const int SnapshotStride = 4;

    /// <summary>
    /// Advances one animal by <paramref name="deltaTime"/>; at its segment's end it turns onto the next
    /// segment when a new next index is known. Answers true when a new segment began.
    /// </summary>
    public static bool Step(ref AnimalSimulateParams p, IReadOnlyList<Vector3> waypoints, float speed, float deltaTime)
    {
        if (p.Way < p.WayLength)
        {
            p.Way += speed * deltaTime;
            return false;
        }
        if (p.NextIndex == p.SavedNextIndex || !InRange(p.NextIndex, waypoints.Count))
        {
            return false;
        }
        p.PreviousIndex = p.SavedNextIndex;
        p.SavedNextIndex = p.NextIndex;
        p.WayLength = SegmentLength(waypoints, p.PreviousIndex, p.NextIndex);
        p.Way = 0f;
        return true;
    }

    /// <summary>
    /// The authority's choice of the waypoint after the current segment: uniform among the others. With fewer
    /// than two waypoints there is no other, and the index stays.
    /// </summary>
    public static void GenerateNextIndex(ref AnimalSimulateParams p, Random random)
    {
        p.PreviousIndex = p.NextIndex;
        if (p.MaxWaypoints < 2)
        {
            return;
        }
        var pick = random.Next(p.MaxWaypoints - 1);
        p.NextIndex = pick >= p.PreviousIndex ? pick + 1 : pick;
    }

    /// <summary>A next index for the segment after the current one, different from where the segment ends.</summary>
    public static int ChooseNext(int savedNextIndex, int count, Random random)
    {
        if (count < 2)
        {
            return savedNextIndex;
        }
        var pick = random.Next(count - 1);
        return pick >= savedNextIndex ? pick + 1 : pick;
    }

    public static float SegmentLength(IReadOnlyList<Vector3> waypoints, int from, int to) =>
        InRange(from, waypoints.Count) && InRange(to, waypoints.Count) ? Vector3.Distance(waypoints[from], waypoints[to]) : 0f;

    public static bool InRange(int index, int count) => index >= 0 && index < count;

    /// <summary>Where along its segment the animal is: linear from the segment's start to its end.</summary>
    public static Vector3 Position(in AnimalSimulateParams p, IReadOnlyList<Vector3> waypoints)
    {
        if (!InRange(p.PreviousIndex, waypoints.Count) || !InRange(p.SavedNextIndex, waypoints.Count))
        {
            return Vector3.Zero;
        }
        var from = waypoints[p.PreviousIndex];
        var to = waypoints[p.SavedNextIndex];
        return p.WayLength > 0f ? Vector3.Lerp(from, to, Math.Clamp(p.Way / p.WayLength, 0f, 1f)) : to;
    }

    /// <summary>The snapshot quadruple of one animal: [index in its group, PreviousIndex, Way, SavedNextIndex].</summary>
    public static void AppendSnapshot(List<object?> snapshot, int index, in AnimalSimulateParams p)
    {
        snapshot.Add(index);
        snapshot.Add(p.PreviousIndex);
        snapshot.Add(p.Way);
        snapshot.Add(p.SavedNextIndex);
    }
}

/// <summary>The animals stream: one int32 per synchronised animal, its next waypoint index, flock by flock.</summary>
public static class AnimalsStream
{
    public static void Write(IEnumerable<int> nextIndexes, Action<object?> send)
    {
        foreach (var index in nextIndexes)
        {
            send(index);
        }
    }
}
