using System.Numerics;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>A built-in avatar model with its solver and a head and two hand targets, standing at the origin facing +Z.</summary>
internal sealed class AvatarRig
{
    public AvatarRig(int id = 4, Action<Humanoid>? trim = null)
    {
        Model = new GameObject("Model");
        Humanoid = HumanoidSkeletonBuilder.Build(Model, BuiltInAvatars.All[id]);
        trim?.Invoke(Humanoid);
        Ik = Model.AddComponent<BodyIk>();
        Head = new GameObject("Head Target").transform;
        LeftHand = new GameObject("Left Hand Target").transform;
        RightHand = new GameObject("Right Hand Target").transform;
    }

    public GameObject Model { get; }

    public Humanoid Humanoid { get; }

    public BodyIk Ik { get; }

    public Transform Head { get; }

    public Transform LeftHand { get; }

    public Transform RightHand { get; }

    public Transform Bone(HumanBodyBones bone) => Humanoid.GetBoneTransform(bone)!;

    public Vector3 RestPosition(HumanBodyBones bone) => Humanoid.RestModelPosition(bone);

    /// <summary>Puts the head target on the rest head, the hands on the rest hands, and binds all three.</summary>
    public AvatarRig WithTargets()
    {
        Head.position = RestPosition(HumanBodyBones.Head);
        LeftHand.position = RestPosition(HumanBodyBones.LeftHand);
        RightHand.position = RestPosition(HumanBodyBones.RightHand);
        Ik.solver.spine.headTarget = Head;
        Ik.solver.leftArm.target = LeftHand;
        Ik.solver.rightArm.target = RightHand;
        return this;
    }

    public IEnumerable<Transform> AllBones =>
        Enumerable.Range(0, HumanBones.Count).Select(i => Humanoid.GetBoneTransform((HumanBodyBones)i)).OfType<Transform>();
}
