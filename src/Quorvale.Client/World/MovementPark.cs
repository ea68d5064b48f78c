using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.World;

/// <summary>
/// The beams between the plaza and the movement park: each carries the local player to its arrival mark. The scene
/// data draws them and binds their trigger to the teleporter; this gives each its destination.
/// </summary>
public static class MovementPark
{
    public static readonly IReadOnlyList<(string Gate, string Arrival)> Gates =
    [
        ("Park Gate", "Park Gate Arrival"),
        ("Plaza Gate", "Plaza Gate Arrival"),
    ];

    /// <summary>Adds a teleporter to each gate of the scene; answers how many.</summary>
    public static int AddGates()
    {
        var added = 0;
        foreach (var (gateName, arrivalName) in Gates)
        {
            var gate = GameObject.Find(gateName);
            var arrival = GameObject.Find(arrivalName);
            if (gate is null || arrival is null)
            {
                Log.Error($"Movement park gate left out: the scene lacks [{(gate is null ? gateName : arrivalName)}]");
                continue;
            }
            var teleporter = gate.GetComponent<CustomTeleporters>() ?? gate.AddComponent<CustomTeleporters>();
            teleporter.PositionToTeleport = arrival.transform.position;
            added++;
        }
        return added;
    }
}
