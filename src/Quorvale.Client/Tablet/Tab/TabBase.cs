using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Tablet.Settings;

namespace Quorvale.Tablet.Tab;

/// <summary>
/// Base of every tablet tab: opening and closing with a short scale tween, its tab-bar button, and the hooks for
/// the tablet being shown or hidden and for remembered settings.
/// </summary>
public class TabBase : Behaviour
{
    public const string NoTabletMessage = "Error : Tablet Control Ref is null!!!";
    public const float TweenSeconds = 0.2f;

    public TabletControl? _tabletRef;
    public bool IsOpen;
    public bool IsActive = true;
    public TabType Type;
    public Sprite? BgImage;
    public Transform? ContentView;
    public SwitchTabButton? SwitchBtn;
    public UiEvent OnClose = new();
    public UiEvent OnClosed = new();
    public UiEvent OnOpen = new();
    public UiEvent OnOpened = new();

    private TweenHandle? tween;

    protected override void Awake() => OnValidate();

    /// <summary>Applies <see cref="IsActive"/> to the tab and its button.</summary>
    public virtual void OnValidate()
    {
        enabled = IsActive;
        gameObject.SetActive(IsActive);
        if (SwitchBtn is not null && SwitchBtn)
        {
            SwitchBtn.IsEnable = IsActive;
            SwitchBtn.SetEnable(SwitchBtn.IsEnable);
            SwitchBtn.SetName(SwitchBtn._name);
        }
    }

    public virtual void Open()
    {
        OnOpen.Invoke();
        if (ContentView is null || !ContentView)
        {
            return;
        }
        ContentView.gameObject.SetActive(true);
        StartTween(Vector3.One, Opened);
    }

    public virtual void Close()
    {
        OnClose.Invoke();
        if (ContentView is null || !ContentView)
        {
            return;
        }
        StartTween(new Vector3(0f, 0f, 1f), Closed);
    }

    public virtual void Opened()
    {
        IsOpen = true;
        OnOpened.Invoke();
    }

    public virtual void Closed()
    {
        IsOpen = false;
        if (ContentView is not null && ContentView)
        {
            ContentView.gameObject.SetActive(false);
        }
        OnClosed.Invoke();
    }

    public virtual void TabletOpened()
    {
    }

    public virtual void TabletClosed()
    {
    }

    public virtual bool TabIsOpen() => IsOpen;

    public virtual TabType GetTabType() => Type;

    public virtual object? GetSettingsOfTab() => null;

    public virtual TabSettingsItem? GetSettings() => null;

    public virtual void SetSettings(TabSettingsItem? settings)
    {
    }

    public TabletControl? GetTabletRef()
    {
        if (_tabletRef is null || !_tabletRef)
        {
            Log.Error(NoTabletMessage);
            return null;
        }
        return _tabletRef;
    }

    public PlayerManager? GetPlayerOwner => GetTabletRef()?.GetPlayer();

    public T? GetTabByType<T>(TabType type) where T : TabBase => GetTabletRef()?.GetTabByType<T>(type);

    // A tab switched twice in a row ends where the second switch sends it; the first tween stops where it is.
    private void StartTween(Vector3 to, Action done)
    {
        tween?.Kill();
        tween = Tween.Scale(transform, to, TweenSeconds).OnComplete(done);
    }
}

/// <summary>The tablet's browser page; it has no content in this client.</summary>
public class BrowserTab : TabBase;

/// <summary>The tablet's chat page; it has no content in this client.</summary>
public class ChatTab : TabBase;

/// <summary>The tablet's events page; it has no content in this client.</summary>
public class EventsTab : TabBase;
