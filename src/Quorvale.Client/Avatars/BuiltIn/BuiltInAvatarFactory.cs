using Quorvale.Avatars.Animation;
using Quorvale.Avatars.IK;
using Quorvale.Engine;

namespace Quorvale.Avatars.BuiltIn;

/// <summary>
/// Builds the model of a built-in avatar: the skeleton with its bone map, an animator on the headset controller,
/// the pose buffer its clips write into, the body solver with its ground contact, and its primitive shapes.
/// </summary>
public static class BuiltInAvatarFactory
{
    public static GameObject CreateModel(BuiltInAvatarSpec spec, Transform? parent = null)
    {
        var model = new GameObject($"Quorvale Avatar {spec.Id} Model");
        if (parent is not null)
        {
            model.transform.SetParent(parent, false);
        }
        var humanoid = HumanoidSkeletonBuilder.Build(model, spec);
        BuiltInAvatarLook.Dress(humanoid, spec);
        var animator = model.AddComponent<Animator>();
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBodyBones)i;
            if (humanoid.GetBoneTransform(bone) is { } t)
            {
                animator.SetBoneTransform(bone, t);
            }
        }
        animator.runtimeAnimatorController = AvatarAnimatorControllers.Vr;
        model.AddComponent<HumanoidPose>().humanoid = humanoid;
        var ik = model.AddComponent<BodyIk>();
        ik.references = humanoid;
        // The animation writes the whole pose every frame.
        ik.fixTransforms = false;
        model.AddComponent<GroundContact>();
        return model;
    }

    /// <summary>The avatar object: a root with the IK controller, which places it under the head, and the model below it.</summary>
    public static IKController CreateAvatar(BuiltInAvatarSpec spec, Transform? parent = null)
    {
        var root = new GameObject($"Quorvale Avatar {spec.Id}");
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }
        return BuildAvatar(root, spec);
    }

    /// <summary>Fills <paramref name="root"/> with the model and the IK controller bound to it.</summary>
    public static IKController BuildAvatar(GameObject root, BuiltInAvatarSpec spec)
    {
        var model = CreateModel(spec, root.transform);
        var controller = root.AddComponent<IKController>();
        controller.RootModel = model.transform;
        controller.Anim = model.GetComponent<Animator>();
        controller.IKRoot = model.GetComponent<BodyIk>();
        controller.GrounderRoot = model.GetComponent<GroundContact>();
        return controller;
    }
}
