using System.Numerics;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Multiplayer;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.ServerSide.PUN;

/// <summary>The full-view message of a disconnect cause, shown before the user is sent back to the lobby.</summary>
public class DisconnectViewControl : Behaviour
{
    public const string TemplateName = "DisconnectView";
    public const string MaintenanceMessage = "Server is unavailable due to maintenance work. Please try again later.";

    /// <summary>The message of each cause; 7 and unknown values take the maintenance message.</summary>
    public static string MessageOf(PhotonMultiplayerControl.DisconnectCauseType cause) => cause switch
    {
        PhotonMultiplayerControl.DisconnectCauseType.CLOSE_ROOM => "You have been disconnected due to server maintenance work.",
        PhotonMultiplayerControl.DisconnectCauseType.KICK => "You have been kicked by Admin.",
        PhotonMultiplayerControl.DisconnectCauseType.SWITCH_MASTER_CLIENT => "You have been disconnected due to a server restart.",
        PhotonMultiplayerControl.DisconnectCauseType.PUN => "You have been disconnected due to server internal error.",
        PhotonMultiplayerControl.DisconnectCauseType.GAME_NOT_EXIST => MaintenanceMessage,
        PhotonMultiplayerControl.DisconnectCauseType.ROOM_IS_CLOSED => MaintenanceMessage,
        PhotonMultiplayerControl.DisconnectCauseType.DUPLICATE_CONNECTION => "You have been disconnected due duplicate connection.",
        _ => MaintenanceMessage,
    };

    public Text? MessageText;

    /// <summary>The cause shown, null while hidden.</summary>
    public PhotonMultiplayerControl.DisconnectCauseType? ShownCause { get; private set; }

    public static DisconnectViewControl? instance =>
        MultiplayerRuntime.Current.DisconnectView is { } v && v ? v : null;

    /// <summary>The built-in view: a message and a quit button over the whole view.</summary>
    public static Template DefaultTemplate =>
        Templates.TryGet(TemplateName, out var template) ? template : Templates.Register(TemplateName, Build);

    private static void Build(GameObject root)
    {
        var view = root.AddComponent<DisconnectViewControl>();
        var canvas = UiFactory.CreateCanvas("Disconnect Canvas", new Vector2(1280, 720), RenderMode.ScreenSpaceOverlay, root.transform);
        canvas.sortingOrder = 1000;
        var panel = UiFactory.CreatePanel("Panel", canvas.transform, new Vector2(1280, 720), color: new Color(0, 0, 0, 0.94f));
        view.MessageText = UiFactory.CreateText("Message", panel.transform, string.Empty, 34, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(1000, 240), new Vector2(0, 60));
        UiFactory.CreateButton("Quit", panel.transform, "Quit", new Vector2(220, 64), new Vector2(0, -160), view.Quit);
    }

    /// <summary>Instantiates a view at the origin with no rotation.</summary>
    public static DisconnectViewControl? Create(Template template)
    {
        var root = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var view = root.GetComponentInChildren<DisconnectViewControl>(true);
        if (view is null)
        {
            EngineLog.Error($"The template \"{template.Name}\" has no disconnect view.");
        }
        return view;
    }

    internal static void ShowFrom(Template template, PhotonMultiplayerControl.DisconnectCauseType cause)
    {
        var view = instance ?? Create(template);
        view?.Show(cause);
    }

    // Every view starts hidden: one that started visible would ignore its first Show and never reach the lobby.
    protected override void Awake()
    {
        var runtime = MultiplayerRuntime.Current;
        if (!(runtime.DisconnectView is { } existing && existing))
        {
            runtime.DisconnectView = this;
        }
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MultiplayerRuntime.Current.DisconnectView, this))
        {
            MultiplayerRuntime.Current.DisconnectView = null;
        }
    }

    /// <summary>Shows the cause's message and loads the lobby; a view already showing keeps its first message.</summary>
    public void Show(PhotonMultiplayerControl.DisconnectCauseType cause)
    {
        if (gameObject.activeSelf)
        {
            return;
        }
        gameObject.SetActive(true);
        ShownCause = cause;
        if (MessageText)
        {
            MessageText!.text = MessageOf(cause);
        }
        MultiplayerRuntime.FadeToBlack?.Invoke();
        if (DDOL.Instance)
        {
            Destroy(DDOL.Instance!.gameObject);
        }
        SceneManager.LoadSceneAsync(PhotonMultiplayerControl.LobbySceneIndex);
    }

    /// <summary>The view's button: quits the application.</summary>
    public void Quit() => MultiplayerRuntime.QuitApplication();
}
