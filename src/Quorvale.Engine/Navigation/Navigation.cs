/*
 * Samples a square area into walkable flags and ground heights, answers nearest-cell and path
 * queries on them, and moves an object along the result. The NavGrid constructor does the ray and
 * sphere tests; later queries only read its two arrays, so scene changes show up only in a newly
 * built grid. NavAgent.SetDestination stores the waypoints from FindPath, and Update then consumes
 * them from the front of the list. With no grid or no path the agent stays where it is.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// A walkable grid over one area of the scene, sampled once by downward rays: a cell is walkable where the
/// ground under it is no steeper than the slope limit and no solid sits at body height above it.
/// </summary>
public sealed class NavGrid
{
    /// <summary>
    /// Rays start this far above the centre's Y and run twice this length, so ground more than 60
    /// above or below the centre is not found and stays unwalkable.
    /// </summary>
    public const float ProbeHeight = 60f;

    /// <summary>
    /// Both arrays are indexed z * Cells + x. A height stays 0 where the ray missed or the slope
    /// was too steep, so it means something only for accepted ground.
    /// </summary>
    private readonly bool[] walkable;
    private readonly float[] heights;

    public NavGrid(Vector3 centre, float halfSize, float cellSize = 1f, float slopeLimit = 35f, int layerMask = Physics.DefaultRaycastLayers)
    {
        CellSize = Math.Max(0.25f, cellSize);
        // Rounds up so the area is fully covered: a half size of 10.2 with cells of 1 gives 21
        // cells, and Origin, the lowest X and Z corner, lies 10.5 from the centre.
        Cells = Math.Max(1, (int)MathF.Ceiling(2f * halfSize / CellSize));
        Origin = new Vector3(centre.X - Cells * CellSize / 2f, centre.Y, centre.Z - Cells * CellSize / 2f);
        walkable = new bool[Cells * Cells];
        heights = new float[Cells * Cells];
        // The Y of a unit normal is the cosine of the slope, so 35 degrees gives about 0.819 and
        // steeper ground falls below it.
        var minNormalY = MathF.Cos(slopeLimit * MathF.PI / 180f);
        for (var z = 0; z < Cells; z++)
        {
            for (var x = 0; x < Cells; x++)
            {
                var top = CellCentre(x, z, centre.Y + ProbeHeight);
                if (Physics.Raycast(top, -Vector3.UnitY, out var hit, 2 * ProbeHeight, layerMask) && hit.normal.Y >= minNormalY)
                {
                    // The sphere's lowest point is 0.25 above the hit (0.6 - 0.35), which keeps
                    // the ground itself from counting as an obstacle.
                    var above = hit.point + new Vector3(0f, 0.6f, 0f);
                    walkable[z * Cells + x] = !Physics.CheckSphere(above, 0.35f, layerMask);
                    heights[z * Cells + x] = hit.point.Y;
                }
            }
        }
    }

    public Vector3 Origin { get; }

    public float CellSize { get; }

    public int Cells { get; }

    /// <summary>
    /// The range test comes before the array read, so callers may pass cells off the grid; x =
    /// Cells would otherwise read the next row.
    /// </summary>
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Cells && z < Cells && walkable[z * Cells + x];

    /// <summary>
    /// Without y the stored height is read unchecked, so the cell must then lie on the grid.
    /// </summary>
    public Vector3 CellCentre(int x, int z, float? y = null) =>
        new(Origin.X + (x + 0.5f) * CellSize, y ?? heights[z * Cells + x], Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>
    /// Floor, unlike a plain cast, sends a point just outside the low edge to -1 instead of 0. The
    /// result may be off the grid.
    /// </summary>
    public (int X, int Z) CellOf(Vector3 point) =>
        ((int)MathF.Floor((point.X - Origin.X) / CellSize), (int)MathF.Floor((point.Z - Origin.Z) / CellSize));

    /// <summary>The walkable point nearest <paramref name="point"/> within <paramref name="maxDistance"/>, if any.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 found)
    {
        found = default;
        var (cx, cz) = CellOf(point);
        var reach = (int)MathF.Ceiling(maxDistance / CellSize);
        var best = float.MaxValue;
        for (var z = cz - reach; z <= cz + reach; z++)
        {
            for (var x = cx - reach; x <= cx + reach; x++)
            {
                if (!IsWalkable(x, z))
                {
                    continue;
                }
                var c = CellCentre(x, z);
                var d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(point.X, point.Z));
                // Distance is horizontal only; this test trims the scanned square to a circle.
                if (d < best && d <= maxDistance * maxDistance)
                {
                    best = d;
                    found = c;
                }
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// A path of cell centres by A* over the eight neighbours, at most <paramref name="maxExpansions"/>
    /// cells searched; none when the goal cannot be reached within that.
    /// </summary>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to, int maxExpansions = 4000)
    {
        var start = CellOf(from);
        var goal = CellOf(to);
        if (!IsWalkable(goal.X, goal.Z))
        {
            return null;
        }
        if (!IsWalkable(start.X, start.Z))
        {
            start = goal;
        }
        var open = new PriorityQueue<(int X, int Z), float>();
        var cost = new Dictionary<(int, int), float> { [start] = 0f };
        var came = new Dictionary<(int, int), (int, int)>();
        open.Enqueue(start, 0f);
        var expansions = 0;
        while (open.TryDequeue(out var cell, out _) && expansions++ < maxExpansions)
        {
            // The goal is tested when dequeued, not when first seen, so a cheaper route still in
            // the queue can win.
            if (cell == goal)
            {
                var path = new List<Vector3>();
                // The start cell is left out, so a start already in the goal cell gives an empty
                // list, not null.
                for (var c = goal; c != start; c = came[c])
                {
                    path.Add(CellCentre(c.Item1, c.Item2));
                }
                path.Reverse();
                return path;
            }
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var next = (cell.X + dx, cell.Z + dz);
                    // A diagonal step needs both cells beside it walkable, so paths do not cut
                    // across blocked corners.
                    if ((dx == 0 && dz == 0) || !IsWalkable(next.Item1, next.Item2)
                        || (dx != 0 && dz != 0 && (!IsWalkable(cell.X + dx, cell.Z) || !IsWalkable(cell.X, cell.Z + dz))))
                    {
                        continue;
                    }
                    var step = dx != 0 && dz != 0 ? 1.4142f : 1f;
                    var g = cost[cell] + step;
                    if (cost.TryGetValue(next, out var known) && known <= g)
                    {
                        continue;
                    }
                    // The queue cannot lower a priority, so a cheaper route is enqueued again; the
                    // older entry finds no improvement when it comes out.
                    cost[next] = g;
                    came[next] = cell;
                    var h = MathF.Sqrt((next.Item1 - goal.X) * (next.Item1 - goal.X) + (next.Item2 - goal.Z) * (next.Item2 - goal.Z));
                    open.Enqueue(next, g + h);
                }
            }
        }
        return null;
    }
}

/// <summary>Walks its object along grid paths to a destination, keeping its feet on the sampled ground.</summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> path = [];

    public NavGrid? Grid { get; set; }

    public float speed { get; set; } = 3.5f;

    public float radius { get; set; } = 0.5f;

    /// <summary>Degrees per second the agent turns towards where it walks.</summary>
    public float angularSpeed { get; set; } = 240f;

    public Vector3 destination { get; private set; }

    public Vector3 velocity { get; private set; }

    public float remainingDistance
    {
        get
        {
            if (path.Count == 0)
            {
                return 0f;
            }
            var total = Vector3.Distance(transform.position, path[0]);
            for (var i = 1; i < path.Count; i++)
            {
                total += Vector3.Distance(path[i - 1], path[i]);
            }
            return total;
        }
    }

    public bool hasPath => path.Count > 0;

    /// <summary>
    /// The old path goes first, so a failed search leaves the agent stopped, with destination still
    /// set to the target.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        path.Clear();
        destination = target;
        if (Grid is null)
        {
            return false;
        }
        var found = Grid.FindPath(transform.position, target);
        if (found is null)
        {
            return false;
        }
        path.AddRange(found);
        return true;
    }

    protected override void Update()
    {
        if (path.Count == 0)
        {
            velocity = Vector3.Zero;
            return;
        }
        var dt = Time.deltaTime;
        var position = transform.position;
        var next = path[0];
        var flat = new Vector3(next.X - position.X, 0f, next.Z - position.Z);
        var distance = flat.Length();
        var step = speed * dt;
        // Snaps to a waypoint within reach of this step, at most one per update; the second test
        // avoids dividing by a near-zero distance.
        if (distance <= step || distance < 1e-4f)
        {
            transform.position = next;
            path.RemoveAt(0);
            velocity = dt > 0f ? flat / dt : Vector3.Zero;
            return;
        }
        var direction = flat / distance;
        var moved = position + direction * step;
        // Height covers the same fraction as the ground distance: a step of 0.07 towards a point
        // 0.7 away closes a tenth of the height gap.
        moved.Y = position.Y + (next.Y - position.Y) * Math.Clamp(step / distance, 0f, 1f);
        transform.position = moved;
        velocity = direction * speed;
        var facing = MathX.LookRotation(direction, Vector3.UnitY);
        transform.rotation = MathX.RotateTowards(transform.rotation, facing, angularSpeed * dt);
    }
}
