using Newtonsoft.Json;
using Quorvale.Android.Lobby.UI;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Startup;
using Quorvale.Contracts;

namespace Quorvale.Arguments;

/// <summary>The login request body.</summary>
public sealed class LoginDTO
{
    public string Login = string.Empty;
    public string Password = string.Empty;
}

/// <summary>The profile fields both login replies carry, whatever their order.</summary>
internal interface IUserProfileReply
{
    string Id { get; }
    long LongId { get; }
    string UserName { get; }
    string FirstName { get; }
    string LastName { get; }
    string ProfileImageUrl { get; }
    string NickName { get; }
    string OpenSeaWallet { get; }
    Vector3DTO? LastPositionInVR { get; }
}

/// <summary>A reading of the login reply, token first.</summary>
public sealed class QuorvaleUserDTOParser : IUserProfileReply
{
    public string Token { get; set; } = string.Empty;
    public string Id { get; set; } = string.Empty;
    public long LongId { get; set; }
    public string UserName { get; set; } = string.Empty;
    public string FirstName { get; set; } = string.Empty;
    public string LastName { get; set; } = string.Empty;
    public string ProfileImageUrl { get; set; } = string.Empty;
    public string NickName { get; set; } = string.Empty;
    public string OpenSeaWallet { get; set; } = string.Empty;
    public string ModelAvatarUrl { get; set; } = string.Empty;
    public Vector3DTO? LastPositionInVR { get; set; }
    public string SolanaWallet { get; set; } = string.Empty;
}

/// <summary>A reading of the token-login reply, token last.</summary>
public sealed class TokenToQuorvaleUserDTO : IUserProfileReply
{
    public string Id { get; set; } = string.Empty;
    public long LongId { get; set; }
    public string UserName { get; set; } = string.Empty;
    public string FirstName { get; set; } = string.Empty;
    public string LastName { get; set; } = string.Empty;
    public string ProfileImageUrl { get; set; } = string.Empty;
    public string NickName { get; set; } = string.Empty;
    public string OpenSeaWallet { get; set; } = string.Empty;
    public string ModelAvatarUrl { get; set; } = string.Empty;
    public Vector3DTO? LastPositionInVR { get; set; }
    public string SolanaWallet { get; set; } = string.Empty;
    public string Token { get; set; } = string.Empty;
}

/// <summary>Where the lobby's login stands.</summary>
public enum LoginState
{
    LoggedOut,
    RequestPending,
    LoggedIn,
}

/// <summary>Which login was attempted.</summary>
public enum LoginKind
{
    Form,
    Token,
    Development,
}

/// <summary>Why a login ended without a user.</summary>
public enum LoginFailure
{
    /// <summary>The login name or the password was empty; nothing was sent.</summary>
    EmptyFields,

    /// <summary>No identity root (the launcher configuration was not read); nothing was sent.</summary>
    NoIdentityRoot,

    /// <summary>The backend refused (wrong password: a status outside 2xx), was unreachable, or too slow.</summary>
    RequestFailed,

    /// <summary>The backend answered with nothing.</summary>
    EmptyReply,

    /// <summary>The reply was not a user record (malformed JSON, no id or user name, unreadable token).</summary>
    UnreadableReply,
}

/// <summary>A login that ended without a user. <see cref="ShowMessage"/>: the form shows the incorrect-credentials message.</summary>
public sealed record LoginFailedArgs(LoginKind Kind, LoginFailure Reason, bool ShowMessage);

/// <summary>
/// The lobby's login controller: remembered user, launcher configuration, token login, the form login, logout
/// and the achievements download. It drives the scene's <see cref="LobbyUIController"/> when one is set and
/// raises its events for any panel that listens; every event is raised on the main thread.
/// </summary>
public sealed class RunTimeDevConfigManager : Behaviour
{
    public const string RememberMeKey = "RememberMe";
    public const string TokenKey = "Token";
    public const string IdKey = "Id";

    /// <summary>The text of the incorrect-credentials message.</summary>
    public const string IncorrectCredentialsText = "Incorrect user name or password";

    private string _login = string.Empty;
    private string _password = string.Empty;
    private bool _rememberUser;
    private bool _launcherConfigPending;
    private bool _loginAfterLauncherConfig;

    public LobbyUIController? uiController { get; set; }

    public InputField? LoginBox { get; set; }

    public InputField? PasswordBox { get; set; }

    public Text? LoginButtonBox { get; set; }

    public Text? PasswordButtonBox { get; set; }

    public string debugLogin { get; set; } = string.Empty;

    public string debugPassword { get; set; } = string.Empty;

    public GameObject? Controls { get; set; }

    public GameObject? InitialPlayer { get; set; }

    public Toggle? RememberMeToggle { get; set; }

    /// <summary>The looks of the remember-me toggle, set to the remembered state when the lobby starts.</summary>
    public List<Quorvale.UI.BinaryToggle> RememberMeLooks { get; } = [];

    public bool RememberUser => _rememberUser;

    public LoginState State { get; private set; } = LoginState.LoggedOut;

    /// <summary>True while a login request is out.</summary>
    public bool IsRequestPending => State == LoginState.RequestPending;

    public bool IsLoggedIn => State == LoginState.LoggedIn;

    /// <summary>The logged-in user; null while logged out.</summary>
    public QuorvaleUserDTO? CurrentUser { get; private set; }

    /// <summary>The launcher configuration was read (true: the arguments object was installed) or failed (false).</summary>
    public event Action<bool>? LauncherConfigFetched;

    public event Action<LoginState>? StateChanged;

    /// <summary>A login succeeded; the user record is installed in the arguments container.</summary>
    public event Action<QuorvaleUserDTO>? LoggedIn;

    public event Action<LoginFailedArgs>? LoginFailed;

    public event Action? LoggedOut;

    /// <summary>The achievements arrived and are installed in the arguments container.</summary>
    public event Action<AchievementsDTO>? AchievementsReceived;

    protected override void Start()
    {
        CheckForRememberedUser();
        RememberMeToggle?.SetIsOnWithoutNotify(_rememberUser);
        foreach (var look in RememberMeLooks)
        {
            look.initialize(_rememberUser);
        }
        // An unreachable FTP host would freeze the window for its whole timeout: the file is read off the main thread
        // (on a thread of its own, since the platform's FTP client blocks), and the configuration, then the token
        // login, follow on the main thread in the same order as before.
        var (host, port, timeoutMs) = (LobbySettings.LauncherFtpHost, LobbySettings.LauncherFtpPort, LobbySettings.LauncherFtpTimeoutMs);
        _launcherConfigPending = true;
        var main = MainThreadQueue.Capture();
        Task.Factory.StartNew(() => ReadLauncherConfig(host, port, timeoutMs), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .ContinueWith(read => main.Enqueue(() => OnLauncherConfigRead(read.Result)), TaskScheduler.Default);
    }

    private void OnLauncherConfigRead((string? Text, Exception? Error) read)
    {
        if (!this)
        {
            return;
        }
        _launcherConfigPending = false;
        ApplyLauncherConfig(read);
        if (_rememberUser)
        {
            LogFromToken();
        }
        if (_loginAfterLauncherConfig)
        {
            _loginAfterLauncherConfig = false;
            TryLogin();
        }
    }

    public void CheckForRememberedUser()
    {
        if (!Preferences.HasKey(RememberMeKey))
        {
            Preferences.SetInt(RememberMeKey, 0);
            Preferences.Save();
            Log.Info("Remember user set to FALSE");
        }
        if (Preferences.GetInt(RememberMeKey) == 1)
        {
            if (string.IsNullOrEmpty(Preferences.GetString(TokenKey)))
            {
                Log.Error("ERROR no Token stored");
                _rememberUser = false;
                Preferences.SetInt(RememberMeKey, 0);
                Preferences.Save();
            }
            else
            {
                _rememberUser = true;
            }
        }
        else
        {
            _rememberUser = false;
        }
    }

    /// <summary>Reads and applies the launcher configuration now, on the calling thread.</summary>
    public void FetchFromFTP() =>
        ApplyLauncherConfig(ReadLauncherConfig(LobbySettings.LauncherFtpHost, LobbySettings.LauncherFtpPort, LobbySettings.LauncherFtpTimeoutMs));

    /// <summary>The file's text, or the failure; safe off the main thread.</summary>
    private static (string? Text, Exception? Error) ReadLauncherConfig(string host, int port, int timeoutMs)
    {
        try
        {
            return (LauncherConfigFetcher.Fetch(host, port, timeoutMs), null);
        }
        catch (Exception ex)
        {
            return (null, ex);
        }
    }

    private void ApplyLauncherConfig((string? Text, Exception? Error) read)
    {
        try
        {
            if (read.Error is not null)
            {
                throw read.Error;
            }
            var text = read.Text;
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new JsonException("The launcher configuration file is empty.");
            }
            Log.Info(text);
            var config = JsonConvert.DeserializeObject<AppConfig>(text) ?? throw new JsonException("The launcher configuration is empty.");
            if (config.API is null)
            {
                throw new JsonException("The launcher configuration has no API record.");
            }
            // The configuration decides where passwords and tokens go: a root that is not http(s) gets no request.
            foreach (var (name, root) in new[]
            {
                ("identity", config.API.GetIdentityAPI()),
                ("parcels", config.API.GetParcelsAPI()),
                ("bundles", config.API.GetBundlesAPI()),
            })
            {
                if (!LobbyWebClient.IsHttpAddress(root, out _))
                {
                    Log.Error("The launcher configuration's " + name + " root is not an absolute http(s) address; no request will be sent to it.");
                }
            }
            var arguments = new VRClientArgumentObjects
            {
                VRConfig = config.VRConfig,
                API = config.API,
                SignType = SignInType.QUORVALE_USER,
                // The configuration carries no mode: a run started in the desktop mode stays in it.
                ModeType = ArgumentsContainer.GetGivenLaunchMode() ?? LaunchModeType.MODE_VR,
                UserDTO = new QuorvaleUserDTO(),
                UserAchievements = new AchievementsDTO(),
            };
            ArgumentsContainer.SetArguments(arguments);
            LauncherConfigFetched?.Invoke(true);
        }
        catch (Exception ex)
        {
            Log.Error("FTP error ->" + ex.Message + "||" + LauncherConfigFetcher.HelpLink);
            LauncherConfigFetched?.Invoke(false);
        }
    }

    public void LogFromToken()
    {
        var token = Preferences.GetString(TokenKey);
        if (string.IsNullOrEmpty(token))
        {
            Log.Info("No token saved yet");
            return;
        }
        if (IsRequestPending)
        {
            return;
        }
        var address = IdentityAddress(() => IdentityRoutes.Account + "?userId=" + Uri.EscapeDataString(Preferences.GetString(IdKey)));
        if (address is null)
        {
            Fail(LoginKind.Token, LoginFailure.NoIdentityRoot, false);
            return;
        }
        SetState(LoginState.RequestPending);
        LobbyWebClient.Send(HttpMethod.Get, address, "text/json", null, token, result => Token_DownloadStringCompleted(result, token));
    }

    private void Token_DownloadStringCompleted(WebResult result, string storedToken)
    {
        if (!this || !ReplyArrived(result, LoginKind.Token, showRefusal: false))
        {
            return;
        }
        QuorvaleUserDTO user;
        try
        {
            user = parsedTokenToQuorvaleUserDTO(result.Text, storedToken);
        }
        catch (Exception ex)
        {
            Log.Error("CATCHED EXCEPTION on Token_UploadStringCompleted, TRY AGAIN ->" + ex.GetType().Name + ": " + ex.Message);
            Fail(LoginKind.Token, LoginFailure.UnreadableReply, true);
            return;
        }
        LogPlayer(user);
        Log.Info("Request for get User Achievements is send. Please wait!");
        GetUserAchievements();
    }

    public static QuorvaleUserDTO parsedTokenToQuorvaleUserDTO(string reply, string storedToken)
    {
        var user = JsonConvert.DeserializeObject<QuorvaleUserDTO>(reply) ?? throw new JsonException("The user record is empty.");
        var other = JsonConvert.DeserializeObject<TokenToQuorvaleUserDTO>(reply) ?? throw new JsonException("The user record is empty.");
        RequireIdentity(other);
        CopyProfile(other, user);
        user.Token = storedToken;
        return user;
    }

    public static QuorvaleUserDTO parsedQuorvaleUserDTO(string reply)
    {
        var user = JsonConvert.DeserializeObject<QuorvaleUserDTO>(reply) ?? throw new JsonException("The user record is empty.");
        var other = JsonConvert.DeserializeObject<QuorvaleUserDTOParser>(reply) ?? throw new JsonException("The user record is empty.");
        RequireIdentity(other);
        if (user.GetDecodedToken() is null)
        {
            throw new JsonException("The login reply carries no readable token.");
        }
        CopyProfile(other, user);
        return user;
    }

    /// <summary>A reply without an id or a user name is not a user record.</summary>
    private static void RequireIdentity(IUserProfileReply reply)
    {
        if (string.IsNullOrEmpty(reply.Id) || string.IsNullOrEmpty(reply.UserName))
        {
            throw new JsonException("The user record has no id or user name.");
        }
    }

    private static void CopyProfile(IUserProfileReply reply, QuorvaleUserDTO user)
    {
        user.Id = reply.Id;
        user.LongId = reply.LongId;
        user.UserName = reply.UserName;
        user.FirstName = reply.FirstName;
        user.LastName = reply.LastName;
        user.ProfileImageUrl = reply.ProfileImageUrl;
        user.NickName = reply.NickName;
        user.OpenSeaWallet = reply.OpenSeaWallet;
        user.LastPositionInVR = reply.LastPositionInVR;
    }

    /// <summary>The login button: the form's texts, then the login.</summary>
    public void ParseLoginTextAndCall()
    {
        // The password box shows a mask; what is sent is the field's own text.
        _login = LoginBox?.text ?? LoginButtonBox?.text ?? string.Empty;
        _password = PasswordBox?.text ?? PasswordButtonBox?.text ?? string.Empty;
        TryLogin();
    }

    /// <summary>The form login with texts a panel gathered itself.</summary>
    public void Login(string login, string password)
    {
        _login = login ?? string.Empty;
        _password = password ?? string.Empty;
        TryLogin();
    }

    public void DebugLoginTextAndCall()
    {
        _login = debugLogin;
        _password = debugPassword;
        TryLogin();
    }

    /// <summary>The development login against the build's identity root.</summary>
    public void HardLogin()
    {
        SendLogin(LoginKind.Development, LobbySettings.BuildIdentityApiRoot + IdentityRoutes.Login, LobbySettings.DevLogin, LobbySettings.DevPassword);
    }

    public void TryLogin()
    {
        if (_launcherConfigPending)
        {
            // The form was sent before the configuration that says where to: it goes once that is read.
            _loginAfterLauncherConfig = true;
            return;
        }
        Log.Info("Logging user in...");
        if (string.IsNullOrEmpty(_login) || string.IsNullOrEmpty(_password))
        {
            _password = string.Empty;
            Fail(LoginKind.Form, LoginFailure.EmptyFields, true);
            return;
        }
        var address = IdentityAddress(() => IdentityRoutes.Login);
        if (address is null)
        {
            _password = string.Empty;
            Fail(LoginKind.Form, LoginFailure.NoIdentityRoot, false);
            return;
        }
        SendLogin(LoginKind.Form, address, _login, _password);
        _password = string.Empty;
    }

    /// <summary>The identity root followed by the path; null (logged) when there is no root to send to.</summary>
    private static string? IdentityAddress(Func<string> path)
    {
        try
        {
            if (!ArgumentsContainer.IsHaveAPI)
            {
                throw new InvalidOperationException("No identity root: the launcher configuration was not read.");
            }
            return ArgumentsContainer.GetIdentityAPI() + path();
        }
        catch (Exception ex)
        {
            Log.Error("u fucked dude ->" + ex.Message);
            return null;
        }
    }

    private void SendLogin(LoginKind kind, string address, string login, string password)
    {
        if (IsRequestPending)
        {
            return;
        }
        var body = JsonConvert.SerializeObject(new LoginDTO { Login = login, Password = password });
        SetState(LoginState.RequestPending);
        LobbyWebClient.Send(HttpMethod.Post, address, "text/json", body, null, result => Client_UploadStringCompleted(result, kind));
    }

    private void Client_UploadStringCompleted(WebResult result, LoginKind kind)
    {
        // A refused form login is the user's to see, not only the log's.
        if (!this || !ReplyArrived(result, kind, showRefusal: true))
        {
            return;
        }
        QuorvaleUserDTO user;
        try
        {
            if (JsonConvert.DeserializeObject<QuorvaleUserDTO>(result.Text) is null)
            {
                Log.Info("QuorvaleUserDTO -> Empty");
                Fail(kind, LoginFailure.EmptyReply, false);
                return;
            }
            user = parsedQuorvaleUserDTO(result.Text);
        }
        catch (Exception ex)
        {
            Log.Error("CATCHED EXCEPTION on Client_UploadStringCompleted, TRY AGAIN ->" + ex.GetType().Name + ": " + ex.Message);
            Fail(kind, LoginFailure.UnreadableReply, true);
            return;
        }
        LogPlayer(user);
        RememberUserCheck(user);
        Log.Info("Login Successful for player " + user.NickName);
        GetUserAchievements();
    }

    /// <summary>False (the attempt failed and was reported) when the backend refused or answered with nothing.</summary>
    private bool ReplyArrived(WebResult result, LoginKind kind, bool showRefusal)
    {
        if (result.IsError)
        {
            Log.Error("ERROR FROM THE CORE ->" + result.Error);
            ExceptionHelpers.Log(null, "ERROR Can`t download User Info from server!!");
            Fail(kind, LoginFailure.RequestFailed, showRefusal);
            return false;
        }
        if (string.IsNullOrEmpty(result.Text))
        {
            Fail(kind, LoginFailure.EmptyReply, false);
            return false;
        }
        return true;
    }

    public void LogPlayer(QuorvaleUserDTO user)
    {
        LoginBox?.SetTextWithoutNotify(string.Empty);
        PasswordBox?.SetTextWithoutNotify(string.Empty);
        _password = string.Empty;
        CurrentUser = user;
        uiController?.StartLoginProcedure(user);
        try
        {
            ArgumentsContainer.SetUserDTO(user);
        }
        catch (Exception ex)
        {
            Log.Error("_arguments EXCEPTION 2 =>" + ex.Message);
        }
        SetState(LoginState.LoggedIn);
        Raise(() => LoggedIn?.Invoke(user), nameof(LoggedIn));
    }

    public void RememberUserCheck(QuorvaleUserDTO user)
    {
        if (_rememberUser)
        {
            Preferences.SetString(TokenKey, user.Token);
            Preferences.SetString(IdKey, user.Id);
            Preferences.Save();
        }
        else if (!string.IsNullOrEmpty(Preferences.GetString(TokenKey)))
        {
            ClearRememberedUser();
            Log.Info("Token Deleted");
        }
    }

    public void GetUserAchievements()
    {
        Log.Info("Try get achievements for logged player");
        LobbyWebClient.Send(HttpMethod.Get, LobbySettings.BuildIdentityApiRoot + IdentityRoutes.UserAchievements, "text/json", null, ArgumentsContainer.GetToken(), result =>
        {
            if (!this)
            {
                return;
            }
            if (result.IsError)
            {
                Log.Error("ERROR Can't download User Achievements from server!!");
                return;
            }
            if (string.IsNullOrEmpty(result.Text))
            {
                Log.Error("ERROR Message resut from server is null!!");
                return;
            }
            AchievementsDTO achievements;
            try
            {
                achievements = JsonConvert.DeserializeObject<AchievementsDTO>(result.Text) ?? throw new JsonException("Empty achievements.");
                ArgumentsContainer.SetAchievements(achievements);
                Log.Info("Response from request has been received.\n" + result.Text);
            }
            catch (Exception ex)
            {
                ExceptionHelpers.Log(ex, "EXCEPTION Can`t convert result from get User Achievements request!!!");
                return;
            }
            Raise(() => AchievementsReceived?.Invoke(achievements), nameof(AchievementsReceived));
        });
    }

    /// <summary>The remember-me toggle changed.</summary>
    public void RememberUserToggle(bool isOn)
    {
        var stored = Preferences.GetInt(RememberMeKey);
        if (_rememberUser && stored == 1)
        {
            if (!isOn)
            {
                _rememberUser = false;
                Preferences.SetInt(RememberMeKey, 0);
                Preferences.Save();
            }
        }
        else if (!_rememberUser && stored == 0)
        {
            if (isOn)
            {
                _rememberUser = true;
                Preferences.SetInt(RememberMeKey, 1);
                Preferences.Save();
            }
        }
    }

    public void LogOut()
    {
        ClearRememberedUser();
        CurrentUser = null;
        uiController?.LogOut();
        SetState(LoginState.LoggedOut);
        Raise(() => LoggedOut?.Invoke(), nameof(LoggedOut));
    }

    private static void ClearRememberedUser()
    {
        Preferences.SetString(TokenKey, string.Empty);
        Preferences.SetString(IdKey, string.Empty);
        Preferences.Save();
    }

    /// <summary>An attempt ended without a user: back to the state before it, the message when the form shows it.</summary>
    private void Fail(LoginKind kind, LoginFailure reason, bool showMessage)
    {
        SetState(CurrentUser is null ? LoginState.LoggedOut : LoginState.LoggedIn);
        if (showMessage)
        {
            uiController?.ShowIncorrectLoginCredentials();
        }
        var args = new LoginFailedArgs(kind, reason, showMessage);
        Raise(() => LoginFailed?.Invoke(args), nameof(LoginFailed));
    }

    private void SetState(LoginState state)
    {
        if (State == state)
        {
            return;
        }
        State = state;
        Raise(() => StateChanged?.Invoke(state), nameof(StateChanged));
    }

    /// <summary>A listener's failure is logged and does not stop the login.</summary>
    private static void Raise(Action raise, string name)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "A login listener failed [" + name + "]");
        }
    }
}
