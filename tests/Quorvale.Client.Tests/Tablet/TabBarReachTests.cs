/*
 * Checks that turning the head towards a tab-bar button brings the right hand's UI pointer onto
 * that button. The constructor prepares a private data folder and a settings store before the
 * player spawns, since both are static state that the tablet relies on. Each case opens the tablet
 * with the left primary button, ties the pointer to the camera through its gaze, turns the head in
 * a few steps and then asks the event system what was hit. Dispose puts the static state back for
 * later tests.
 */
using System.Numerics;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>On the desktop rig the right hand aims where the head looks: every tab-bar button is reached by looking at it.</summary>
public sealed class TabBarReachTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-tab-reach-" + Guid.NewGuid().ToString("N"));
    private readonly HeadsetFixture fixture;

    public TabBarReachTests()
    {
        fixture = new HeadsetFixture(beforeSpawn: () =>
        {
            Directory.CreateDirectory(dataDir);
            DataFolders.Configure(dataDir);
            // Any store left by an earlier test is dropped only after the folder is configured, so
            // the new component starts against this folder.
            SettingsControl.Reset();
            new GameObject("Settings").AddComponent<SettingsControl>();
        });
    }

    public void Dispose()
    {
        fixture.Dispose();
        SettingsControl.Reset();
        DataFolders.Configure(null);
    }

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
        pointer.gaze = head;
        var button = tablet.GetTabByType<TabBase>(type)!.SwitchBtn!.GetComponent<RectTransform>()!;
        var target = button.transform.TransformPoint(new Vector3(button.rect.center, 0f));
        // The direction is measured again on each pass, from wherever the head then is, and a
        // frame must run before the pointer sees the new rotation.
        for (var i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(target - head.position, Quaternion.Inverse(fixture.Origin.rotation));
            fixture.Rig.Head.rotation = MathX.LookRotation(local);
            fixture.Frame();
        }
        Assert.True(pointer.TryGetCurrentUIRaycastResult(out var hit), $"no hit; pointer {pointer.transform.position} head {head.position} target {target}");
        var at = EventSystem.current.GetLastHit(pointer.PointerId);
        Assert.True(at.OnCanvas, "hit " + at.Target?.name);
        // The ray may land on a child such as the label, so the search climbs to the owning
        // button.
        Assert.Same(button.gameObject, at.Target?.GetComponentInParent<SwitchTabButton>()?.gameObject);
    }
}
