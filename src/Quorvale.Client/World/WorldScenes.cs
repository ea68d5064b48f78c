using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.World;

/// <summary>The build list: the start scene, the lobby and the main world, each filled from content/scenes.</summary>
public static class WorldScenes
{
    public const string Start = "Start";
    public const string Lobby = "Lobby";
    public const string MainWorld = "VR_Main_Scene_PUN";

    public const int StartIndex = 0;
    public const int LobbyIndex = 1;
    public const int MainWorldIndex = 2;

    public static readonly Vector3 MainWorldSpawn = new(163f, 10f, 74f);

    public static IReadOnlyList<string> Names { get; } = [Start, Lobby, MainWorld];

    public static void RegisterAll()
    {
        SceneManager.Register(Start, StartIndex, _ => BuildStart());
        SceneManager.Register(Lobby, LobbyIndex, _ => BuildLobby());
        SceneManager.Register(MainWorld, MainWorldIndex, _ => BuildMainWorld());
    }

    /// <summary>
    /// The settings store lives for the whole run: the program makes it as it loads its first scene (the start
    /// scene, or the one the command line names), kept across loads, with the graphics-quality watcher beside it.
    /// Call it before opening the window.
    /// </summary>
    public static void EnsureSettingsStore()
    {
        if (Settings.SettingsControl.Current is not null)
        {
            return;
        }
        var store = new GameObject("Settings");
        EngineObject.DontDestroyOnLoad(store);
        store.AddComponent<Settings.SettingsControl>();
        // Applied now rather than at its first frame: a window opened next takes multisampling from the stored level.
        store.AddComponent<Settings.GraphicsControl>().LoadSetting();
    }

    private static void BuildStart()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.06f, 0.07f, 0.09f);
        var title = new GameObject("Title");
        title.transform.position = new Vector3(0, 0, 4);
        var text = title.AddComponent<TextMesh>();
        text.text = "Quorvale";
        text.characterSize = 0.6f;
        text.color = new Color(0.9f, 0.92f, 0.95f);
        title.AddComponent<Android.Lobby.UI.SplashScreenController>();
        title.AddComponent<SplashLoader>();
    }

    private static void BuildLobby()
    {
        var builder = BuildFromContent(Lobby);
        var camera = builder?.CreateCamera() ?? Camera.main;
        if (camera is null)
        {
            return;
        }
        // Look down a little more, so the panel and the keyboard below it are both in view.
        camera.transform.rotation = MathX.Euler(10f, 0f, 0f);
        var mover = camera.gameObject.AddComponent<FreeFlyCamera>();
        // Walking ahead while looking down at the panel must still reach the portal, not sink through the floor.
        mover.Level = true;
        Android.Lobby.UI.LobbyScene.Build(camera.transform);
        // Keys typed into a text box do not also fly the camera.
        camera.gameObject.AddComponent<Android.Lobby.UI.TypingGate>().Gated = mover;
    }

    private static void BuildMainWorld()
    {
        var builder = BuildMainWorldGrounds();
        var camera = builder?.CreateCamera().gameObject;
        camera?.AddComponent<FreeFlyCamera>();
        camera?.AddComponent<AudioListener>();
        InfoStands.AddTo();
        PlazaGrabbables.AddTo();
        global::Builder.ParcelContent.AddTo(MainWorld);
        Voice.VoiceScene.AddTo();
        Avatars.AvatarScene.AddTo();
        Multiplayer.MainWorldMultiplayer.AddTo();
        // Before the world's life: the track lamps follow its day and night.
        new GameObject("Sky").AddComponent<SkyManager>();
        WorldLife.AddTo();
        Game.VexmarkVR.ShootingArenaScene.AddTo();
        LobbyPortal.AddTo();
    }

    /// <summary>
    /// The main world's grounds as a user moves through them: its shapes, the ground and pads a teleport may land
    /// on, the climbing handles and the movement park's gates. The rest of the scene (camera, voice, avatars,
    /// multiplayer, world life) is built around them.
    /// </summary>
    public static SceneBuilder? BuildMainWorldGrounds()
    {
        var builder = BuildFromContent(MainWorld);
        AndroidPlayer.TeleportAreas.AddToGround();
        AndroidPlayer.MovementPrefabs.AddWorldInteractables();
        MovementPark.AddGates();
        return builder;
    }

    // A scene whose data is missing still gets a camera, so the window shows the sky and the log says why.
    private static SceneBuilder? BuildFromContent(string name)
    {
        var data = SceneBuilder.Load(name);
        if (data is null)
        {
            Log.Error($"Scene shown empty [{name}]");
            new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            return null;
        }
        var builder = new SceneBuilder(data);
        builder.Build();
        return builder;
    }
}

/// <summary>The start scene's only job: after a moment, the splash screen loads the lobby.</summary>
public sealed class SplashLoader : Behaviour
{
    public float DelaySeconds { get; set; } = 0.5f;

    private bool requested;

    protected override void Update()
    {
        if (!requested && Time.unscaledTime >= DelaySeconds)
        {
            requested = true;
            if (GetComponent<Android.Lobby.UI.SplashScreenController>() is { } splash)
            {
                splash.LoadLobby();
            }
            else
            {
                SceneManager.LoadScene(WorldScenes.LobbyIndex);
            }
        }
    }
}
