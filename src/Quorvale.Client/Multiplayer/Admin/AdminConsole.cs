/*
 * Runs the parts of an admin panel that live in this client: an event console, its rows, and the
 * control that ties the panel to master-client status. While enabled, the console listens to
 * PhotonEventControl and turns each event into text for the engine log, and it keeps a list of
 * rows that it can clear. A row holds a reference to its console so that it can leave that list
 * before destroying itself. MasterClientControl listens to the network client and takes the panel
 * apart once this client is found not to be master.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.ServerSide.RootAdmin;

/// <summary>The admin panel's event console: every received event is logged with its item count.</summary>
public class ConsoleControl : Behaviour
{
    /// <summary>
    /// Reaching the cap empties the whole list instead of dropping the oldest row: Log leaves 49
    /// rows alone, but clears all 50.
    /// </summary>
    public const int MaxItems = 50;

    public Template? ListItemPrefab;
    public Transform? ListItemParent;
    private List<ConsoleItemListView> _consoleItems = [];

    internal IReadOnlyList<ConsoleItemListView> Items => _consoleItems;

    protected override void Start() => _consoleItems = [];

    /// <summary>
    /// The event outlives this component, so OnDisable must remove the same handler; otherwise a
    /// disabled console would go on logging.
    /// </summary>
    protected override void OnEnable() => PhotonEventControl.OnReceiveEvent += ReceiveEvent;

    protected override void OnDisable() => PhotonEventControl.OnReceiveEvent -= ReceiveEvent;

    /// <summary>
    /// Only the item count is passed on, because event data can hold a login token that must stay
    /// out of the log. Null data counts as 0.
    /// </summary>
    public void ReceiveEvent(PhotonEventCodeType code, object?[]? data) =>
        Log("Receive Photon Event [" + code + "]", (data?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);

    public void Log(string message, string args, int messageColor)
    {
        if (_consoleItems.Count >= MaxItems)
        {
            ClearConsole();
        }
        if (!string.IsNullOrEmpty(args))
        {
            // With args "3", the message "m" becomes "m", "Args", "[", "3" and "]" on lines of
            // their own; empty or null args leave it as it is.
            message = message + "\nArgs \n[\n" + args + "\n]\n";
        }
        EngineLog.Info(message);
    }

    public void ClearConsole()
    {
        foreach (var item in _consoleItems)
        {
            // A row may have been destroyed elsewhere while still listed, so it is tested first.
            if (item)
            {
                // The object is destroyed directly, because the row's own Delete would remove it
                // from the list during this loop and make the enumeration throw.
                Destroy(item.gameObject);
            }
        }
        _consoleItems.Clear();
    }

    /// <summary>
    /// Only takes the row off the list; the row destroys its own object afterwards. A row that is
    /// not listed changes nothing.
    /// </summary>
    public void Delete(ConsoleItemListView item) => _consoleItems.Remove(item);

    internal void Add(ConsoleItemListView item) => _consoleItems.Add(item);
}

/// <summary>One console line: alias, arguments shown on expand, copy and delete.</summary>
public class ConsoleItemListView : Behaviour
{
    public Text? Alias;
    public Text? Args;
    public GameObject? ExpandBtn;
    private ConsoleControl? _consoleRef;

    /// <summary>Puts text on the system clipboard; the application installs the window's clipboard.</summary>
    public static Action<string> SetClipboard { get; set; } = _ => EngineLog.Warning("No clipboard is available.");

    public void Initialize(string alias, string args, ConsoleControl console)
    {
        if (Alias)
        {
            Alias!.text = alias;
        }
        if (Args)
        {
            Args!.text = args;
        }
        if (ExpandBtn)
        {
            // The expand button shows only when there are arguments to reveal.
            ExpandBtn!.SetActive(!string.IsNullOrEmpty(args));
        }
        _consoleRef = console;
    }

    /// <summary>
    /// The brackets stay even when a text is missing: alias "A" without arguments gives "A", a
    /// blank line, "[", an empty line and "]".
    /// </summary>
    public string GetLog => (Alias ? Alias!.text : string.Empty) + "\n\n[\n" + (Args ? Args!.text : string.Empty) + "\n]";

    public void CopyInfo() => SetClipboard(GetLog);

    public void Delete()
    {
        if (_consoleRef)
        {
            // Leaves the console's list first, so that the list does not keep a destroyed row; a
            // row without a console is still destroyed below.
            _consoleRef!.Delete(this);
        }
        Destroy(gameObject);
    }
}

/// <summary>
/// The master client's admin panel. This client is never the main room's master, so the panel removes
/// itself when the room says so; it only shows where this client rules the room.
/// </summary>
public class MasterClientControl : Behaviour, INetCallbacks
{
    public const string PUN_ANIMALS_PREFAB_NAME = "PhotonAnimalsControl";

    public GameObject? InterfaceRef;
    public RoomControl? RoomRef;
    public ConsoleControl? ConsoleRef;
    public PlayersControl? PlayersRef;
    private bool _interfaceEnableState;
    /// <summary>
    /// Kept from OnEnable so that OnDisable unregisters from the very client it registered with,
    /// even if the runtime holds another by then.
    /// </summary>
    private NetClient? _client;

    public static MasterClientControl? Instance =>
        MultiplayerRuntime.Current.MasterClientPanel is { } p && p ? p : null;

    internal bool InterfaceEnableState => _interfaceEnableState;

    protected override void Awake()
    {
        var runtime = MultiplayerRuntime.Current;
        // The first live panel keeps the slot; a later one takes it only when it is empty or its
        // holder is destroyed.
        if (!(runtime.MasterClientPanel is { } existing && existing))
        {
            runtime.MasterClientPanel = this;
        }
    }

    protected override void OnEnable()
    {
        _client = MultiplayerRuntime.Current.Client;
        _client.AddCallbackTarget(this);
    }

    protected override void OnDisable() => _client?.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        // Only the panel in the slot may clear it, so destroying a second panel leaves the
        // registered one in place.
        if (ReferenceEquals(MultiplayerRuntime.Current.MasterClientPanel, this))
        {
            MultiplayerRuntime.Current.MasterClientPanel = null;
        }
    }

    /// <summary>
    /// Comparing with true makes a missing client count as not being master, which removes the
    /// panel.
    /// </summary>
    void INetCallbacks.OnJoinedRoom() => Active(_client?.IsMasterClient == true);

    void INetCallbacks.OnMasterClientSwitched(NetPlayer? newMaster) => Active(_client?.IsMasterClient == true);

    /// <summary>
    /// Passing false is final: it destroys the room and player views and this component, so a later
    /// switch to master cannot bring this panel back. Passing true can be repeated.
    /// </summary>
    public void Active(bool enable)
    {
        _interfaceEnableState = enable;
        if (enable)
        {
            gameObject.SetActive(true);
            return;
        }
        if (RoomRef)
        {
            Destroy(RoomRef!);
        }
        if (PlayersRef)
        {
            Destroy(PlayersRef!);
        }
        // Destroys this component and not its game object, so whatever else sits on that object
        // remains.
        Destroy(this);
    }
}

/// <summary>The admin panel's room view; its behaviour belongs to the master client's own program.</summary>
public class RoomControl : Behaviour
{
    public ConsoleControl? ConsoleRef;
    public Text? RoomNameView;
    public Text? PingView;
    public Text? PlayerCountView;
    public Text? MaxPlayerCountView;
    public Text? IsOpenView;
    public Text? IsVisibleView;
    public Text? UpdateEventCoundownView;
    public Text? DayLengthInMinutesView;
    public Text? DaysInYearView;
    public Text? DayLengthModifierView;
    public Text? NightLengthModifierView;
    public Text? DayNightSwitchView;
    public Text? HourView;
    public Text? MinutesView;
    public Text? SecondsView;
    public Text? DayView;
    public Text? YearView;
    public Text? LatitudeView;
    public Text? LongitudeView;
    public Text? UTCView;
    public object? Weather;
    private float _timer = 0f;
    public float UpdateParcelEventTime;
    private float _updateParcelEventTimer = 0f;

    /// <summary>The sky and weather manager; this client has none.</summary>
    public object? GetSkyRef => null;

    internal (float Timer, float ParcelTimer) Timers => (_timer, _updateParcelEventTimer);
}

/// <summary>The admin panel's player list; its behaviour belongs to the master client's own program.</summary>
public class PlayersControl : Behaviour
{
    public ConsoleControl? ConsoleRef;
    public List<PlayerItemListView> Players = [];
    public Template? ListItemPrefab;
    public Transform? ListItemParent;
    private int _idSearchOption = 0;

    internal int IdSearchOption => _idSearchOption;
}

/// <summary>
/// Carries the label of one entry in PlayersControl.Players and has no logic of its own.
/// </summary>
public class PlayerItemListView : Behaviour
{
    public Text? Alias;
}
