using System.Numerics;
using Quorvale.Engine;
using Quorvale.Tablet;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The tablet camera's rig made from its template, following a point that the test moves.</summary>
public sealed class CameraStabilisatorTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly CameraStabilisator stab;
    private readonly Transform rig;
    private readonly GameObject target = new("Camera Point");

    public CameraStabilisatorTests()
    {
        TabletCameraTemplate.Register();
        rig = Templates.Get(TabletCameraTemplate.Name).Instantiate(Vector3.Zero, Quaternion.Identity).transform;
        stab = rig.GetComponentInChildren<CameraStabilisator>()!;
        stab.SetTargetPoint(target);
        loop.Step();
    }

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
        target.transform.position = new Vector3(40f, 0f, 0f);
        loop.Step();
        Assert.True(body.activeSelf);
        loop.RunFrames(80);
        Assert.False(body.activeSelf);
    }

    [Fact]
    public void Selfie_LooksBackAtTheUser_TheBackCameraTurnsRound()
    {
        loop.Step();
        Assert.Equal(Quaternion.Identity, stab.transform.localRotation);
        stab.SetSelfieCam(false);
        loop.Step();
        Assert.True(MathX.Angle(stab.transform.localRotation, MathX.Euler(0f, 180f, 0f)) < 0.01f);
    }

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
        stab.SetStreamingEnabled(true);
        stab.OnCameraOn();
        stab.OnCameraOff();
        Assert.True(stab.cam.enabled);
    }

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

    [Fact]
    public void ASecondAnchorSession_RemovesItself()
    {
        var first = new GameObject("First").AddComponent<TestSession>();
        var second = new GameObject("Second").AddComponent<TestSession>();
        loop.Step();
        Assert.Same(first, AnchorSession.Instance);
        Assert.True(second.gameObject.IsDestroyed || !second.gameObject);
        Assert.Equal(ulong.MaxValue, AnchorSession.kInvalidHandle);
        Assert.True(AnchorSession.isFlagSet(0b110, 0b010));
        Assert.False(AnchorSession.isFlagSet(0b100, 0b010));
    }
}
