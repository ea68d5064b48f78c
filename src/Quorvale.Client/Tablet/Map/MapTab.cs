using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Map;

namespace Quorvale.Tablet.Tab.Map;

/// <summary>The map page: opening it centres the map on the user; closing it resets the layers.</summary>
public class MapTab : TabBase
{
    public MapControl? MapRef;

    public override void Opened()
    {
        base.Opened();
        if (MapRef is not null && MapRef)
        {
            MapRef.MoveViewToLocalPlayer();
        }
    }

    public override void Closed()
    {
        base.Closed();
        if (MapRef is not null && MapRef)
        {
            MapRef.ResetMap();
        }
    }
}

/// <summary>
/// Teleports the user to the plaza, then covers itself for the cool-down, counted on the UTC clock so that it
/// survives the page being closed.
/// </summary>
public class TeleportToPlazaBtn : Behaviour
{
    /// <summary>Where the button sends the user: the plaza's north-east corner.</summary>
    public static readonly Vector3 DefaultPlazaPoint = new(183.92f, -0.414f, 91.31f);

    public TabletControl? TabletRef;
    public int CountDownMin;
    public int CountDownSec = 30;
    public GameObject? DisableView;
    public Text? CountDownView;
    public bool isCanTeleportToPlaza;
    public TimeSpan currentCountDown;
    public DateTime startCountDownTime = DateTime.MinValue;
    public Vector3 PlazaPoint = DefaultPlazaPoint;

    /// <summary>The clock (UTC); tests set their own.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public TimeSpan CountDown => new(0, CountDownMin, CountDownSec);

    protected override void Start() => isCanTeleportToPlaza = true;

    protected override void OnEnable()
    {
        var remaining = CountDown - (UtcNow() - startCountDownTime);
        isCanTeleportToPlaza = remaining <= TimeSpan.Zero;
        ShowCover();
        if (!isCanTeleportToPlaza)
        {
            currentCountDown = remaining;
            Step(0f);
        }
    }

    protected override void LateUpdate()
    {
        if (!isCanTeleportToPlaza)
        {
            Step(Time.deltaTime);
        }
    }

    private void Step(float seconds)
    {
        currentCountDown -= TimeSpan.FromSeconds(seconds);
        if (CountDownView is not null && CountDownView)
        {
            var shown = currentCountDown < TimeSpan.Zero ? TimeSpan.Zero : currentCountDown;
            CountDownView.text = shown.ToString("mm\\:ss", CultureInfo.InvariantCulture);
        }
        if (currentCountDown <= TimeSpan.Zero)
        {
            isCanTeleportToPlaza = true;
        }
        ShowCover();
    }

    private void ShowCover()
    {
        if (DisableView is not null && DisableView)
        {
            DisableView.SetActive(!isCanTeleportToPlaza);
        }
    }

    /// <summary>Bound to the button.</summary>
    public void TeleportUserToPlaza()
    {
        if (!isCanTeleportToPlaza)
        {
            return;
        }
        startCountDownTime = UtcNow();
        currentCountDown = CountDown;
        isCanTeleportToPlaza = false;
        ShowCover();
        Step(0f);
        var player = TabletRef is not null && TabletRef ? TabletRef.GetPlayer() : null;
        var motion = player is not null && player ? player.GetMotionRef : null;
        if (motion is not null && motion)
        {
            motion.DoTeleportToPoint(PlazaPoint, null, false);
        }
    }
}
