using System.Numerics;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars.Animation;

/// <summary>
/// Curls a bundle model's finger bones from their rest pose by the animator's finger parameters
/// ("LEFTHandIndexVelocity" and so on, 0 open to 1 closed). Runs after every LateUpdate, so it sees the values other
/// users' hands received that frame and lays the fingers over the body animation, before the body solver and the
/// first-person copy take the pose.
/// </summary>
public sealed class FingerCurlDriver : Behaviour
{
    public const string SystemName = "finger curl";

    /// <summary>Degrees each joint bends when closed: proximal, intermediate, distal.</summary>
    public static readonly float[] FingerAngles = [70f, 90f, 60f];
    public static readonly float[] ThumbAngles = [30f, 40f, 40f];

    public Animator? animator;
    public Humanoid? humanoid;

    private static readonly int[,] Ids = BuildIds();

    private static int[,] BuildIds()
    {
        var ids = new int[2, 5];
        for (var finger = 0; finger < 5; finger++)
        {
            ids[0, finger] = Animator.StringToHash(CustomAvatarPoseHandControl.ParameterName(InputHandSideType.LEFT, (FingerType)finger));
            ids[1, finger] = Animator.StringToHash(CustomAvatarPoseHandControl.ParameterName(InputHandSideType.RIGHT, (FingerType)finger));
        }
        return ids;
    }

    protected override void OnEnable() => EngineLoop.Current.Service<FingerCurlSystem>().Add(this);

    protected override void OnDisable() => EngineLoop.Current.Service<FingerCurlSystem>().Remove(this);

    /// <summary>
    /// The bend of one joint in the model's axes. The models rest with their arms out sideways and the palms down,
    /// the left hand towards -X: fingers bend down towards the palm, the thumb (pointing forward) folds under it.
    /// </summary>
    public static Quaternion Curl(bool left, FingerType finger, int joint, float value)
    {
        var v = Math.Clamp(value, 0f, 1f);
        if (finger == FingerType.Thumb)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, ThumbAngles[joint] * v * MathX.Deg2Rad);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (left ? 1f : -1f) * FingerAngles[joint] * v * MathX.Deg2Rad);
    }

    public void Apply()
    {
        if (animator is null || !animator || humanoid is null || !humanoid)
        {
            return;
        }
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            for (var finger = 0; finger < 5; finger++)
            {
                var id = Ids[side, finger];
                // The desktop controller, swapped in for a desktop user's avatar, has no finger parameters.
                if (!animator.HasParameter(id))
                {
                    continue;
                }
                var value = animator.GetFloat(id);
                if (!float.IsFinite(value))
                {
                    value = 0f;
                }
                for (var joint = 0; joint < 3; joint++)
                {
                    var bone = HumanBones.FingerBone(left, (HumanFinger)finger, joint);
                    if (humanoid.GetBoneTransform(bone) is not { } t)
                    {
                        continue;
                    }
                    var model = humanoid.RestModelRotation(bone);
                    var bend = Quaternion.Inverse(model) * Curl(left, (FingerType)finger, joint, value) * model;
                    t.localRotation = Quaternion.Normalize(humanoid.RestLocalRotation(bone) * bend);
                }
            }
        }
    }
}

/// <summary>Runs every enabled finger-curl driver once a frame, after LateUpdate and before the body solvers.</summary>
public sealed class FingerCurlSystem : EngineService
{
    private readonly List<FingerCurlDriver> drivers = [];
    // The drivers of this pass: one may come or go while they run.
    private readonly List<FingerCurlDriver> driving = [];

    protected override void OnAttached() =>
        Loop.AfterLateUpdateSystems.Add(FingerCurlDriver.SystemName, _ => Run(), before: [FrameSystems.BodyIk]);

    internal void Add(FingerCurlDriver driver)
    {
        if (!drivers.Contains(driver))
        {
            drivers.Add(driver);
        }
    }

    internal void Remove(FingerCurlDriver driver) => drivers.Remove(driver);

    private void Run()
    {
        driving.Clear();
        driving.AddRange(drivers);
        foreach (var driver in driving)
        {
            if (driver && driver.isActiveAndEnabled)
            {
                driver.Apply();
            }
        }
        driving.Clear();
    }
}
