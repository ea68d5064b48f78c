using System.Globalization;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Avatars.Containers;
using Quorvale.Avatars.IK;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Avatars;

/// <summary>
/// The avatar templates and the scene objects that serve them: the twelve built-in avatars, the bundle avatar
/// shells, the containers and the display limit with its quantity per quality level.
/// </summary>
public static class AvatarScene
{
    public const string BuiltInTemplatePrefix = "Quorvale Avatar ";
    public const string CustomForMe = "Custom Avatar For Me";
    public const string CustomForOther = "Custom Avatar For Other";

    /// <summary>Layers the avatars' feet do not stand on: the players' own bodies.</summary>
    public const int GroundLayers = ~((1 << 8) | (1 << 9));

    /// <summary>Other users' avatars shown per displayed-avatars quality level.</summary>
    public static IReadOnlyList<(QualityType Level, int Quantity)> VisibleQuantities { get; } =
        [(QualityType.Low, 5), (QualityType.Medium, 10), (QualityType.High, 15), (QualityType.Ultra, 25)];

    public static string BuiltInTemplateName(int id) => BuiltInTemplatePrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Registers the avatar templates (built-in ids 0-11 and the bundle shells); each carries the record of its container's kind.</summary>
    public static void RegisterTemplates()
    {
        foreach (var spec in BuiltInAvatars.All)
        {
            Templates.Register(BuiltInTemplateName(spec.Id), root => BuildBuiltIn(root, spec));
        }
        Templates.Register(CustomForMe, BuildCustomShell);
        Templates.Register(CustomForOther, BuildCustomShell);
    }

    private static void BuildBuiltIn(GameObject root, BuiltInAvatarSpec spec)
    {
        var ik = BuiltInAvatarFactory.BuildAvatar(root, spec);
        if (ik.GrounderRoot is { } ground)
        {
            ground.layers = GroundLayers;
        }
        var avatar = root.AddComponent<QuorvaleAvatar>();
        avatar.Info = new AvatarInfoObject { Type = AvatarType.QUORVALE, Id = spec.Id.ToString(CultureInfo.InvariantCulture) };
        avatar.IKRef = ik;
        avatar.MouthRenderer = root.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.gameObject.name == BuiltInAvatarLook.MouthName);
        avatar.HandControlRef = AddHands(root, ik.Anim, avatar);
    }

    /// <summary>Each hand bone gets its finger pose, gesture controller and visual controller; the root the hand component.</summary>
    private static Components.HandControl AddHands(GameObject root, Animator? animator, AvatarInfo avatar)
    {
        var hands = root.AddComponent<Components.HandControl>();
        hands.AvatarRef = avatar;
        hands.PoseHandRef = PoseHandBone.BuiltIn;
        foreach (var side in new[] { InputVR.Controller.InputHandSideType.LEFT, InputVR.Controller.InputHandSideType.RIGHT })
        {
            var bone = animator?.GetBoneTransform(side == InputVR.Controller.InputHandSideType.LEFT ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            if (bone is null)
            {
                continue;
            }
            var pose = bone.gameObject.AddComponent<PoseHandControl>();
            pose.ControllerSide = side;
            var gestures = bone.gameObject.AddComponent<HandGesturesVisualController>();
            gestures.PoseRef = pose;
            var visual = bone.gameObject.AddComponent<HandPoseVisualController>();
            visual.PoseRef = pose;
            visual.HandGestures = gestures;
            if (side == InputVR.Controller.InputHandSideType.LEFT)
            {
                hands.LeftHand = visual;
                hands.LeftPoseHand = pose;
            }
            else
            {
                hands.RightHand = visual;
                hands.RightPoseHand = pose;
            }
        }
        return hands;
    }

    private static void BuildCustomShell(GameObject root)
    {
        var ik = root.AddComponent<IKController>();
        var avatar = root.AddComponent<CustomAvatar>();
        avatar.Info = new AvatarInfoObject { Type = AvatarType.CUSTOM };
        avatar.IKRef = ik;
        var switcher = root.AddComponent<SwitchAvatar>();
        switcher.IKControllerRef = ik;
        switcher.AvatarDummy = BuildDummy(root.transform);
        // Holds the controller the delivered model is given; it animates nothing of its own.
        var animDummy = new GameObject("Anim Dummy").AddComponent<Animator>();
        animDummy.transform.SetParent(root.transform, false);
        animDummy.runtimeAnimatorController = Animation.AvatarAnimatorControllers.Bundle;
        animDummy.enabled = false;
        switcher.AnimDummy = animDummy;
        switcher.AvatarRef = avatar;
        switcher.VRIKGrounderLayerMask = GroundLayers;
        avatar.SwitcherRef = switcher;
        avatar.HandControlRef = AddCustomHands(root, avatar, ik);
        avatar.GestureAnimationRef = root.AddComponent<CustomGestureAnimationController>();
    }

    /// <summary>
    /// A bundle avatar's hand component, with one visual controller per hand whose pose component writes the
    /// finger values into the model's animator once the model is rigged.
    /// </summary>
    private static Components.HandControl AddCustomHands(GameObject root, AvatarInfo avatar, IKController ik)
    {
        var hands = root.AddComponent<Components.HandControl>();
        hands.AvatarRef = avatar;
        foreach (var side in new[] { InputVR.Controller.InputHandSideType.LEFT, InputVR.Controller.InputHandSideType.RIGHT })
        {
            var go = new GameObject(side == InputVR.Controller.InputHandSideType.LEFT ? "Left Hand Pose" : "Right Hand Pose");
            go.transform.SetParent(root.transform, false);
            var pose = go.AddComponent<CustomAvatarPoseHandControl>();
            pose.ControllerSide = side;
            var visual = go.AddComponent<HandPoseVisualController>();
            visual.IKControllerRef = ik;
            visual.PoseRefCustomAvatar = pose;
            if (side == InputVR.Controller.InputHandSideType.LEFT)
            {
                hands.LeftHand = visual;
            }
            else
            {
                hands.RightHand = visual;
            }
        }
        return hands;
    }

    public static readonly Color DummyColor = new(0.62f, 0.66f, 0.74f, 0.55f);

    /// <summary>A plain translucent figure standing where the custom avatar will be, until its model is rigged.</summary>
    private static GameObject BuildDummy(Transform shell)
    {
        var dummy = new GameObject("Avatar Dummy");
        dummy.transform.SetParent(shell, false);
        var body = Primitives.Create(PrimitiveType.Capsule, DummyColor, "Dummy Body", dummy.transform);
        body.transform.localPosition = new System.Numerics.Vector3(0f, 0.8f, 0f);
        body.transform.localScale = new System.Numerics.Vector3(0.45f, 0.75f, 0.3f);
        var head = Primitives.Create(PrimitiveType.Sphere, DummyColor, "Dummy Head", dummy.transform);
        head.transform.localPosition = new System.Numerics.Vector3(0f, 1.62f, 0f);
        head.transform.localScale = new System.Numerics.Vector3(0.24f, 0.27f, 0.25f);
        foreach (var renderer in dummy.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.sharedMaterial!.transparent = true;
        }
        return dummy;
    }

    /// <summary>Adds the containers, the display limit and (when missing) the bundles manager to the current scene.</summary>
    public static AvatarsContainerControl AddTo()
    {
        if (!Templates.Contains(BuiltInTemplateName(0)))
        {
            RegisterTemplates();
        }
        var root = new GameObject("Avatars");
        var builtIn = root.AddComponent<DefaultAvatarsContainer>();
        builtIn.ContainerType = AvatarType.QUORVALE;
        builtIn.AvatarsContainerForMe = BuiltInAvatars.All.Select(BuiltInTemplate).ToList();
        builtIn.AvatarsContainerForOther = BuiltInAvatars.All.Select(BuiltInTemplate).ToList();
        var custom = root.AddComponent<CustomAvatarContainer>();
        custom.ContainerType = AvatarType.CUSTOM;
        custom.AvatarForMe = new AvatarTemplate(Templates.Get(CustomForMe), new AvatarInfoObject { Type = AvatarType.CUSTOM });
        custom.AvatarForOther = new AvatarTemplate(Templates.Get(CustomForOther), new AvatarInfoObject { Type = AvatarType.CUSTOM });
        // The catalogue of the built-in avatars, with the templates the containers hand out.
        root.AddComponent<QuorvaleAvatarsContainer>().QuorvaleAvatars = BuiltInAvatars.All
            .Select(spec => new QuorvaleAvatarInfo { Gender = spec.Gender, Id = spec.Id, Prefab = Templates.Get(BuiltInTemplateName(spec.Id)) })
            .ToList();
        var control = root.AddComponent<AvatarsContainerControl>();
        control.Containers = [builtIn, custom];
        control.avatarsTrackerConfig = new AvatarsTrackerConfig
        {
            QualityPresets = VisibleQuantities.Select(q => new AvatarsTrackerQualityPreset { QualityLevel = q.Level, VisibleAvatarsQuantity = q.Quantity }).ToArray(),
        };
        if (BundlesManager.Instance is null)
        {
            root.AddComponent<BundlesManager>();
        }
        // The bundles' loads take turns through this queue; without it no bundle avatar ever loads.
        if (!Builder.Queue.BundlesLoadingQueue.Exists)
        {
            root.AddComponent<Builder.Queue.BundlesLoadingQueue>();
        }
        return control;
    }

    private static AvatarTemplate BuiltInTemplate(BuiltInAvatarSpec spec) =>
        new(Templates.Get(BuiltInTemplateName(spec.Id)), new AvatarInfoObject { Type = AvatarType.QUORVALE, Id = spec.Id.ToString(CultureInfo.InvariantCulture) });
}
