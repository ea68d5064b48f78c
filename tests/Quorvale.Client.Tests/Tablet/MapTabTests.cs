/*
 * Checks the tablet's map page: conversion between world and picture coordinates, zooming and
 * centring, the navigation arrow, the coordinate search field and the plaza button's cool-down.
 * The constructor opens the page by a click, so a test body starts with the map already open. The
 * properties walk from tab to map control to zoom control to scroll rect, and PointAtViewCentre
 * turns what the scroll rect shows into a picture point for the centring tests to compare. Pointer
 * input and time advance through the fixture's Frame, Click and Run.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Map;
using Quorvale.Map.Module;
using Quorvale.Tablet.Tab;
using Quorvale.Tablet.Tab.Map;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The map page of the tablet template with the shipped map content, opened as a user opens it.</summary>
public sealed class MapTabTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each fact and each theory row, so no case
    /// inherits another's fixture.
    /// </summary>
    private readonly TabletFixture f = new();

    public MapTabTests()
    {
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        f.Click(Tab.SwitchBtn!.GetComponent<RectTransform>()!);
        f.Run(0.3f);
        Assert.True(Tab.IsOpen);
    }

    public void Dispose() => f.Dispose();

    private MapTab Tab => f.Tablet.GetTabByType<MapTab>(TabType.MAP)!;

    private MapControl Map => Tab.MapRef!;

    private MapZoomControl Zoom => Map.ZoomControl!;

    private MapScrollRect Scroll => Zoom.MapScroll!;

    /// <summary>The picture point (pixels from its centre) that sits under the view's centre.</summary>
    private Vector2 PointAtViewCentre()
    {
        // The layout is refreshed first because the rects read below depend on it. Going through
        // world space into the content's own space divides the zoom out, so the result is in
        // picture pixels at any scale; subtracting the rect's centre makes it independent of the
        // pivot.
        Scroll.GetComponentInParent<UiCanvas>(true)!.RefreshLayout();
        var view = Scroll.viewport!;
        var centre = view.transform.TransformPoint(new Vector3(view.rect.center, 0f));
        var local = Scroll.content!.transform.InverseTransformPoint(centre);
        return new Vector2(local.X, local.Y) - Scroll.content.rect.center;
    }

    /// <summary>
    /// The scale is 10/3 picture pixels per world unit: 199 lies 36 units past 163, giving 120, and
    /// 56 lies 18 short of 74, giving -60. The first two rows differ only in height and give the
    /// same point, so the way back has no height to return and its Y is world Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -543.333f, -246.667f)]
    [InlineData(0f, 55f, 0f, -543.333f, -246.667f)]
    [InlineData(163f, 9f, 74f, 0f, 0f)]
    [InlineData(199f, -5f, 56f, 120f, -60f)]
    public void WorldToMap_IsLinearInXAndZ_TheOriginAtTheOffset_AndRunsBack(float x, float y, float z, float mx, float my)
    {
        var map = Zoom.WorldToMapPosition(new Vector3(x, y, z));
        Assert.Equal(mx, map.X, 2);
        Assert.Equal(my, map.Y, 2);
        var back = Zoom.MapToWorldPosition(map);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(z, back.Y, 2);
        // The spawn and the plaza button's point lie on the picture.
        var half = Scroll.GetContentSize / 2;
        foreach (var point in new[] { new Vector3(163, 10, 74), new Vector3(183.92f, 9.3f, 91.31f) })
        {
            var m = Zoom.WorldToMapPosition(point);
            Assert.InRange(m.X, -half.X, half.X);
            Assert.InRange(m.Y, -half.Y, half.Y);
        }
    }

    [Fact]
    public void MoveToPoint_CentresThePoint_AndZoomingKeepsThePointUnderTheCentre()
    {
        var point = new Vector2(120f, -60f);
        Zoom.MoveToPoint(point);
        // MoveToPoint also sets the zoom, a third of the way through the range from 0.5 to 3.5:
        // 0.5 + 3/3 = 1.5.
        Assert.Equal(0.5f + 3f / 3f, Zoom.CurrentZoom, 3);
        var centred = PointAtViewCentre();
        Assert.Equal(point.X, centred.X, 1);
        Assert.Equal(point.Y, centred.Y, 1);

        // The slider maps linearly onto the zoom range: 0.5 + 0.9 × 3 = 3.2. The centre is
        // measured again because scaling alone could let the point slide away from it.
        Zoom.ZoomSlider!.Value = 0.9f;
        Assert.Equal(3.2f, Scroll.content!.transform.localScale.X, 3);
        var after = PointAtViewCentre();
        Assert.Equal(point.X, after.X, 1);
        Assert.Equal(point.Y, after.Y, 1);
    }

    [Fact]
    public void TheWheelZoomsWithinTheLimits_ExceptWhileDragging()
    {
        f.Pointer.AimAt(Scroll.GetComponent<RectTransform>()!);
        f.Frame();
        for (var i = 0; i < 10; i++)
        {
            f.Pointer.Scroll = new Vector2(0f, 10f);
            f.Frame();
        }
        // Compared without a tolerance: the zoom has to stop exactly on the limit, however far the
        // wheel is turned.
        Assert.Equal(3.5f, Zoom.CurrentZoom);
        Assert.Equal(1f, Zoom.ZoomSlider!.Value, 3);
        for (var i = 0; i < 40; i++)
        {
            f.Pointer.Scroll = new Vector2(0f, -10f);
            f.Frame();
        }
        Assert.Equal(0.5f, Zoom.CurrentZoom);

        // From the lower limit an upward turn would normally zoom in, so an unchanged 0.5 shows
        // the drag flag blocking it; a downward turn would prove nothing here.
        Scroll._isDrag = true;
        f.Pointer.Scroll = new Vector2(0f, 10f);
        f.Frame();
        Assert.Equal(0.5f, Zoom.CurrentZoom);
    }

    [Fact]
    public void OpeningTheMap_CentresOnTheUsersMarker()
    {
        var players = Map.GetViewModule<PlayersViewModule>(MapViewModuleType.PLAYERS_VIEW)!;
        // No move is made here: the opening click in the constructor must already have centred the
        // view.
        var you = PointAtViewCentre();
        Assert.Equal(players.GetLocalPlayerPoint.X, you.X, 1);
        Assert.Equal(players.GetLocalPlayerPoint.Y, you.Y, 1);
    }

    [Theory]
    [InlineData(499f, "499.0m")]
    [InlineData(29.5f, "29.5m")]
    [InlineData(1500f, "1.50km")]
    public void NavigationArrow_SaysTheDistanceInMetresOrKilometres(float distance, string shown) =>
        Assert.Equal(shown, NavigationArrowView.FormatDistance(distance));

    [Fact]
    public void NavigationArrow_WithinThirtyUnits_HidesItselfAndTheDestination()
    {
        var search = Map.GetViewModule<ParcelSearchModule>(MapViewModuleType.SEARCH_VIEW)!;
        // Switched on by hand so that the last check can see the arrow turn it off.
        search.destinationParcelMapView!.gameObject.SetActive(true);
        var arrow = search.navigationArrow!;
        arrow.ActivateArrow(arrow.transform.position + new Vector3(0f, 0f, 400f));
        f.Frame();
        Assert.Equal("400.0m", arrow.DistanceLeftText!.text);
        arrow.destinationPos = arrow.transform.position + new Vector3(10f, 0f, 0f);
        f.Frame();
        Assert.False(arrow.gameObject.activeSelf);
        Assert.False(search.destinationParcelMapView.gameObject.activeSelf);
    }

    [Fact]
    public void SearchField_TakesDigitsCommasAndMinus_AndThePadTypesAndDeletes()
    {
        var search = Map.GetViewModule<ParcelSearchModule>(MapViewModuleType.SEARCH_VIEW)!.SearchRef!;
        var validate = search.SearchField!.onValidateInput!;
        // A returned '\0' refuses the character, while an accepted one comes back unchanged.
        // SetChar filters too: the final "x" leaves no trace in "12,-5".
        Assert.Equal('\0', validate(string.Empty, 0, 'a'));
        Assert.Equal(',', validate(string.Empty, 0, ','));
        foreach (var key in new[] { "1", "2", ",", "-", "5", "x" })
        {
            search.SetChar(key);
        }
        Assert.Equal("12,-5", search.SearchValue);
        search.ClearSearch(false);
        Assert.Equal("12,-", search.SearchValue);
        search.ClearSearch(true);
        Assert.Equal(string.Empty, search.SearchValue);
        Assert.True(search._resultsIsEmptyMessage!.activeSelf);
    }

    [Fact]
    public void PlazaButton_CoversItselfForTheCoolDown_CountedOnTheUtcClock()
    {
        var plaza = f.Tablet.GetComponentInChildren<TeleportToPlazaBtn>(true)!;
        var now = new DateTime(2026, 5, 3, 7, 15, 0, DateTimeKind.Utc);
        // The clock is a closure over the local variable, so it moves only when the test changes
        // that variable.
        plaza.UtcNow = () => now;
        plaza.CountDownMin = 1;
        plaza.CountDownSec = 30;

        f.Click(plaza.GetComponent<RectTransform>()!);
        Assert.True(plaza.DisableView!.activeSelf);
        // The click's own frame has already counted (the minutes and seconds are shown cut, not rounded).
        Assert.Equal("01:29", plaza.CountDownView!.text);
        // The clock stands still here, so these ten seconds are counted from the frames alone.
        f.Run(10f);
        Assert.Equal("01:19", plaza.CountDownView.text);
        plaza.TeleportUserToPlaza();
        Assert.Equal(now, plaza.startCountDownTime);

        plaza.gameObject.SetActive(false);
        // Once enabled again, the button works out the rest from its start time and the clock: 90
        // - 60 = 30 seconds. The ten seconds run above never passed on this clock, so carrying on
        // from 01:19 would show a different figure.
        now += TimeSpan.FromSeconds(60);
        plaza.gameObject.SetActive(true);
        Assert.Equal("00:30", plaza.CountDownView.text);
        f.Run(31f);
        Assert.False(plaza.DisableView.activeSelf);
        Assert.True(plaza.isCanTeleportToPlaza);
    }

    /// <summary>
    /// The first row has no world area to scale by, the second a zoom range of 2 - 2 = 0. The error
    /// is logged, not thrown, so zooming and converting still run and must not give NaN or
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(360f, 360f, 2f, 2f)]
    public void ZoomControl_WithAnEmptyWorldSizeOrZoomRange_LogsAConfigurationError(float width, float depth, float min, float max)
    {
        using var log = new LogCapture();
        var go = new GameObject("Zoom");
        var zoom = go.AddComponent<MapZoomControl>();
        zoom.WorldMapSize = new Vector2(width, depth);
        (zoom.MinZoom, zoom.MaxZoom) = (min, max);
        f.Frame();
        Assert.True(log.Contains("Map configuration error"));
        zoom.Zoom(0.5f);
        Assert.True(float.IsFinite(zoom.CurrentZoom));
        Assert.True(float.IsFinite(zoom.WorldToMapPosition(new Vector3(5, 0, 5)).X));
    }
}
