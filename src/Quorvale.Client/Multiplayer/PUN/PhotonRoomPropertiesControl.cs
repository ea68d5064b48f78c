/*
 * Keeps objects as JSON text in the current room's custom properties and reads them back by string
 * key. SetData and GetData are static and use the runtime's client, so they need a joined room but
 * no component instance. The component itself only registers as the current one, while the change
 * event's handlers live in the runtime, where PhotonMultiplayerControl raises them too.
 */
using System.Globalization;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;

namespace Quorvale.ServerSide.PUN;

/// <summary>
/// The numbers are part of the stored keys, so renumbering a member would make existing properties
/// unreachable.
/// </summary>
public enum RoomPropertiesType
{
    NONE = 0,
    LEADERBOARD = 1,
    WORLDS = 2,
}

public static class RoomPropertiesHelper
{
    /// <summary>
    /// The key is the member's number as text: LEADERBOARD becomes "1" and WORLDS becomes "2".
    /// </summary>
    public static string ConvertToPropKey(RoomPropertiesType type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The room key of a game's board: "1_" + game number + "_" + board number.</summary>
    public static string GetLeaderboardKey(int gameType, int leaderboardType) =>
        Quorvale.ServerSide.API_DTO.Leaderboard.LeaderboardKeys.For(gameType, leaderboardType);
}

/// <summary>Room-wide data kept as JSON texts in the room's custom properties (written by the master client).</summary>
public class PhotonRoomPropertiesControl : Behaviour
{
    public static PhotonRoomPropertiesControl? Instance =>
        MultiplayerRuntime.Current.RoomProperties is { } p && p ? p : null;

    /// <summary>Raised whenever the service reports changed room properties.</summary>
    public static event Action? OnCnahgeRoomProperties
    {
        add => MultiplayerRuntime.Current.RoomPropertiesChanged += value;
        remove => MultiplayerRuntime.Current.RoomPropertiesChanged -= value;
    }

    protected override void Awake()
    {
        var runtime = MultiplayerRuntime.Current;
        // The first live instance keeps the slot, and OnDestroy empties it only for that same
        // instance.
        if (!(runtime.RoomProperties is { } existing && existing))
        {
            runtime.RoomProperties = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MultiplayerRuntime.Current.RoomProperties, this))
        {
            MultiplayerRuntime.Current.RoomProperties = null;
        }
    }

    internal static void RaiseChanged() => MultiplayerRuntime.Current.RoomPropertiesChanged?.Invoke();

    public static void SetData(string key, object? data)
    {
        // Outside a room the call does nothing and reports nothing.
        if (MultiplayerRuntime.Current.Client.CurrentRoom is not { } room)
        {
            return;
        }
        // Works on a copy and sends it back whole, so the other keys go along with the values they
        // had at this moment.
        var table = room.CustomProperties.Clone();
        // Null data is stored as the text "null", which GetData turns back into null.
        table[key] = JsonConvert.SerializeObject(data);
        room.SetCustomProperties(table);
    }

    /// <summary>The value under <paramref name="key"/> read from JSON; null when absent, empty or unreadable.</summary>
    public static T? GetData<T>(string key) where T : class
    {
        if (MultiplayerRuntime.Current.Client.CurrentRoom is not { } room
            || !room.CustomProperties.TryGetValue(key, out var text) || string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return JsonConvert.DeserializeObject<T>(text);
        }
        catch (JsonException ex)
        {
            Log.Warning($"Room property [{key}] is not readable as {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }
}
