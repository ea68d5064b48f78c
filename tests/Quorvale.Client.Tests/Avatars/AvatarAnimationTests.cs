/*
 * Steps a headless engine loop with one built-in avatar and measures its bones to check that
 * animator parameters, triggers and states produce the intended poses. The constructor builds the
 * model and turns the body solver off; each test then sets a parameter or fires a trigger,
 * advances the loop and reads positions through At. Distances are in metres, with +Z forward and
 * +X to the avatar's right. BonesKeepTheirLengths ends several tests as a general check that a
 * pose has not stretched the skeleton.
 */
using System.Numerics;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Avatars;

public class AvatarAnimationTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the loop exists by the time the
    /// factory creates the model.
    /// </summary>
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly GameObject model;
    private readonly Animator animator;
    private readonly Humanoid humanoid;

    public AvatarAnimationTests()
    {
        model = BuiltInAvatarFactory.CreateModel(BuiltInAvatars.All[4]);
        animator = model.GetComponent<Animator>()!;
        humanoid = model.GetComponent<Humanoid>()!;
        // Poses only: the solver stays out of these checks.
        model.GetComponent<BodyIk>()!.enabled = false;
    }

    /// <summary>
    /// Reads the current position on each call, so a value kept from before a step is a snapshot.
    /// The bone must exist in the model.
    /// </summary>
    private Vector3 At(HumanBodyBones bone) => humanoid.GetBoneTransform(bone)!.position;

    /// <summary>
    /// Compares the distance from each bone to its parent with the same distance in the rest pose,
    /// allowing 0.1 mm. Bones without a parent are skipped, so the body may move as a whole, as it
    /// does when the hips sink.
    /// </summary>
    private void BonesKeepTheirLengths()
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBodyBones)i;
            if (HumanBones.ParentOf(bone) is not { } parent || !humanoid.HasBone(bone))
            {
                continue;
            }
            var rest = Vector3.Distance(humanoid.RestModelPosition(bone), humanoid.RestModelPosition(parent));
            Assert.True(MathF.Abs(rest - Vector3.Distance(At(bone), At(parent))) < 1e-4f, $"{bone}: {rest} became {Vector3.Distance(At(bone), At(parent))}");
            Assert.True(MathX.IsFinite(At(bone)), $"{bone} is not finite");
        }
    }

    [Fact]
    public void IdleHangsTheArmsAndWalkingSwingsTheLegsInTurn()
    {
        loop.Step();
        Assert.True(At(HumanBodyBones.LeftHand).Y < At(HumanBodyBones.LeftUpperArm).Y - 0.4f, "left arm is not hanging");
        Assert.True(At(HumanBodyBones.RightHand).Y < At(HumanBodyBones.RightUpperArm).Y - 0.4f, "right arm is not hanging");
        // Precision 2 rounds to two decimals, so the feet stand level to about a centimetre.
        Assert.Equal(At(HumanBodyBones.LeftFoot).Z, At(HumanBodyBones.RightFoot).Z, 2);

        animator.SetFloat(AvatarAnimatorControllers.WalkY, 1f);
        // The gait is a cycle, so the pose at the last frame proves little. The flags remember
        // whether each foot was ever more than 0.2 m ahead during 70 frames, about 1.17 s.
        var leftAhead = false;
        var rightAhead = false;
        for (var i = 0; i < 70; i++)
        {
            loop.Step(1f / 60f);
            var gap = At(HumanBodyBones.LeftFoot).Z - At(HumanBodyBones.RightFoot).Z;
            leftAhead |= gap > 0.2f;
            rightAhead |= gap < -0.2f;
        }
        Assert.True(leftAhead && rightAhead, "the feet did not take turns in front");
        BonesKeepTheirLengths();
    }

    [Fact]
    public void SidewaysWalkingSwingsTheFeetThatWay()
    {
        var rest = At(HumanBodyBones.RightFoot).X;
        animator.SetFloat(AvatarAnimatorControllers.WalkX, 1f);
        // Keeps the furthest point reached, so the foot swinging back does not lower the result.
        var reach = 0f;
        for (var i = 0; i < 70; i++)
        {
            loop.Step(1f / 60f);
            reach = MathF.Max(reach, At(HumanBodyBones.RightFoot).X - rest);
        }
        Assert.True(reach > 0.1f, $"right foot went only {reach} m to the right");
        BonesKeepTheirLengths();
    }

    [Fact]
    public void SittingVrBendsHipsAndKneesAndIdleStandsUpAgain()
    {
        var standingHips = At(HumanBodyBones.Hips).Y;
        animator.SetTrigger(AvatarAnimatorControllers.SittingVR);
        loop.RunFrames(30);

        Assert.True(animator.IsInState(AvatarAnimatorControllers.SittingVR));
        // The lower leg bone starts at the knee and the upper leg bone at the hip joint. On a
        // standing leg one is roughly below the other, so a forward gap above 0.25 m means the
        // thigh is raised.
        Assert.True(At(HumanBodyBones.LeftLowerLeg).Z > At(HumanBodyBones.LeftUpperLeg).Z + 0.25f, "thigh is not forward");
        Assert.True(At(HumanBodyBones.Hips).Y < standingHips - 0.3f, "hips did not sink");
        BonesKeepTheirLengths();

        animator.SetTrigger(AvatarAnimatorControllers.Idle);
        loop.RunFrames(30);
        Assert.True(animator.IsInState(AvatarAnimatorControllers.Locomotion));
        // The Idle trigger leads to the Locomotion state, not to a state of its own name. The
        // height is compared to one decimal only.
        Assert.Equal(standingHips, At(HumanBodyBones.Hips).Y, 1);
    }

    [Fact]
    public void FlyingSpreadsTheArms()
    {
        animator.SetTrigger(AvatarAnimatorControllers.Flying);
        loop.RunFrames(30);

        Assert.True(animator.IsInState(AvatarAnimatorControllers.Flying));
        // The absolute value accepts a hand slightly above or below the shoulder; a hanging arm
        // would differ by more than 0.4 m, as the idle test requires.
        Assert.True(MathF.Abs(At(HumanBodyBones.LeftHand).Y - At(HumanBodyBones.LeftUpperArm).Y) < 0.15f, "arms are not spread");
    }

    /// <summary>
    /// The hashes are held as signed 32-bit integers, so one with its top bit set is negative:
    /// Emoting's -1348203506 is 2946763790 unsigned.
    /// </summary>
    public static TheoryData<string, int> DesktopStates => new()
    {
        { "Moving", 949806512 }, { "Jumping", 1137391654 }, { "Falling", 998495048 },
        { "Tumbling", 1138290614 }, { "Sitting", 655049087 }, { "Emoting", -1348203506 },
    };

    [Theory]
    [MemberData(nameof(DesktopStates))]
    public void DesktopStateIdsAreCrc32OfTheirNamesAndFireTheirState(string state, int crc)
    {
        Assert.Equal(crc, Animator.StringToHash(state));
        animator.runtimeAnimatorController = AvatarAnimatorControllers.Desktop;
        // Starts in a different state from the one under test, so that ending there shows the
        // trigger did it.
        var start = state == "Moving" ? "Jumping" : "Moving";
        animator.Play(start);
        loop.Step();

        // Trigger and state share a name and therefore a hash: the same number fires the one and
        // identifies the other.
        animator.SetTrigger(crc);
        loop.RunFrames(20);

        Assert.True(animator.IsInState(crc), $"not in {state}");
        BonesKeepTheirLengths();
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    public void EmotesRaiseAHand(int emote, int dance)
    {
        animator.runtimeAnimatorController = AvatarAnimatorControllers.Desktop;
        // Both numbers are set before the trigger, so they are in place when the emote state is
        // entered.
        animator.SetFloat(AvatarAnimatorControllers.EmoteNumber, emote);
        animator.SetFloat(AvatarAnimatorControllers.DanceNumber, dance);
        animator.SetTrigger("Emoting");
        loop.RunFrames(30);

        Assert.True(At(HumanBodyBones.RightHand).Y > At(HumanBodyBones.Head).Y, "hand is not above the head");
    }

    [Fact]
    public void SpeedZeroFreezesTheCycle()
    {
        animator.SetFloat(AvatarAnimatorControllers.WalkY, 1f);
        loop.RunFrames(10);
        animator.speed = 0f;
        // This step runs with speed already zero, and its pose is the reference. WalkY is still 1,
        // so only the speed can hold the foot at exactly the same position for the next ten
        // frames.
        loop.Step();
        var frozen = At(HumanBodyBones.LeftFoot);
        loop.RunFrames(10);
        Assert.Equal(frozen, At(HumanBodyBones.LeftFoot));
    }
}
