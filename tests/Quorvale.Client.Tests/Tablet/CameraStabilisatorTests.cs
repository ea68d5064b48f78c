/*
 * Tests the tablet camera's follow rig, the anchor session singleton and the camera options' page
 * switchers on a headless engine loop. Each test sets options or moves a target, steps the loop so
 * that the components update, and then reads transforms, active flags or animator states. Changes
 * take effect in a step, so the number of frames run is part of what is checked.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Tablet;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The tablet camera's rig made from its template, following a point that the test moves.</summary>
public sealed class CameraStabilisatorTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the loop exists before the target object below
    /// is created. Keep it first.
    /// </summary>
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly CameraStabilisator stab;
    private readonly Transform rig;
    private readonly GameObject target = new("Camera Point");

    /// <summary>
    /// The template must be registered before it can be fetched, and the rig needs its target
    /// before the first step.
    /// </summary>
    public CameraStabilisatorTests()
    {
        TabletCameraTemplate.Register();
        rig = Templates.Get(TabletCameraTemplate.Name).Instantiate(Vector3.Zero, Quaternion.Identity).transform;
        stab = rig.GetComponentInChildren<CameraStabilisator>()!;
        stab.SetTargetPoint(target);
        loop.Step();
    }

    /// <summary>
    /// Smoothing is off in two ways: enabled with strength 0, or disabled whatever the strength.
    /// Either way one step puts the rig on the target.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void WithoutSmoothing_TheRigSitsOnThePointEveryFrame(bool enabled, float smoothing)
    {
        stab.SetStabilisationEnabled(enabled);
        stab.SetSmoothing(smoothing);
        target.transform.SetPositionAndRotation(new Vector3(3f, 1f, 2f), MathX.Euler(0f, 90f, 0f));
        loop.Step();
        Assert.Equal(new Vector3(3f, 1f, 2f), rig.position);
        Assert.True(MathX.Angle(rig.rotation, MathX.Euler(0f, 90f, 0f)) < 0.01f);
    }

    /// <summary>
    /// Each frame covers a tenth of what is left: from 0 towards 1 the rig reaches 0.1, then 0.1
    /// plus a tenth of 0.9, which is 0.19. Without position smoothing it jumps to the point, while
    /// after one frame the 90 degree turn has barely begun, so over 60 degrees remain.
    /// </summary>
    [Fact]
    public void FullSmoothing_MovesATenthOfTheWayEachFrame_AndOnlyRotationLagsWhenPositionIsNotSmoothed()
    {
        stab.SetStabilisationEnabled(true);
        stab.SetSmoothing(1f);
        target.transform.position = new Vector3(1f, 0f, 0f);
        loop.Step();
        Assert.Equal(0.1f, rig.position.X, 4);
        loop.Step();
        Assert.Equal(0.19f, rig.position.X, 4);

        stab.SetSmoothPos(false);
        target.transform.SetPositionAndRotation(new Vector3(0f, 0f, 5f), MathX.Euler(0f, 90f, 0f));
        loop.Step();
        Assert.Equal(new Vector3(0f, 0f, 5f), rig.position);
        Assert.True(MathX.Angle(rig.rotation, MathX.Euler(0f, 90f, 0f)) > 60f);
    }

    /// <summary>
    /// The body is hidden at rest, shown while the rig is locked and shown while it lags by more
    /// than a metre.
    /// </summary>
    [Fact]
    public void TheCameraBody_ShowsWhileLockedInTheWorld_OrWhileLaggingMoreThanAMetre()
    {
        var body = stab.cameraPreview!;
        loop.Step();
        Assert.False(body.activeSelf);
        stab.SetLockWorld(true);
        target.transform.position = new Vector3(4f, 0f, 0f);
        loop.Step();
        Assert.True(body.activeSelf);
        Assert.Equal(Vector3.Zero, rig.position);

        stab.SetLockWorld(false);
        stab.SetStabilisationEnabled(true);
        stab.SetSmoothing(1f);
        // From 40 metres away, 36 remain after one step, so the body shows. The gap shrinks by a
        // tenth per frame and falls below a metre after about 36 frames, well within the 80 run
        // here.
        target.transform.position = new Vector3(40f, 0f, 0f);
        loop.Step();
        Assert.True(body.activeSelf);
        loop.RunFrames(80);
        Assert.False(body.activeSelf);
    }

    /// <summary>
    /// The selfie view is the starting state and needs no turn; switching it off turns the camera
    /// half round on its rig.
    /// </summary>
    [Fact]
    public void Selfie_LooksBackAtTheUser_TheBackCameraTurnsRound()
    {
        loop.Step();
        Assert.Equal(Quaternion.Identity, stab.transform.localRotation);
        stab.SetSelfieCam(false);
        loop.Step();
        Assert.True(MathX.Angle(stab.transform.localRotation, MathX.Euler(0f, 180f, 0f)) < 0.01f);
    }

    /// <summary>
    /// A ratio of 0.75 to 1 stretches the picture's height to 1 / 0.75, about 1.33. A zero side
    /// gives no usable ratio, so the earlier scale must survive.
    /// </summary>
    [Fact]
    public void AspectRatio_ScalesTheShownPicture_AZeroSideOnlyRefreshesTheCamera()
    {
        stab.SetAspectRatio(0.75f, 1f);
        Assert.Equal(new Vector3(1f, 1f / 0.75f, 1f), stab.displayedImage!.transform.localScale);
        stab.SetAspectRatio(0f, 1f);
        Assert.Equal(new Vector3(1f, 1f / 0.75f, 1f), stab.displayedImage.transform.localScale);
        loop.Step();
        Assert.True(stab.cam!.enabled);
        stab.OnCameraOff();
        Assert.False(stab.cam.enabled);
        Assert.True(OcclusionCulling.Current.IsOn);
        // With streaming on, the camera has to keep rendering after it is switched off on the
        // tablet, so it stays enabled.
        stab.SetStreamingEnabled(true);
        stab.OnCameraOn();
        stab.OnCameraOff();
        Assert.True(stab.cam.enabled);
    }

    /// <summary>
    /// The overrides are empty because the test looks only at what the base class does: keeping a
    /// single instance and picking up the template.
    /// </summary>
    private sealed class TestSession : AnchorSession
    {
        public override void CreateSpatialAnchor(GameObject anchor)
        {
        }

        public override void DestroyAnchor(ulong anchorHandle)
        {
        }

        public override void SaveAnchor(ulong anchorHandle, int location)
        {
        }

        public override void EraseAnchor(ulong anchorHandle)
        {
        }

        public override void QueryAllLocalAnchors()
        {
        }
    }

    /// <summary>
    /// The spawner is made before the sessions so that they can take its template. After one step
    /// the first session remains the instance and the second is gone.
    /// </summary>
    [Fact]
    public void ASecondAnchorSession_RemovesItself_AndSessionsTakeTheSpawnersTemplate()
    {
        var template = new Template("Anchor", _ => { });
        new GameObject("Spawner").AddComponent<AnchorSpawner>().anchorTemplate = template;
        var first = new GameObject("First").AddComponent<TestSession>();
        var second = new GameObject("Second").AddComponent<TestSession>();
        loop.Step();
        Assert.Same(first, AnchorSession.Instance);
        Assert.Same(template, first.anchorTemplate);
        Assert.True(second.gameObject.IsDestroyed || !second.gameObject);
        Assert.Equal(ulong.MaxValue, AnchorSession.kInvalidHandle);
        // A flag is set when its bit is in the mask: 110 contains 010, while 100 does not.
        Assert.True(AnchorSession.isFlagSet(0b110, 0b010));
        Assert.False(AnchorSession.isFlagSet(0b100, 0b010));
    }
}

/// <summary>The camera options' page switchers, global and local.</summary>
public sealed class CamTabOptionsMenuCallerTests : IDisposable
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly Quorvale.Testing.LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The alpha and the animator start in the same state, so a page begins fully on or fully off
    /// and only the caller's actions move it.
    /// </summary>
    private static Animator Page(string name, bool on)
    {
        var go = new GameObject(name);
        var group = go.AddComponent<Quorvale.Engine.UI.CanvasGroup>();
        group.alpha = on ? 1f : 0f;
        return CameraTabAnimations.Submenu(go, on);
    }

    [Fact]
    public void AGlobalCaller_SwapsThePagesOn_AndOff()
    {
        var first = Page("First", true);
        var second = Page("Second", false);
        var caller = new GameObject("Caller").AddComponent<CamTabOptionsMenuCaller>();
        caller.isGlobal = true;
        caller.initialMenu = first;
        // This step lets the caller take up its initial menu, which it must know in order to fade
        // it out when the next page comes.
        loop.Step();

        caller.ChangeSubmenu(second);
        loop.RunFrames(2);

        Assert.True(second.IsInState("On") && first.IsInState("Off"));
        Assert.Equal((1f, 0f), (second.GetComponent<Quorvale.Engine.UI.CanvasGroup>()!.alpha, first.GetComponent<Quorvale.Engine.UI.CanvasGroup>()!.alpha));
        Assert.False(first.GetComponent<Quorvale.Engine.UI.CanvasGroup>()!.interactable);
        Assert.Same(second, caller.currentMenu);
    }

    /// <summary>
    /// A local caller sits on the same object as the page's animator. Without an argument the
    /// toggle flips the state; with one it goes to the state given.
    /// </summary>
    [Fact]
    public void ALocalCaller_TogglesItsOwnPage()
    {
        var page = Page("Local", false);
        var caller = page.gameObject.AddComponent<CamTabOptionsMenuCaller>();
        loop.Step();
        caller.ToggleSubmenu();
        loop.RunFrames(2);
        Assert.True(caller.currentState && page.IsInState("On"));
        caller.ToggleSubmenu(false);
        loop.RunFrames(2);
        Assert.True(page.IsInState("Off"));
    }

    /// <summary>
    /// A global caller lacks its initial menu and a local one its animator. Each must log its
    /// message and then ignore both calls, leaving no current menu.
    /// </summary>
    [Theory]
    [InlineData(true, "Initial menu of the global camera options menu caller not set! Some unexpected behaviour might occur")]
    [InlineData(false, "No animator exists on this local camera tab options menu caller! Nothing will happen!")]
    public void ACallerWithoutItsMenu_SaysSoAndDoesNothing(bool global, string message)
    {
        var caller = new GameObject("Caller").AddComponent<CamTabOptionsMenuCaller>();
        caller.isGlobal = global;
        loop.Step();
        Assert.True(log.Contains(message));
        caller.ChangeSubmenu(Page("Other", false));
        caller.ToggleSubmenu();
        Assert.Null(caller.currentMenu);
    }
}
