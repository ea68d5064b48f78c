using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.Common;
using Quorvale.Dev;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.Contracts;

namespace Quorvale.Android.Lobby.UI;

/// <summary>The lobby's avatar buttons: preview a built-in avatar and save it as the user's choice.</summary>
public sealed class LobbyAvatarManager : Behaviour
{
    public string _selectedAvatar { get; private set; } = string.Empty;

    public AvatarManager? avatarManagerForDummies { get; set; }

    public void SetSelectedAvatar(string url)
    {
        _selectedAvatar = url ?? string.Empty;
        if (avatarManagerForDummies is not null && avatarManagerForDummies)
        {
            avatarManagerForDummies.gameObject.SetActive(true);
            avatarManagerForDummies.ParseNongenderedAvatar(_selectedAvatar);
        }
    }

    public void UseAvatar()
    {
        if (string.IsNullOrEmpty(_selectedAvatar))
        {
            return;
        }
        HidePreview();
        var url = _selectedAvatar;
        var address = ArgumentsContainer.GetIdentityAPI() + IdentityRoutes.SetModelAvatarUrl + "?ModelAvatarUrl=" + Uri.EscapeDataString(url);
        LobbyWebClient.Send(HttpMethod.Post, address, "text/plain", string.Empty, ArgumentsContainer.GetToken(), result =>
        {
            if (result.IsError)
            {
                ExceptionHelpers.Log(new InvalidOperationException(result.Error), "Error change ModelAvatarUrl.");
                return;
            }
            ArgumentsContainer.SetNewAvatar(url);
        });
    }

    public void CancelUseAvatar()
    {
        if (!string.IsNullOrEmpty(_selectedAvatar))
        {
            HidePreview();
        }
    }

    private void HidePreview()
    {
        if (avatarManagerForDummies is not null && avatarManagerForDummies)
        {
            avatarManagerForDummies.gameObject.SetActive(false);
        }
    }
}

/// <summary>The account creation form.</summary>
public sealed class CreateAccountController : Behaviour
{
    public const string EmptySuffix = "is empty, please fill it.";
    public const string EmailsDiffer = "E-mails do not match. Please check correct spelling and try again.";
    public const string PasswordsDiffer = "Passwords do not match. Please check correct spelling and try again.";

    /// <summary>First name, last name, e-mail, e-mail again, country, user name, nick name, password, password again.</summary>
    public InputField[] inputFieldArray { get; set; } = [];

    public Text? errorMessage { get; set; }

    public bool _isRequestSent { get; private set; }

    /// <summary>The account record as the parcels service takes it.</summary>
    public sealed class AccountRequest
    {
        public string UserName = string.Empty;
        public string FirstName = string.Empty;
        public string LastName = string.Empty;
        public string DateOfBirth = string.Empty;
        public string Country = string.Empty;
        public string Email = string.Empty;
        public string Password = string.Empty;
        public string NickName = string.Empty;
        public string OpenSeaWallet = string.Empty;
    }

    public void CreateAccount()
    {
        errorMessage?.gameObject.SetActive(false);
        if (_isRequestSent)
        {
            return;
        }
        if (inputFieldArray.Length < 9)
        {
            Log.Error("The account form is missing fields.");
            return;
        }
        foreach (var field in inputFieldArray)
        {
            if (string.IsNullOrEmpty(field.text))
            {
                ShowError(field.gameObject.name + EmptySuffix);
                return;
            }
        }
        string Text(int i) => inputFieldArray[i].text;
        if (Text(2) != Text(3))
        {
            ShowError(EmailsDiffer);
            return;
        }
        if (Text(7) != Text(8))
        {
            ShowError(PasswordsDiffer);
            return;
        }
        string address;
        try
        {
            address = DevConfigResource.Get.GetSelectedArguments().API!.ParcelsBaseURL + IdentityRoutes.Account;
        }
        catch (Exception ex)
        {
            Log.Error("No development preset for account creation: " + ex.Message);
            return;
        }
        // The JSON writer, not string formatting: quotes and backslashes in the form stay inside their values.
        var body = JsonConvert.SerializeObject(new AccountRequest
        {
            UserName = Text(5),
            FirstName = Text(0),
            LastName = Text(1),
            DateOfBirth = DateTime.Now.ToString(CultureInfo.InvariantCulture),
            Country = Text(4),
            Email = Text(2),
            Password = Text(7),
            NickName = Text(6),
            OpenSeaWallet = string.Empty,
        });
        _isRequestSent = true;
        LobbyWebClient.Send(HttpMethod.Post, address, "text/json", body, null, result =>
        {
            _isRequestSent = false;
            if (result.IsError)
            {
                Log.Error("Account creation failed: " + result.Error);
                return;
            }
            if (!string.IsNullOrEmpty(result.Text))
            {
                Log.Info("Think account's created. Try loggin in");
            }
            else
            {
                Log.Error("Something went wrong");
            }
        });
    }

    private void ShowError(string message)
    {
        if (errorMessage is not null && errorMessage)
        {
            errorMessage.text = message;
            errorMessage.gameObject.SetActive(true);
        }
    }
}

/// <summary>Fades lobby panels in and out and adds, locks and removes windows.</summary>
public sealed class WindowSettingsController : Behaviour
{
    public static readonly Vector3 ShownPosition = new(-0.85f, -0.15f, 0);
    public static readonly Vector3 HiddenPosition = new(-1.645f, -0.15f, 0);

    public Transform? windowSpawnPosRef { get; set; }

    public Text? lockButtonText { get; set; }

    public Image? lockButtonImage { get; set; }

    public Sprite?[] lockButtonSpriteArray { get; set; } = [];

    public GameObject? _currentContext { get; private set; }

    public List<GameObject> activeWindowList { get; } = [];

    public bool _isWindowsUnlocked { get; private set; }

    public void StartFadeIn(GameObject panel)
    {
        if (panel == _currentContext)
        {
            return;
        }
        if (_currentContext is not null && _currentContext)
        {
            Fade(_currentContext, HiddenPosition, false);
        }
        Fade(panel, ShownPosition, true);
        _currentContext = panel;
    }

    private void Fade(GameObject panel, Vector3 to, bool fadeIn)
    {
        Tween.MoveLocal(panel.transform, to, 0.5f);
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        StartRoutine(FadeGroup(group, fadeIn));
    }

    private static System.Collections.IEnumerator FadeGroup(CanvasGroup group, bool fadeIn)
    {
        while (group && (fadeIn ? group.alpha < 1f : group.alpha > 0f))
        {
            group.alpha = Math.Clamp(group.alpha + (fadeIn ? Time.deltaTime : -Time.deltaTime), 0f, 1f);
            yield return null;
        }
    }

    public GameObject AddWindow(Template template)
    {
        var window = Instantiate(template, windowSpawnPosRef);
        activeWindowList.Add(window);
        SetGrab(window, _isWindowsUnlocked);
        window.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        window.transform.localScale = Vector3.One;
        return window;
    }

    public void ToggleWindowLock()
    {
        if (_isWindowsUnlocked)
        {
            LockWindows();
        }
        else
        {
            UnlockWindows();
        }
    }

    public void LockWindows()
    {
        foreach (var window in activeWindowList.Where(w => w))
        {
            SetGrab(window, false);
        }
        SetLockButton("Unlock Windows", 1);
        _isWindowsUnlocked = false;
    }

    public void UnlockWindows()
    {
        foreach (var window in activeWindowList.Where(w => w))
        {
            SetGrab(window, true);
        }
        SetLockButton("Lock Windows", 0);
        _isWindowsUnlocked = true;
    }

    public void TryRemoveWIndow()
    {
        if (windowSpawnPosRef is null || windowSpawnPosRef.childCount == 0)
        {
            return;
        }
        var first = windowSpawnPosRef.GetChild(0).gameObject;
        activeWindowList.Remove(first);
        Destroy(first);
    }

    /// <summary>Grabbing (the snap controller) and the plain pointer interaction are each other's opposite.</summary>
    private static void SetGrab(GameObject window, bool grab)
    {
        foreach (var snap in window.GetComponentsInChildren<WindowWallSnapController>(true))
        {
            snap.enabled = grab;
        }
        foreach (var selectable in window.GetComponentsInChildren<Selectable>(true))
        {
            selectable.interactable = !grab;
        }
    }

    private void SetLockButton(string label, int sprite)
    {
        if (lockButtonText is not null && lockButtonText)
        {
            lockButtonText.text = label;
        }
        if (lockButtonImage is not null && lockButtonImage && sprite < lockButtonSpriteArray.Length)
        {
            lockButtonImage.sprite = lockButtonSpriteArray[sprite];
        }
    }
}

/// <summary>A window carried by a hand shrinks into a copy and snaps onto the nearest free wall point when let go.</summary>
public sealed class WindowWallSnapController : Behaviour
{
    public Transform? tempCanvas { get; set; }

    public Vector3 _startScale { get; private set; } = Vector3.One;

    public Transform? _handTransform { get; private set; }

    public GameObject? temp { get; private set; }

    public GameObject? _closestSnapPoint { get; private set; }

    protected override void Start()
    {
        tempCanvas = LobbyContainer.instance?.tempCanvas;
        _startScale = transform.localScale;
    }

    /// <summary>The template the window was made from, so that the carried copy is a real copy of it.</summary>
    public Template? windowTemplate { get; set; }

    public void AssignToCanvas(Transform hand)
    {
        _handTransform = hand;
        if (windowTemplate is null)
        {
            Log.Warning($"Window without a template carried without a copy [{gameObject.name}]");
            return;
        }
        var copy = windowTemplate.Instantiate(transform.position, transform.rotation, tempCanvas);
        copy.name = gameObject.name + " (carried)";
        copy.transform.localScale = transform.lossyScale;
        // The copy only shows what is carried: it takes no pointer and cannot be grabbed itself.
        foreach (var canvas in copy.GetComponentsInChildren<UiCanvas>(true))
        {
            var group = canvas.GetComponent<CanvasGroup>() ?? canvas.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
        }
        foreach (var snap in copy.GetComponentsInChildren<WindowWallSnapController>(true))
        {
            snap.enabled = false;
        }
        foreach (var grab in copy.GetComponentsInChildren<WindowGrabber>(true))
        {
            grab.enabled = false;
        }
        temp = copy;
        Tween.Move(copy.transform, hand.position, 0.5f);
        Tween.Scale(copy.transform, _startScale * 0.1f, 0.5f);
    }

    protected override void Update()
    {
        if (_handTransform is null || !_handTransform || temp is null || !temp)
        {
            return;
        }
        var k = Math.Min(1f, 10f * Time.deltaTime);
        temp.transform.position += (_handTransform.position - temp.transform.position) * k;
        temp.transform.rotation = transform.rotation;
        var closest = ClosestFreeSnapPoint();
        if (closest is null)
        {
            return;
        }
        if (_closestSnapPoint is null)
        {
            _closestSnapPoint = closest;
        }
        else if (closest != _closestSnapPoint)
        {
            Highlight(_closestSnapPoint, false);
            _closestSnapPoint = closest;
            Highlight(closest, true);
        }
    }

    public void SnapToClosestWall()
    {
        var point = ClosestFreeSnapPoint() ?? _closestSnapPoint;
        if (point is not null && point && point.transform.childCount == 0)
        {
            transform.SetParent(point.transform, true);
            Tween.Move(transform, point.transform.position, 1f);
            transform.localRotation = Quaternion.Identity;
            transform.localScale = _startScale;
            Highlight(point, false);
        }
        if (temp is not null && temp)
        {
            Destroy(temp);
        }
        temp = null;
        _handTransform = null;
    }

    /// <summary>The nearest snap point without a child; the first of equals stays chosen.</summary>
    public GameObject? ClosestFreeSnapPoint()
    {
        var points = LobbyContainer.instance?.lobbySnapPointArray ?? [];
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var point in points)
        {
            if (point is null || !point || point.transform.childCount > 0)
            {
                continue;
            }
            var d = Vector3.Distance(point.transform.position, transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }
        return best;
    }

    private static void Highlight(GameObject point, bool on)
    {
        var image = point.GetComponent<Image>();
        if (image is not null)
        {
            image.enabled = on;
        }
        if (point.GetComponent<SnapPointHighlight>()?.frame is { } frame && frame)
        {
            frame.SetActive(on);
        }
    }
}

/// <summary>In the world: back to the lobby behind a black fade.</summary>
public sealed class PortalToLobby : Behaviour
{
    /// <summary>Leaves the multiplayer service on purpose, so that no disconnect message follows.</summary>
    public static Action? Disconnect { get; set; } = () =>
    {
        if (ServerSide.PUN.PhotonMultiplayerControl.Instance is { } control)
        {
            control.LeaveService();
        }
        else if (Multiplayer.MultiplayerRuntime.Current.HasClient)
        {
            Multiplayer.MultiplayerRuntime.Current.Client.Disconnect();
        }
    };

    public void TeleportToLobby()
    {
        // The fade is only a look: whatever befalls it, the user still goes back.
        try
        {
            BlackFadeManager.instance?.BlackFadeTransition();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Black fade before the lobby failed");
        }
        try
        {
            Disconnect?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Disconnect before the lobby failed");
        }
        SceneManager.LoadScene(1);
    }
}

/// <summary>Makes its transform the target of the notification follower.</summary>
public sealed class AssignNotificationCanvas : Behaviour
{
    /// <summary>The follower's target setter; the avatar followers set it.</summary>
    public static Action<Transform>? AssignTarget { get; set; }

    protected override void Start() => AssignTarget?.Invoke(transform);
}
