using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Multiplayer;

/// <summary>
/// The networked player templates of both launch modes; their contents are the player's (see <see cref="PlayerPrefabs"/>).
/// </summary>
public static class PlayerTemplates
{
    public const string Player2D = Game.VexmarkVR.PlayerStreamLayout.Player2D;
    public const string PlayerVR = Game.VexmarkVR.PlayerStreamLayout.PlayerVR;

    public static readonly Color BodyColor = new(0.35f, 0.62f, 0.9f);

    public static void Register()
    {
        // The VR player takes its tablet's template when it is built.
        Tablet.TabletTemplate.Register();
        Templates.Register(Player2D, root => Build(root, LaunchModeType.MODE_2D));
        Templates.Register(PlayerVR, root => Build(root, LaunchModeType.MODE_VR));
        // The networked targets of the players' body trackers.
        TrackerTarget.RegisterTemplate();
    }

    private static void Build(GameObject root, LaunchModeType mode) => PlayerPrefabs.Build(root, mode);
}

/// <summary>The main world scene's multiplayer objects, and the call that takes the user there.</summary>
public static class MainWorldMultiplayer
{
    public const string MainWorldSceneName = "VR_Main_Scene_PUN";

    /// <summary>Adds the room connection, the players registry, the event dispatcher and the room properties to the scene.</summary>
    public static PhotonMultiplayerControl AddTo()
    {
        if (!Templates.Contains(PlayerTemplates.Player2D))
        {
            PlayerTemplates.Register();
        }
        var root = new GameObject("Multiplayer");
        root.AddComponent<PhotonEventControl>();
        root.AddComponent<PhotonRoomPropertiesControl>();
        var container = root.AddComponent<PlayersContainer>();
        root.AddComponent<Game.GameControl>();
        var control = root.AddComponent<PhotonMultiplayerControl>();
        control.ContainerRef = container;
        return control;
    }

    /// <summary>Loads the main world through the multiplayer service's scene loading (the lobby's portal).</summary>
    public static void LoadMainWorld() => MultiplayerRuntime.Current.Client.LoadLevel(MainWorldSceneName);
}
