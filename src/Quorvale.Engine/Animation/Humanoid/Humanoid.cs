using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Which transform of a model plays each humanoid bone, and the model's rest pose (captured once), which the
/// animation clips and the body solver measure from. Sits on the model's root object.
/// </summary>
public sealed class Humanoid : Component
{
    private static readonly Dictionary<string, HumanBodyBones> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["pelvis"] = HumanBodyBones.Hips,
        ["spine1"] = HumanBodyBones.Chest,
        ["spine2"] = HumanBodyBones.UpperChest,
        ["leftupleg"] = HumanBodyBones.LeftUpperLeg,
        ["rightupleg"] = HumanBodyBones.RightUpperLeg,
        ["leftleg"] = HumanBodyBones.LeftLowerLeg,
        ["rightleg"] = HumanBodyBones.RightLowerLeg,
        ["lefttoebase"] = HumanBodyBones.LeftToes,
        ["righttoebase"] = HumanBodyBones.RightToes,
        ["leftarm"] = HumanBodyBones.LeftUpperArm,
        ["rightarm"] = HumanBodyBones.RightUpperArm,
        ["leftforearm"] = HumanBodyBones.LeftLowerArm,
        ["rightforearm"] = HumanBodyBones.RightLowerArm,
    };

    private readonly Transform?[] bones = new Transform?[HumanBones.Count];
    private readonly Vector3[] restLocalPosition = new Vector3[HumanBones.Count];
    private readonly Quaternion[] restLocalRotation = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] restModelRotation = new Quaternion[HumanBones.Count];
    private readonly Vector3[] restModelPosition = new Vector3[HumanBones.Count];

    public bool HasRestPose { get; private set; }

    /// <summary>Bumped whenever the bone table changes, so users can rebuild what they derived from it.</summary>
    public int Version { get; private set; }

    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        var i = (int)bone;
        if (i < 0 || i >= bones.Length)
        {
            return null;
        }
        var t = bones[i];
        return t is null || t.IsDestroyed ? null : t;
    }

    public bool HasBone(HumanBodyBones bone) => GetBoneTransform(bone) is not null;

    public void SetBone(HumanBodyBones bone, Transform? boneTransform)
    {
        var i = (int)bone;
        if (i < 0 || i >= bones.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone.");
        }
        bones[i] = boneTransform;
        HasRestPose = false;
        Version++;
    }

    /// <summary>The required bones that are not mapped.</summary>
    public IReadOnlyList<HumanBodyBones> MissingRequired() => HumanBones.Required.Where(b => !HasBone(b)).ToList();

    /// <summary>
    /// Maps bones from the names of the transforms under <paramref name="root"/>: the bone's own name first
    /// (ignoring case, a "prefix:" and separators), then common aliases. Answers how many bones it mapped.
    /// </summary>
    public int MapByNames(Transform root)
    {
        var mapped = 0;
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (ReferenceEquals(t, root) && t.parent is not null)
            {
                continue;
            }
            if (TryParseBoneName(t.gameObject.name, out var bone) && !HasBone(bone))
            {
                bones[(int)bone] = t;
                mapped++;
            }
        }
        HasRestPose = false;
        Version++;
        return mapped;
    }

    public static bool TryParseBoneName(string name, out HumanBodyBones bone)
    {
        var colon = name.LastIndexOf(':');
        var key = (colon >= 0 ? name[(colon + 1)..] : name).Replace("_", string.Empty).Replace(" ", string.Empty).Replace(".", string.Empty);
        if (Enum.TryParse(key, true, out bone) && bone != HumanBodyBones.LastBone && Enum.IsDefined(bone) && !int.TryParse(key, out _))
        {
            return true;
        }
        return Aliases.TryGetValue(key, out bone);
    }

    /// <summary>Stores the current local pose of every mapped bone as the rest pose.</summary>
    public void CaptureRestPose()
    {
        var rootRotation = Quaternion.Inverse(transform.rotation);
        for (var i = 0; i < bones.Length; i++)
        {
            var t = GetBoneTransform((HumanBodyBones)i);
            if (t is null)
            {
                continue;
            }
            restLocalPosition[i] = t.localPosition;
            restLocalRotation[i] = t.localRotation;
            restModelRotation[i] = Quaternion.Normalize(rootRotation * t.rotation);
            restModelPosition[i] = transform.InverseTransformPoint(t.position);
        }
        HasRestPose = true;
    }

    private void EnsureRestPose()
    {
        if (!HasRestPose)
        {
            CaptureRestPose();
        }
    }

    public Quaternion RestLocalRotation(HumanBodyBones bone)
    {
        EnsureRestPose();
        return restLocalRotation[(int)bone];
    }

    public Vector3 RestLocalPosition(HumanBodyBones bone)
    {
        EnsureRestPose();
        return restLocalPosition[(int)bone];
    }

    /// <summary>The bone's rest rotation relative to this object.</summary>
    public Quaternion RestModelRotation(HumanBodyBones bone)
    {
        EnsureRestPose();
        return restModelRotation[(int)bone];
    }

    /// <summary>The bone's rest position in this object's space.</summary>
    public Vector3 RestModelPosition(HumanBodyBones bone)
    {
        EnsureRestPose();
        return restModelPosition[(int)bone];
    }

    /// <summary>Puts every mapped bone back into its rest pose.</summary>
    public void ResetToRestPose()
    {
        EnsureRestPose();
        for (var i = 0; i < bones.Length; i++)
        {
            GetBoneTransform((HumanBodyBones)i)?.SetLocalPositionAndRotation(restLocalPosition[i], restLocalRotation[i]);
        }
    }
}
