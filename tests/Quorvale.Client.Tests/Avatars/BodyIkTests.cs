using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Avatars;

public class BodyIkTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual} ({Vector3.Distance(expected, actual):0.0000} m off)");

    private static void AllFinite(AvatarRig rig)
    {
        foreach (var bone in rig.AllBones)
        {
            Assert.True(MathX.IsFinite(bone.position) && MathX.IsFinite(bone.rotation), $"{bone.gameObject.name} is not finite");
        }
    }

    private static (float Upper, float Lower) ArmLengths(AvatarRig rig) =>
        (Vector3.Distance(rig.Bone(HumanBodyBones.RightUpperArm).position, rig.Bone(HumanBodyBones.RightLowerArm).position),
         Vector3.Distance(rig.Bone(HumanBodyBones.RightLowerArm).position, rig.Bone(HumanBodyBones.RightHand).position));

    public static TheoryData<string, Vector3, bool> Reaches => new()
    {
        { "front", new Vector3(0.2f, 1.15f, 0.4f), true },
        { "side", new Vector3(0.65f, 1.2f, 0.05f), true },
        { "overhead", new Vector3(0.22f, 1.8f, 0.1f), true },
        { "behind", new Vector3(0.3f, 1.1f, -0.3f), true },
        { "beyond reach", new Vector3(0.2f, 1.3f, 1.6f), false },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void HandReachesKeepingBoneLengthsWithTheElbowDownAndBack(string name, Vector3 target, bool reachable)
    {
        var rig = new AvatarRig();
        var (upper, lower) = ArmLengths(rig);
        rig.Ik.solver.rightArm.target = rig.RightHand;
        rig.RightHand.position = target;

        loop.Step();

        AllFinite(rig);
        var (upperAfter, lowerAfter) = ArmLengths(rig);
        Assert.Equal(upper, upperAfter, 4);
        Assert.Equal(lower, lowerAfter, 4);
        var shoulder = rig.Bone(HumanBodyBones.RightUpperArm).position;
        var hand = rig.Bone(HumanBodyBones.RightHand).position;
        if (reachable)
        {
            Near(target, hand, 0.01f, name);
        }
        else
        {
            Near(shoulder + Vector3.Normalize(target - shoulder) * (upper + lower), hand, 0.01f, name);
        }
        // The elbow sits on the side of the default hint (down, back and out) of the shoulder-hand line.
        var elbow = rig.Bone(HumanBodyBones.RightLowerArm).position;
        var axis = Vector3.Normalize(hand - shoulder);
        var bend = elbow - shoulder - axis * Vector3.Dot(elbow - shoulder, axis);
        var hint = new Vector3(0.4f, -1f, -0.5f);
        hint -= axis * Vector3.Dot(hint, axis);
        if (bend.LengthSquared() > 1e-6f)
        {
            Assert.True(Vector3.Dot(bend, hint) > 0f, $"{name}: elbow {elbow} bends away from the hint");
        }
    }

    [Fact]
    public void HeadMeetsItsTargetAndTheSpineWeightZeroKeepsTheAnimation()
    {
        var rig = new AvatarRig().WithTargets();
        var restHead = rig.RestPosition(HumanBodyBones.Head);
        rig.Head.position = restHead + new Vector3(0.04f, -0.12f, 0.1f);
        rig.Head.rotation = MathX.Euler(15, 10, 0);

        loop.Step();
        Near(rig.Head.position, rig.Bone(HumanBodyBones.Head).position, 0.01f, "head");
        Assert.True(MathX.Angle(rig.Head.rotation, rig.Bone(HumanBodyBones.Head).rotation) < 0.5f);

        // The chest's share of a head turn moves the head, so the position check runs with the head facing ahead.
        rig.Ik.solver.spine.positionWeight = 0f;
        rig.Head.rotation = Quaternion.Identity;
        loop.Step();
        Near(restHead, rig.Bone(HumanBodyBones.Head).position, 1e-3f, "head without spine weight");
        AllFinite(rig);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(-999f, true)]
    public void MinimumHeadHeightHoldsThePelvis(float minHeadHeight, bool drops)
    {
        var rig = new AvatarRig().WithTargets();
        rig.Ik.solver.spine.minHeadHeight = minHeadHeight;
        var restHips = rig.RestPosition(HumanBodyBones.Hips).Y;
        var restHead = rig.RestPosition(HumanBodyBones.Head).Y;
        rig.Head.position = new Vector3(0, 0.5f, 0.02f);

        loop.Step();

        var hips = rig.Bone(HumanBodyBones.Hips).position.Y;
        if (drops)
        {
            Assert.Equal(restHips - (restHead - 0.5f), hips, 2);
        }
        else
        {
            Assert.True(hips >= restHips - (restHead - minHeadHeight) - 1e-3f, $"pelvis sank to {hips}");
        }
        AllFinite(rig);
    }

    [Theory]
    [InlineData(40f, 25f, 15f)]
    [InlineData(-40f, 25f, -15f)]
    [InlineData(40f, 180f, 0f)]
    [InlineData(20f, 25f, 0f)]
    public void RootTurnsOnlyBeyondTheMaximumRootAngle(float headYaw, float maxRootAngle, float expectedRootYaw)
    {
        var rig = new AvatarRig().WithTargets();
        rig.Ik.solver.spine.maxRootAngle = maxRootAngle;
        rig.Head.rotation = MathX.Euler(0, headYaw, 0);

        loop.Step();

        Assert.Equal(expectedRootYaw, MathX.DeltaAngle(0, rig.Model.transform.eulerAngles.Y), 2);
    }

    [Fact]
    public void FeetStepOneAtATimeWhileTheBodyWalksAndStayPlanted()
    {
        var rig = new AvatarRig().WithTargets();
        var leftFoot = rig.Bone(HumanBodyBones.LeftFoot);
        var rightFoot = rig.Bone(HumanBodyBones.RightFoot);
        loop.Step();
        int leftSteps = 0, rightSteps = 0;
        bool wasLeft = false, wasRight = false;
        var lastLeft = leftFoot.position;
        var lastRight = rightFoot.position;

        for (var frame = 0; frame < 120; frame++)
        {
            var move = new Vector3(0, 0, 1f / 120f);
            rig.Model.transform.position += move;
            rig.Head.position += move;
            rig.LeftHand.position += move;
            rig.RightHand.position += move;
            loop.Step(1f / 60f);

            bool left = rig.Ik.IsStepping(true), right = rig.Ik.IsStepping(false);
            Assert.False(left && right, $"both feet in the air at frame {frame}");
            leftSteps += left && !wasLeft ? 1 : 0;
            rightSteps += right && !wasRight ? 1 : 0;
            if (!left && !wasLeft)
            {
                Near(lastLeft, leftFoot.position, 1e-5f, $"planted left foot at frame {frame}");
            }
            if (!right && !wasRight)
            {
                Near(lastRight, rightFoot.position, 1e-5f, $"planted right foot at frame {frame}");
            }
            (wasLeft, wasRight, lastLeft, lastRight) = (left, right, leftFoot.position, rightFoot.position);
        }

        Assert.True(leftSteps >= 2 && rightSteps >= 2, $"steps: left {leftSteps}, right {rightSteps}");
        Assert.True(Math.Abs(leftSteps - rightSteps) <= 1, $"steps do not alternate: left {leftSteps}, right {rightSteps}");
        AllFinite(rig);
    }

    [Fact]
    public void StandingStillNeverStepsAndResetSnapsTheFeetUnderTheBody()
    {
        var rig = new AvatarRig().WithTargets();
        for (var i = 0; i < 60; i++)
        {
            loop.Step();
            Assert.False(rig.Ik.IsStepping(true) || rig.Ik.IsStepping(false), $"stepped while standing at frame {i}");
        }

        var jump = new Vector3(3f, 0, 2f);
        rig.Model.transform.position += jump;
        rig.Head.position += jump;
        rig.Ik.solver.Reset();
        loop.Step();

        Assert.False(rig.Ik.IsStepping(true) || rig.Ik.IsStepping(false));
        Near(rig.RestPosition(HumanBodyBones.LeftFoot) with { X = -0.15f } + jump, rig.Bone(HumanBodyBones.LeftFoot).position, 0.01f, "left foot");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.6f)]
    public void PlantedFeetKeepToTheRootsFloorWhenTheBodyRisesOrSinks(float rise)
    {
        var rig = new AvatarRig().WithTargets();
        loop.Step();
        var planted = rig.Bone(HumanBodyBones.LeftFoot).position;

        var move = new Vector3(0, rise, 0);
        rig.Model.transform.position += move;
        rig.Head.position += move;
        rig.LeftHand.position += move;
        rig.RightHand.position += move;
        loop.Step();

        Assert.False(rig.Ik.IsStepping(true) || rig.Ik.IsStepping(false));
        Near(planted + move, rig.Bone(HumanBodyBones.LeftFoot).position, 0.01f, "left foot");
    }

    [Fact]
    public void FootDistanceSetsTheStanceWidth()
    {
        var rig = new AvatarRig().WithTargets();
        float Width() => rig.Bone(HumanBodyBones.RightFoot).position.X - rig.Bone(HumanBodyBones.LeftFoot).position.X;

        loop.Step();
        var narrow = Width();
        rig.Ik.solver.locomotion.footDistance = 0.6f;
        rig.Ik.solver.Reset();
        loop.Step();

        Assert.Equal(0.3f, narrow, 3);
        Assert.Equal(0.6f, Width(), 3);
    }

    private sealed class GroundAt(float? height) : IGroundRaycaster
    {
        public int Casts { get; private set; }

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
        {
            Casts++;
            point = height is { } h ? origin with { Y = h } : default;
            return height is { } g && origin.Y - g <= maxDistance && origin.Y >= g;
        }
    }

    [Theory]
    [InlineData(0.2f, 1f, 0.2f)]
    [InlineData(-0.15f, 1f, -0.15f)]
    [InlineData(0.2f, 0.5f, 0.1f)]
    [InlineData(null, 1f, 0f)]
    public void GroundContactPutsTheFeetOnTheGround(float? ground, float weight, float expectedSole)
    {
        var rig = new AvatarRig().WithTargets();
        var contact = rig.Model.AddComponent<GroundContact>();
        contact.raycaster = new GroundAt(ground);
        contact.weight = weight;

        loop.Step();

        var ankle = rig.RestPosition(HumanBodyBones.LeftFoot).Y;
        Assert.Equal(expectedSole + ankle, rig.Bone(HumanBodyBones.LeftFoot).position.Y, 3);
        Assert.Equal(expectedSole + ankle, rig.Bone(HumanBodyBones.RightFoot).position.Y, 3);
        AllFinite(rig);
    }

    [Fact]
    public void GroundContactCastsIntoThePhysicsWorldByDefault()
    {
        var floor = new GameObject("Step");
        floor.transform.position = new Vector3(0, 0.1f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        var rig = new AvatarRig().WithTargets();
        rig.Model.AddComponent<GroundContact>();

        loop.Step();

        Assert.Equal(0.2f + rig.RestPosition(HumanBodyBones.LeftFoot).Y, rig.Bone(HumanBodyBones.LeftFoot).position.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void WeightZeroReturnsTheInputPoseExactly(float weight)
    {
        var rig = new AvatarRig().WithTargets();
        rig.Ik.fixTransforms = false;
        rig.Bone(HumanBodyBones.LeftUpperArm).localRotation = MathX.Euler(10, 20, 30);
        rig.Bone(HumanBodyBones.Hips).localPosition += new Vector3(0.01f, -0.02f, 0.03f);
        rig.Head.position += new Vector3(0.2f, -0.3f, 0.1f);
        rig.RightHand.position = new Vector3(0.3f, 1.5f, 0.4f);
        rig.Ik.solver.IKPositionWeight = weight;
        var before = rig.AllBones.Select(b => (b.localPosition, b.localRotation)).ToArray();

        loop.Step();

        Assert.Equal(before, rig.AllBones.Select(b => (b.localPosition, b.localRotation)).ToArray());
        Assert.Equal(Quaternion.Identity, rig.Model.transform.rotation);
    }

    [Fact]
    public void NonFiniteTargetsAreIgnored()
    {
        var rig = new AvatarRig().WithTargets();
        rig.Head.position = new Vector3(float.NaN, 1, 0);
        rig.RightHand.position = new Vector3(0, float.PositiveInfinity, 0);

        loop.Step();

        AllFinite(rig);
        Near(rig.RestPosition(HumanBodyBones.Head), rig.Bone(HumanBodyBones.Head).position, 1e-3f);
    }

    [Fact]
    public void SkeletonWithoutOptionalBonesStillSolves()
    {
        var rig = new AvatarRig(trim: h =>
        {
            foreach (var b in new[] { HumanBodyBones.UpperChest, HumanBodyBones.Neck, HumanBodyBones.LeftShoulder, HumanBodyBones.RightShoulder })
            {
                h.SetBone(b, null);
            }
        }).WithTargets();
        var target = rig.RestPosition(HumanBodyBones.Head) + new Vector3(0, -0.1f, 0.12f);
        rig.Head.position = target;
        rig.RightHand.position = new Vector3(0.25f, 1.2f, 0.35f);

        loop.Step();

        AllFinite(rig);
        Near(target, rig.Bone(HumanBodyBones.Head).position, 0.01f, "head");
        Near(rig.RightHand.position, rig.Bone(HumanBodyBones.RightHand).position, 0.01f, "hand");
    }
}
