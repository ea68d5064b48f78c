using System.Collections;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.Contracts;

namespace Quorvale.Android.Lobby.UI;

/// <summary>Switches the lobby between its logged-out and logged-in looks and shows the profile.</summary>
public sealed class LobbyUIController : Behaviour
{
    /// <summary>How long the incorrect-credentials message stays, in seconds.</summary>
    public const float IncorrectCredentialsSeconds = 3f;

    private Routine? incorrectRoutine;

    public List<GameObject> EnableOnLoginList { get; set; } = [];

    public List<GameObject> DisableOnLoginList { get; set; } = [];

    public GameObject? incorrectCredentialsRef { get; set; }

    public GameObject? portalRef { get; set; }

    public Text? _usernameText { get; set; }

    public RawImage? profilePic { get; set; }

    public GameObject? wallsRef { get; set; }

    public List<GameObject> UiObjectList { get; set; } = [];

    public Transform[] UiTransformLocations { get; set; } = [];

    /// <summary>Raised after the logged-in look is shown; the scene's panel motions listen.</summary>
    public UiEvent onLoginProcedure { get; } = new();

    /// <summary>Raised after the logged-out look is back.</summary>
    public UiEvent onLogOut { get; } = new();

    public void StartLoginProcedure(QuorvaleUserDTO user)
    {
        SetAll(EnableOnLoginList, true);
        SetAll(DisableOnLoginList, false);
        if (_usernameText is not null && _usernameText)
        {
            _usernameText.text = TextLayout.Escape(user.UserName);
        }
        TryLoadProfileImage(user.ProfileImageUrl);
        portalRef?.SetActive(true);
        onLoginProcedure.Invoke();
    }

    public void LogOut()
    {
        SetAll(EnableOnLoginList, false);
        SetAll(DisableOnLoginList, true);
        if (_usernameText is not null && _usernameText)
        {
            _usernameText.text = string.Empty;
        }
        portalRef?.SetActive(false);
        onLogOut.Invoke();
    }

    public void ShowIncorrectLoginCredentials()
    {
        if (incorrectCredentialsRef is null || !incorrectCredentialsRef)
        {
            return;
        }
        incorrectRoutine?.Stop();
        incorrectRoutine = StartRoutine(ShowIncorrect());
    }

    private IEnumerator ShowIncorrect()
    {
        incorrectCredentialsRef!.SetActive(true);
        yield return new WaitForSeconds(IncorrectCredentialsSeconds);
        if (incorrectCredentialsRef)
        {
            incorrectCredentialsRef.SetActive(false);
        }
    }

    public void ShowNoInternetAccessMessage()
    {
    }

    public void SaveUIPositions()
    {
    }

    public void LoadUIPositions()
    {
    }

    /// <summary>The profile image address: the identity root, "Download/", and the path with each segment escaped ("\" becomes "%5C").</summary>
    public static string? ProfileImageAddress(string identityRoot, string path)
    {
        var segments = path.Split('/');
        if (segments.Any(s => s is "." or ".."))
        {
            return null;
        }
        return identityRoot + IdentityRoutes.Download + string.Join("/", segments.Select(Uri.EscapeDataString));
    }

    public void TryLoadProfileImage(string? path)
    {
        Log.Info("Try download Profile Image");
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        var address = ProfileImageAddress(ArgumentsContainer.GetIdentityAPI(), path);
        if (address is null)
        {
            Log.Error("Error dowonload Profile Image. Messsage: [the image path leaves the download folder]");
            return;
        }
        LobbyWebClient.Send(HttpMethod.Get, address, null, null, null, result =>
        {
            if (result.IsError)
            {
                Log.Error("Error dowonload Profile Image. Messsage: [" + result.Error + "]");
                return;
            }
            if (result.Bytes.Length == 0)
            {
                Log.Error("Error dowonload Profile Image because result from server is null");
                return;
            }
            var texture = new Texture2D(2, 2);
            if (!texture.LoadImage(result.Bytes))
            {
                Log.Warning("The profile image is not an image; the picture stays.");
                return;
            }
            if (profilePic is not null && profilePic)
            {
                profilePic.texture = texture;
                profilePic.color = Color.white;
            }
        });
    }

    private static void SetAll(List<GameObject> list, bool active)
    {
        foreach (var go in list)
        {
            if (go)
            {
                go.SetActive(active);
            }
        }
    }
}

/// <summary>Where lobby windows can hang: walls, snap points and the canvas that carries copies.</summary>
public sealed class LobbyContainer : Behaviour
{
    private static LobbyContainer? _instanceSlot;

    /// <summary>The live one; one destroyed or left from an earlier loop reads as none.</summary>
    public static LobbyContainer? instance
    {
        get => _instanceSlot is not null && _instanceSlot ? _instanceSlot : null;
        private set => _instanceSlot = value;
    }

    public GameObject[] lobbyWallArray { get; set; } = [];

    /// <summary>A snap point without a child is free.</summary>
    public GameObject[] lobbySnapPointArray { get; set; } = [];

    public Transform? tempCanvas { get; set; }

    private EngineLoop? loop;

    protected override void Awake()
    {
        if (instance is null || !instance || instance.loop != EngineLoop.Current)
        {
            instance = this;
            loop = EngineLoop.Current;
        }
    }
}

public sealed class SnapPoint
{
    public bool isFilled { get; set; }

    public string templateName { get; set; } = string.Empty;
}

public sealed class Wall
{
    public SnapPoint left { get; set; } = new();

    public SnapPoint middle { get; set; } = new();

    public SnapPoint right { get; set; } = new();
}

public sealed class LobbyLayout
{
    public Wall[] wallArray { get; set; } = [];
}

/// <summary>Builds the default layout record; it is kept in memory only.</summary>
public sealed class LobbyLayoutController : Behaviour
{
    public LobbyLayout? layout { get; private set; }

    protected override void Start()
    {
        layout = new LobbyLayout
        {
            wallArray = Enumerable.Range(0, 6).Select(_ => new Wall { left = new SnapPoint { isFilled = true, templateName = "name" } }).ToArray(),
        };
    }
}

/// <summary>Marks the lobby's info tab buttons.</summary>
public sealed class LobbyInfoPanelController : Behaviour
{
    public Image[] infoTabArray { get; set; } = [];

    public void OpenTab(int index)
    {
        for (var i = 0; i < infoTabArray.Length; i++)
        {
            var tab = infoTabArray[i];
            if (tab is null || !tab)
            {
                continue;
            }
            tab.color = i == index ? Color.white : new Color(1, 1, 1, 0.25f);
            Marker(tab)?.SetActive(i == index);
        }
    }

    /// <summary>The tab's marker: the second child of its first child.</summary>
    private static GameObject? Marker(Image tab)
    {
        var t = tab.transform;
        if (t.childCount == 0 || t.GetChild(0).childCount < 2)
        {
            return null;
        }
        return t.GetChild(0).GetChild(1).gameObject;
    }
}

/// <summary>Hides the login view and shows the logged-in one.</summary>
public sealed class BogusUIdeleteAfterConnect : Behaviour
{
    public GameObject? UIlog { get; set; }

    public GameObject? UIlogged { get; set; }

    public void LogPlayer()
    {
        UIlog?.SetActive(false);
        UIlogged?.SetActive(true);
    }
}

/// <summary>The first scene: it loads the lobby. There is no microphone permission to ask for on the desktop.</summary>
public sealed class SplashScreenController : Behaviour
{
    public void LoadLobby() => SceneManager.LoadScene(1);
}
