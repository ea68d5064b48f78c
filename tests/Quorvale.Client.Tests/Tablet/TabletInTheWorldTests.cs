/*
 * Runs the tablet as the local headset player meets it: opened from the left hand, pointed at with
 * the right, following the body, and fed by the room's players. HeadsetFixture supplies the rig,
 * the world and the spawned player, and its beforeSpawn callback sets up the data folder and
 * settings store first. Tests write to the scripted rig or the world container, then step frames
 * so that the change reaches the tablet before they check it. Two further tests cover the info
 * stands, which share the same loop.
 */
using System.Numerics;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Net;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;
using Quorvale.World;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The local headset player with the real tablet template, the settings store and the right hand's UI ray.</summary>
public sealed class TabletInTheWorldTests : IDisposable
{
    private readonly HeadsetFixture fixture;
    /// <summary>
    /// Assigned inside the beforeSpawn callback, not by an initialiser, hence nullable; Dispose
    /// copes with a callback that never got that far.
    /// </summary>
    private TestDataFolder? data;

    public TabletInTheWorldTests()
    {
        fixture = new HeadsetFixture(beforeSpawn: () =>
        {
            data = new TestDataFolder("tablet-world");
            new GameObject("Settings").AddComponent<SettingsControl>();
        });
    }

    public void Dispose()
    {
        // The player and tablet go first, while their settings store and data folder still exist.
        fixture.Dispose();
        data?.Dispose();
    }

    private TabletControl Tablet => (TabletControl)fixture.Player.GetTabletRef!.Tablet!;

    private XRUIPointer Pointer => fixture.Player.GetComponentInChildren<XRUIPointer>()!;

    /// <summary>
    /// One frame down and one frame up make a single press. The button toggles, so the same call
    /// opens a closed tablet and closes an open one.
    /// </summary>
    private void PressX()
    {
        fixture.Rig.Left.primaryButton = true;
        fixture.Frame();
        fixture.Rig.Left.primaryButton = false;
        fixture.Frame();
    }

    /// <summary>Turns the right hand (in rig space) to point at a world point.</summary>
    private void AimRightHandAt(Vector3 world)
    {
        // Turning the hand can shift the ray's start, so the direction is worked out anew on each
        // of the three passes, with a frame between them to apply it.
        for (var i = 0; i < 3; i++)
        {
            var origin = fixture.Origin;
            // The rig takes rotations relative to the origin; undoing the origin's rotation turns
            // the world direction into that space.
            var local = Vector3.Transform(world - Pointer.transform.position, Quaternion.Inverse(origin.rotation));
            fixture.Rig.Right.rotation = MathX.LookRotation(local);
            fixture.Frame();
        }
    }

    /// <summary>
    /// rect.center is in the widget's local space and depends on its pivot, so the transform's own
    /// position would not do as the centre.
    /// </summary>
    private Vector3 WorldCentre(RectTransform widget) => widget.transform.TransformPoint(new Vector3(widget.rect.center, 0f));

    [Fact]
    public void X_OpensTheTabletAtTheHand_TheRightRayPicksATab_AndItsLineShowsOnlyOverThePanel()
    {
        // The name carries markup of its own. The greeting checked below must show it literally,
        // wrapped in noparse, and not as bold text.
        fixture.World.A.SetLocalPlayerProperties(new PropertyTable { ["3"] = "<b>Al</b>" });
        fixture.World.Pump();
        Assert.False(Tablet.gameObject.activeSelf);

        PressX();
        Assert.True(Tablet.gameObject.activeSelf);
        var point = fixture.Player.GetTabletRef!.TabletPoint!;
        Assert.True(Vector3.Distance(point.position, Tablet.transform.position) < 0.05f);
        fixture.Run(0.1f);
        var home = Tablet.GetTabByType<HomeTab>(TabType.HOME)!;
        Assert.Equal("Welcome, <color=#00E9C9><noparse><b>Al</b></noparse></color>!", home._welcomeText!.text);

        var line = Pointer.GetComponent<XRInteractorLineVisual>()!;
        // The tablet is open but the hand does not point at it yet, so the line has to be off.
        // This is the baseline for the check after aiming.
        Assert.False(line.enabled);
        var mapButton = Tablet.GetTabByType<TabBase>(TabType.MAP)!.SwitchBtn!.GetComponent<RectTransform>()!;
        AimRightHandAt(WorldCentre(mapButton));
        fixture.Run(0.05f);
        Assert.True(line.enabled);
        Assert.True(line.IsShown);
        Assert.True(Pointer.TryGetCurrentUIRaycastResult(out var hit) && hit.IsValidTarget);

        // The trigger is held for one frame and let go; the 0.3 s that follow leave time for the
        // tab's opening tween, after which IsOpen is true.
        fixture.Rig.Right.trigger = 1f;
        fixture.Frame();
        fixture.Rig.Right.trigger = 0f;
        fixture.Run(0.3f);
        Assert.Equal(TabType.MAP, Tablet.ControlTabs!.CurrentTab);
        Assert.True(Tablet.GetTabByType<TabBase>(TabType.MAP)!.IsOpen);

        // A point 5 up and only 0.1 forward is almost straight overhead, which takes the ray off
        // the panel.
        AimRightHandAt(Pointer.transform.position + new Vector3(0f, 5f, 0.1f));
        fixture.Run(0.05f);
        Assert.False(line.enabled);

        PressX();
        Assert.False(Tablet.gameObject.activeSelf);
    }

    [Fact]
    public void FollowSetting_KeepsThePlaceBesideTheBody_AndALetGoTabletKeepsItsNewPlace()
    {
        PressX();
        fixture.Run(0.1f);
        var body = fixture.Player.GetBodyRef!.GetBodyTransformRef!;
        Assert.True(Tablet.IsFollowPlayer);
        // The tablet's place is kept in the body's local space, so the same offset must come back
        // after the origin has moved.
        var offset = body.InverseTransformPoint(Tablet.transform.position);

        fixture.Origin.position += new Vector3(2f, 0f, 1f);
        fixture.Run(0.1f);
        Assert.True(Vector3.Distance(offset, body.InverseTransformPoint(Tablet.transform.position)) < 0.01f);

        // While held, following is suspended: the origin moves 1 along x, yet the tablet stays
        // where the hand put it.
        Tablet.Grabbed(true);
        Tablet.transform.position = body.TransformPoint(new Vector3(0.5f, 1.2f, 0.6f));
        fixture.Origin.position += new Vector3(1f, 0f, 0f);
        fixture.Run(0.1f);
        Assert.False(Tablet._followAndNoGrab);
        var held = Tablet.transform.position;
        Tablet.Grabbed(false);
        // Measured after the origin's move, so this is the offset at the moment of letting go and
        // not the (0.5, 1.2, 0.6) set earlier. Following must resume from it.
        var released = body.InverseTransformPoint(held);
        fixture.Origin.position += new Vector3(0f, 0f, 3f);
        fixture.Run(0.1f);
        Assert.True(Vector3.Distance(released, body.InverseTransformPoint(Tablet.transform.position)) < 0.01f);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_TABLET_FOLLOW_PLAYER, false));
        var still = Tablet.transform.position;
        fixture.Origin.position += new Vector3(4f, 0f, 0f);
        fixture.Run(0.1f);
        // Exact equality, unlike the tolerances above: with following off the tablet must not be
        // moved at all.
        Assert.Equal(still, Tablet.transform.position);
    }

    [Fact]
    public void TopBar_CountsTheOtherPlayers_FromTheRoomAndByJoinsAndLeaves_EachOnce()
    {
        // The tablet has not been opened in this test, so the search has to include inactive
        // objects.
        var bar = Tablet.GetComponentInChildren<TabletTopBarManager>(true)!;
        var container = fixture.World.Container;
        var bob = fixture.World.A.PlayerListOthers.Single();
        Assert.Equal((0, "0"), (bar._playersCount, bar.playersText!.text));

        container.AddPUNPlayer(bob);
        Assert.Equal((1, "1"), (bar._playersCount, bar.playersText.text));
        container.RemovePUNPlayer(bob);
        // The second removal of the same player must leave the count at 0 and not take it to -1.
        container.RemovePUNPlayer(bob);
        Assert.Equal((0, "0"), (bar._playersCount, bar.playersText.text));

        // A bar made while a player is in the room starts from them.
        container.AddPUNPlayer(bob);
        var later = Templates.Get(TabletTemplate.Name).Instantiate().GetComponentInChildren<TabletTopBarManager>(true)!;
        Assert.Equal(1, later._playersCount);
    }

    [Fact]
    public void OptionsTab_WithTheBuiltInAvatar_HidesScalingToTheUsersHeight()
    {
        PressX();
        Tablet.OpenTab(TabType.OPTIONS);
        fixture.Run(0.3f);
        var options = Tablet.GetTabByType<Quorvale.Tablet.Options.OptionsTab>(TabType.OPTIONS)!;
        Assert.True(options.IsOpen);
        // REAL_HEIGHT is the counter-check: it stays enabled, so the scaling option is off by
        // itself and not along with the whole list.
        Assert.False(options.OptionsContainer.GetOption(SettingType.ENABLE_SCALE)!._isEnable);
        Assert.True(options.OptionsContainer.GetOption(SettingType.REAL_HEIGHT)!._isEnable);
    }

    [Fact]
    public void Map_MarksAnotherUserOnce_FollowsThem_AndDropsTheMarkerWhenTheyLeave()
    {
        PressX();
        // The other player joins before the map tab is first opened, so the map can learn of them
        // in two ways.
        var other = fixture.World.RemotePlayer(global::Quorvale.Multiplayer.PlayerTemplates.PlayerVR);
        Tablet.OpenTab(TabType.MAP);
        fixture.Run(0.3f);
        var map = Tablet.GetTabByType<Quorvale.Tablet.Tab.Map.MapTab>(TabType.MAP)!.MapRef!;
        var players = map.GetViewModule<Quorvale.Map.Module.PlayersViewModule>(Quorvale.Map.MapViewModuleType.PLAYERS_VIEW)!;

        // Announced by the room before the map started, then found again by the map's start: one marker.
        var marker = Assert.Single(players._allOtherPlayers);
        Assert.Same(other, marker.playerManager);
        var body = other.GetBodyRef!.GetTransformPoint()!;
        body.position += new Vector3(12f, 0f, -6f);
        // The marker is placed during a frame, so the body's move shows on the map only after this
        // step.
        fixture.Frame();
        Assert.Equal(map.ZoomControl!.WorldToMapPosition(body.position), marker.thisTransformRef!.anchoredPosition);
        Assert.Equal(map.ZoomControl.WorldToMapPosition(fixture.Player.GetBodyRef!.GetBodyTransformRef!.position), players.GetLocalPlayerPoint);

        // Removing the local player must leave the other user's marker alone.
        fixture.World.Container.RemovePlayerManager(fixture.Player);
        Assert.Single(players._allOtherPlayers);
        fixture.World.Container.RemovePlayerManager(other);
        fixture.Frame();
        Assert.Empty(players._allOtherPlayers);
        // An engine object converts to false once destroyed, so this checks that the marker itself
        // is gone and not just its list entry.
        Assert.False(marker);
    }

    [Fact]
    public void InfoStand_SwitchesAtTheFirstStep_ThenEveryShowTime_ThroughItsClipsEvent()
    {
        var pictures = InfoStands.Pictures();
        // Three pictures remain, which is why the index goes from 2 back to 0 in the expected
        // order.
        pictures.Container!.RemoveAt(3);
        var stand = InfoStands.Build("Test", pictures);
        var slides = stand.GetComponent<InfostandViewControl>()!;
        // A fixed start at index 0 with the timer at zero makes the run repeatable: the first
        // switch is due at once and leads to picture 1.
        slides.RandowmStartIndex = false;
        slides.CurrentIndex = 0;
        slides._timer = 0f;
        slides.ShowSlideTime = 5f;
        var shown = new List<int>();
        var material = slides.Display!.material;
        var caption = stand.GetComponentInChildren<UiCanvas>()!;
        Assert.Equal(1.2f, caption.worldSize.X, 3);

        for (var i = 0; i < 4; i++)
        {
            // Each round lasts 5 s in all, the same as ShowSlideTime. The picture is read just
            // after the switch has had its time, then the rest of the interval runs: 1, 2, 0, 1
            // over four rounds.
            fixture.Run(InfoStands.SwitchSeconds);
            shown.Add(pictures.Container.IndexOf(material.GetTexture("_BaseMap")!));
            Assert.Same(material.GetTexture("_BaseMap"), material.GetTexture("_EmissionMap"));
            fixture.Run(5f - InfoStands.SwitchSeconds);
        }
        Assert.Equal([1, 2, 0, 1], shown);
    }

    [Fact]
    public void InfoStand_WithoutPictures_SwitchesItselfOff()
    {
        var stand = InfoStands.Build("Empty", new global::Quorvale.Common.Containers.ContainerBase<Texture>());
        fixture.Frame();
        // One frame is enough for the control to find its container empty and disable itself.
        Assert.False(stand.GetComponent<InfostandViewControl>()!.enabled);
    }

    // On the desktop rig the right hand aims where the head looks: every tab-bar button is reached by looking at it.
    [Theory]
    [InlineData(TabType.HOME)]
    [InlineData(TabType.OPTIONS)]
    [InlineData(TabType.MAP)]
    [InlineData(TabType.AVATARS)]
    [InlineData(TabType.TESLASUIT)]
    public void Looking_at_a_tab_button_puts_the_right_hand_ray_on_it(TabType type)
    {
        fixture.Rig.Left.primaryButton = true;
        fixture.Frame();
        fixture.Rig.Left.primaryButton = false;
        fixture.Run(0.1f);
        var tablet = (TabletControl)fixture.Player.GetTabletRef!.Tablet!;
        var pointer = fixture.Player.GetComponentInChildren<XRUIPointer>()!;
        var head = fixture.Player.GetComponentInChildren<XROrigin>()!.Camera!;
        // Makes the camera the pointer's gaze, so that turning the head is what steers the ray.
        pointer.gaze = head;
        var button = tablet.GetTabByType<TabBase>(type)!.SwitchBtn!.GetComponent<RectTransform>()!;
        var target = button.transform.TransformPoint(new Vector3(button.rect.center, 0f));
        for (var i = 0; i < 4; i++)
        {
            // The head's rotation is given in rig space, so the origin's rotation is taken out of
            // the world direction first.
            var local = Vector3.Transform(target - head.position, Quaternion.Inverse(fixture.Origin.rotation));
            fixture.Rig.Head.rotation = MathX.LookRotation(local);
            fixture.Frame();
        }
        Assert.True(pointer.TryGetCurrentUIRaycastResult(out var hit), $"no hit; pointer {pointer.transform.position} head {head.position} target {target}");
        var at = EventSystem.current.GetLastHit(pointer.PointerId);
        Assert.True(at.OnCanvas, "hit " + at.Target?.name);
        // Comparing the owning button's object, not the hit target, accepts a hit on one of the
        // button's children.
        Assert.Same(button.gameObject, at.Target?.GetComponentInParent<SwitchTabButton>()?.gameObject);
    }
}
