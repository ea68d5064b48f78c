/*
 * Checks small avatar helpers by their numbers: components that follow or spin, the rig targets
 * with their stored defaults, and the lookup of a visible avatar quantity by quality. The
 * component tests place objects, step a headless engine loop and read the transforms; the last two
 * call their objects directly and run no frames.
 */
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Avatars.Followers;
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Avatars;

public class FollowerTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    [Fact]
    public void CopyTargetEasesAShareOfTheWayAndOnlyOneLives()
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(10, 0, 0);
        var first = new GameObject("Follower").AddComponent<CopyTargetPosAndRot>();
        first.AssignTarget(target);
        var second = new GameObject("Second").AddComponent<CopyTargetPosAndRot>();

        loop.Step();

        // One step covers a twentieth of the way: 0.5 of the 10 units.
        Assert.Equal(0.5f, first.transform.position.X, 4);
        Assert.Same(first, CopyTargetPosAndRot.instance);
        // An engine object converts to false once destroyed, so the later follower has been
        // removed and the first stays the instance.
        Assert.False(second.gameObject);
    }

    [Fact]
    public void SpinnerAndLocalPositionCopier()
    {
        var spinner = new GameObject("Spinner").AddComponent<BogusROtateAvatar>();
        var leader = new GameObject("Leader").transform;
        var copier = new GameObject("Copier").AddComponent<PlayerFollowingAvatar>();
        copier.following = leader;
        leader.localPosition = new Vector3(1, 2, 3);

        loop.RunFrames(10);

        // Ten frames turn it by 1 degree in total, which is 0.1 degrees a frame.
        Assert.Equal(1f, MathX.Angle(Quaternion.Identity, spinner.transform.rotation), 3);
        Assert.Equal(new Vector3(1, 2, 3), copier.transform.localPosition);
    }

    [Fact]
    public void RigTargetsReturnToTheirDefaultsAndTheHeadSinksWithHeight()
    {
        var rig = new GameObject("Rig").transform;
        rig.rotation = MathX.Euler(0, 90, 0);
        var head = new GameObject("Head").transform;
        head.SetParent(rig, false);
        head.localPosition = new Vector3(0, 1.6f, 0);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(rig, false);
        // The right hand is left null on purpose: capturing and restoring must both cope with a
        // missing part.
        var parts = new PartAvatarTransfer { Head = head, LeftHand = hand, RightHand = null };
        // The defaults have to be captured before the hand is moved, or the moved pose would be
        // the one restored.
        parts.CaptureDefaults();
        hand.localPosition = new Vector3(3, 3, 3);
        hand.localRotation = MathX.Euler(10, 0, 0);

        parts.SetToDefault();
        // The rig is turned by 90 degrees, so an identity local rotation comes back only if the
        // defaults are kept in local space.
        Assert.Equal(Vector3.Zero, hand.localPosition);
        Assert.Equal(Quaternion.Identity, hand.localRotation);

        parts.SetupHead(2f);
        // A height of 2 lowers the head by 0.14, from 1.6 to 1.46, and leaves x and z alone.
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f - 0.14f, 0), head.localPosition) < 1e-4f, $"{head.localPosition}");
    }

    [Theory]
    [InlineData(QualityType.Low, 2)]
    [InlineData(QualityType.High, 8)]
    [InlineData(QualityType.Ultra, 0)]
    public void TrackerPresetsGiveTheQuantityOfTheirLevel(QualityType quality, int expected)
    {
        var config = new AvatarsTrackerConfig
        {
            QualityPresets =
            [
                new AvatarsTrackerQualityPreset { QualityLevel = QualityType.Low, VisibleAvatarsQuantity = 2 },
                new AvatarsTrackerQualityPreset { QualityLevel = QualityType.High, VisibleAvatarsQuantity = 8 },
                new AvatarsTrackerQualityPreset { QualityLevel = QualityType.High, VisibleAvatarsQuantity = 99 },
            ],
        };
        // High is listed twice and the first entry wins, giving 8 and not 99. Ultra has no entry
        // and gives 0.
        Assert.Equal(expected, config.GetVisibleAvatarsQuantityByQuality(quality));
        // A config without presets answers 0 for each of these levels instead of throwing.
        Assert.Equal(0, new AvatarsTrackerConfig().GetVisibleAvatarsQuantityByQuality(quality));
    }
}
