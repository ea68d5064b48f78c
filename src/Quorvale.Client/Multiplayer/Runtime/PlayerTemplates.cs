using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Multiplayer;

/// <summary>
/// The networked player templates of both launch modes: for now a capsule whose transform is streamed by a
/// character view, with the player manager that registers it and tells the room's authority who logged in.
/// </summary>
public static class PlayerTemplates
{
    public const string Player2D = "Player2D";
    public const string PlayerVR = "PlayerVR";

    public static readonly Color BodyColor = new(0.35f, 0.62f, 0.9f);

    public static void Register()
    {
        Templates.Register(Player2D, root => Build(root, LaunchModeType.MODE_2D));
        Templates.Register(PlayerVR, root => Build(root, LaunchModeType.MODE_VR));
    }

    private static void Build(GameObject root, LaunchModeType mode)
    {
        var controller = root.AddComponent<CharacterController>();
        controller.height = 1.6f;
        controller.radius = 0.4f;
        controller.center = Vector3.Zero;
        var transformView = root.AddComponent<PhotonCharacterControllerView>();
        var view = root.AddComponent<NetworkView>();
        view.ObservedComponents.Add(transformView);
        var manager = root.AddComponent<PlayerManager>();
        manager.ViewRef = view;
        manager.LaunchMode = (int)mode;

        var body = Primitives.Create(PrimitiveType.Capsule, BodyColor, "Body", root.transform);
        body.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
    }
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
