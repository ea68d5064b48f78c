/*
 * Takes a loaded template from CustomAvatar.LoadAvatarDone through TrySwitch, which replaces the
 * previous model and starts the SetUp routine. SetUp works in five stages with pauses between
 * them, and later stages read the fields that earlier ones filled, so their order matters.
 * FinishFBTcal closes the process: at once for other users, after the calibration event for the
 * local one. From then on AnimatorProcess copies bone poses to the first-person copy after each
 * solve, and the effects setting acts on the connected lists gathered in stage five.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.IK;
using Quorvale.BundleSystem.Assets;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.BundleObject;
using Quorvale.Settings;
using Quorvale.Startup;

/// <summary>
/// Rigs a delivered avatar model on the custom avatar shell: maps its humanoid bones, adds the animator, the body
/// solver and its ground contact, binds them to the IK controller and the rig targets, makes the local user's
/// first-person copy and shadow clones, restricts the model's effects, then raises the shell's events. Each step
/// is guarded, so a model missing bones or parts still gets through to the end.
/// </summary>
public sealed class SwitchAvatar : Behaviour, ISettingsWatcher
{
    /// <summary>
    /// Waited four times, once after each of the first four stages; with SettlePause the set-up
    /// takes at least about 0.73 seconds.
    /// </summary>
    public const float StepPause = 0.1f;
    public const float SettlePause = 0.33f;

    /// <summary>Renderer layers of the local user's own avatar, its first-person copy and its shadow-only clones.</summary>
    public const int LocalAvatarLayer = 8;
    public const int FirstPersonLayer = 21;
    public const int ShadowOnlyLayer = 24;

    public const string FirstPersonName = "AvatarRigFP";

    /// <summary>
    /// This limit and those for light range and particles are upper bounds: a model's own smaller
    /// value is kept.
    /// </summary>
    public const float MaxAudioDistance = 20f;
    public const float MaxLightRange = 5f;
    public const float DirectionalToSpotAngle = 90f;
    public const int MaxParticles = 2000;

    public GameObject? AvatarDummy;
    public Animator? AnimDummy;
    public IKController? IKControllerRef;
    /// <summary>
    /// All bits set, so the ground contact considers every layer unless the scene narrows it.
    /// </summary>
    public int VRIKGrounderLayerMask = ~0;
    public CustomAvatar? AvatarRef;

    private Template? avatarConfigPrefab;
    private GameObject? spawnedAvatar;
    private GameObject? mirroredAvatar;
    private Animator? animRef;
    private Animator? mirroredAvatarAnimator;
    private BodyIk? vrikRef;
    private GroundContact? grounderRef;
    /// <summary>
    /// The three rotations are read in stage one and used in stage four. Identity stands in for a
    /// bone the model lacks.
    /// </summary>
    private Quaternion headRotation = Quaternion.Identity;
    private Quaternion leftHandRotation = Quaternion.Identity;
    private Quaternion rightHandRotation = Quaternion.Identity;
    private Renderer[] avatarRenderers = [];
    private Renderer[] mirroredAvatarRenderers = [];
    private readonly List<Renderer> shadowRenderers = [];
    /// <summary>
    /// The connected lists hold the effects of both the model and its first-person copy, so one
    /// switch reaches both.
    /// </summary>
    private readonly List<Renderer> connectedTrails = [];
    private readonly List<Renderer> connectedLines = [];
    /// <summary>
    /// Keyed by reference, so two materials with equal values keep separate entries. The value is
    /// the shader to put back when effects are switched on.
    /// </summary>
    private readonly Dictionary<Material, Shader?> connectedShaders = new(ReferenceEqualityComparer.Instance);
    private readonly List<Light> connectedLights = [];
    private readonly List<AudioSource> connectedAudios = [];
    private readonly List<ParticleSystem> connectedParticles = [];
    /// <summary>
    /// The running set-up, kept so that a new delivery can stop it; null once it has finished.
    /// </summary>
    private Routine? setUp;

    /// <summary>
    /// Turns a destroyed object into a real null, so that callers can use ?. and is patterns, which
    /// test only the reference.
    /// </summary>
    public GameObject? SpawnedAvatar => spawnedAvatar ? spawnedAvatar : null;

    public GameObject? MirroredAvatar => mirroredAvatar ? mirroredAvatar : null;

    public IReadOnlyList<Renderer> ShadowRenderers => shadowRenderers;

    /// <summary>
    /// Null until stage one has rigged the model, and for bones the model does not have.
    /// </summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => animRef ? animRef!.GetBoneTransform(bone) : null;

    public Transform? GetHeadBone => GetBoneTransform(HumanBodyBones.Head);

    public Transform? GetLeftHandBone => GetBoneTransform(HumanBodyBones.LeftHand);

    public Transform? GetRightHandBone => GetBoneTransform(HumanBodyBones.RightHand);

    public Transform? GetHipsBone => GetBoneTransform(HumanBodyBones.Hips);

    public AvatarConfig? GetAvatarConfig => SpawnedAvatar?.GetComponentInChildren<AvatarConfig>(true);

    public Animator? GetAnimatorRef => animRef;

    public Animator? GetAnimatorFirstRef => mirroredAvatarAnimator;

    public BodyIk? GetVRIKRef => vrikRef;

    public GroundContact? GetGrounderRef => grounderRef;

    public bool IsMy => AvatarRef && AvatarRef!.IsMy;

    /// <summary>
    /// A missing shell counts as 2D, which leaves the body solver disabled and skips the local
    /// copies.
    /// </summary>
    private bool Is2D => !AvatarRef || AvatarRef!.GetLaunchMode == (int)LaunchModeType.MODE_2D;

    protected override void OnEnable()
    {
        SettingsControl.AddSettingWatcher(this);
        // Solved is the moment when the model's bones have their final pose for the frame; copying
        // earlier would leave the first-person copy behind.
        EngineLoop.Current.Service<IkService>().Solved += AnimatorProcess;
    }

    protected override void OnDisable()
    {
        SettingsControl.RemoveSettingWatcher(this);
        EngineLoop.Current.Service<IkService>().Solved -= AnimatorProcess;
    }

    public void TrySwitch(Template? template)
    {
        avatarConfigPrefab = template;
        // A null template returns before anything is stopped or destroyed, so a model already in
        // place stays.
        if (template is null)
        {
            Log.Error("Can`t instantiate avatar because it is null");
            return;
        }
        // A second delivery replaces the first model (and its copies) rather than leaving it standing.
        StopRoutine(setUp);
        // Follows the stop of the old routine, which would otherwise go on adding components to a
        // destroyed model.
        DestroyModel();
        spawnedAvatar = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        AvatarRef?.RaiseInstantiated(spawnedAvatar);
        // The lists still point at the previous model's effects and must be empty before stage
        // five adds the new ones.
        CleanCustomEffects();
        setUp = StartRoutine(SetUp(spawnedAvatar, template));
    }

    private void DestroyModel()
    {
        // Clones hang beside the renderers they copy and may already have gone with them, hence
        // the check on each.
        foreach (var clone in shadowRenderers)
        {
            if (clone)
            {
                Destroy(clone.gameObject);
            }
        }
        shadowRenderers.Clear();
        if (mirroredAvatar)
        {
            Destroy(mirroredAvatar!);
        }
        if (spawnedAvatar)
        {
            Destroy(spawnedAvatar!);
        }
        mirroredAvatar = null;
        mirroredAvatarAnimator = null;
        spawnedAvatar = null;
    }

    protected override void OnDestroy() => DestroyModel();

    /// <summary>
    /// Runs one stage and logs what it throws under the label. The rest of that stage is lost, but
    /// the routine goes on to the next. The stages are delegates because C# allows no yield inside
    /// a try block that has a catch.
    /// </summary>
    private static void Step(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ExceptionHelpers.Log(ex, label);
        }
    }

    private IEnumerator SetUp(GameObject model, Template template)
    {
        Step("SetUp Components state 1 :", () =>
        {
            vrikRef = model.AddComponent<BodyIk>();
            // Kept off until the references, rig targets and controller are bound in the later
            // stages.
            vrikRef.enabled = false;
            // Rig comes before the next line because it adds the Humanoid when the model has none.
            animRef = Rig(model);
            vrikRef.references = model.GetComponent<Humanoid>();
            vrikRef.fixTransforms = false;
            // Read while the model still stands unrotated at the origin, so these world rotations
            // are also relative to the model. ResetPoints later writes them as local rotations,
            // which would be wrong if they were read after the parenting below.
            headRotation = GetHeadBone?.rotation ?? Quaternion.Identity;
            leftHandRotation = GetLeftHandBone?.rotation ?? Quaternion.Identity;
            rightHandRotation = GetRightHandBone?.rotation ?? Quaternion.Identity;
            model.transform.SetParent(transform, false);
            model.transform.localPosition = Vector3.Zero;
        });
        yield return new WaitForSeconds(StepPause);
        Step("SetUp Components state 2 :", () =>
        {
            // The dummy's controller is preferred, with the shared bundle controller as the
            // alternative. If stage one failed before setting animRef, this throws and the whole
            // stage is skipped.
            animRef!.runtimeAnimatorController = AnimDummy ? AnimDummy!.runtimeAnimatorController : AvatarAnimatorControllers.Bundle;
            animRef.updateMode = AnimatorUpdateMode.Normal;
            // The controller's finger parameters curl the model's finger bones.
            var fingers = model.AddComponent<FingerCurlDriver>();
            fingers.animator = animRef;
            fingers.humanoid = model.GetComponent<Humanoid>();
            grounderRef = model.AddComponent<GroundContact>();
            grounderRef.layers = VRIKGrounderLayerMask;
            grounderRef.maxStep = 1f;
        });
        yield return new WaitForSeconds(StepPause);
        Step("StUp Components state 3 :", () =>
        {
            // A missing controller throws here, and Step logs it.
            var ik = IKControllerRef!;
            ik.Anim = animRef;
            ik.RootModel = model.transform;
            ik.IKRoot = vrikRef;
            ik.GrounderRoot = grounderRef;
        });
        yield return new WaitForSeconds(StepPause);
        Step("SetUp Components state 4 :", () =>
        {
            var shell = AvatarRef!;
            // The targets bound here are the same shell points that ResetPoints then places and
            // turns to match the model's bones.
            IKControllerRef?.SetTargetPoints(shell.GetHeadPoint, shell.GetLeftHandPoint, shell.GetRightHandPoint);
            shell.ResetPoints(headRotation, leftHandRotation, rightHandRotation);
        });
        yield return new WaitForSeconds(StepPause);
        Step("SetUp Components state 5 :", () =>
        {
            // Collected before the shadow clones exist, so the clones are not treated as parts of
            // the model. Inactive renderers are included.
            avatarRenderers = model.GetComponentsInChildren<Renderer>(true);
            if (!Is2D)
            {
                var config = GetAvatarConfig;
                // A model whose config has a RenderingPath other than 0 keeps its own shaders. The
                // switch comes before GetCustomEffects, which records the shader to restore later.
                if (config is null || config.RenderingPath == 0)
                {
                    SwitchMaterials(avatarRenderers);
                }
                // The copy hides the user's own head by shrinking its bone, so without a head bone
                // no copies are made.
                if (GetHeadBone is not null && IsMy)
                {
                    MakeLocalCopies(template);
                }
            }
            // The copy's effects were already added in MakeLocalCopies. Both sets must be in the
            // lists before they are restricted and before the setting is applied to them.
            GetCustomEffects(model.transform, avatarRenderers);
            RestrictCustomEffects();
            LoadSetting();
            SetUpHands();
            model.transform.localRotation = Quaternion.Identity;
            if (!Is2D && vrikRef is not null)
            {
                // Enabled near the end of the stage, once the targets are bound and the model's
                // rotation is reset.
                vrikRef.enabled = true;
            }
            AvatarRef!.RaiseInitialized(AvatarRef.GetAvatarType);
        });
        yield return new WaitForSeconds(SettlePause);
        if (AvatarRef)
        {
            // Removing first keeps a single subscription when a second model is delivered;
            // otherwise FinishFBTcal would run twice per event.
            AvatarRef!.OnAvatarFBTCalDone -= FinishFBTcal;
            AvatarRef.OnAvatarFBTCalDone += FinishFBTcal;
            // The own avatar only announces that it is ready, and FinishFBTcal waits for
            // OnAvatarFBTCalDone. Another user's has nothing to wait for and finishes here.
            if (IsMy)
            {
                AvatarRef.RaiseReadyForFBTCal(animRef);
            }
            else
            {
                FinishFBTcal(animRef);
            }
        }
        // The placeholder stays until the model has been through its stages, and stage two may
        // still read the dummy's animator controller.
        if (AvatarDummy)
        {
            Destroy(AvatarDummy!);
        }
        setUp = null;
    }

    /// <summary>
    /// The shell's hands now drive the model's animator: the own avatar's through the hand visual controllers (then
    /// bound to the controllers' buttons), another user's through pose components on the model's hand bones. The
    /// gesture animations read those hands and write every animator of the model and its first-person copy.
    /// </summary>
    private void SetUpHands()
    {
        if (AvatarRef!.HandControlRef is { } hands)
        {
            hands.SetVisualCountDownParent(GetLeftHandBone, GetRightHandBone);
            hands.SetPoseRef(null, null);
            hands.LeftHand?.InitForCustomAvatar();
            hands.RightHand?.InitForCustomAvatar();
            if (!IsMy)
            {
                hands.InitForCustomAvatar();
            }
            hands.BindControllers();
        }
        if (AvatarRef.GestureAnimationRef is { } gestures)
        {
            var animation = AvatarRef.PlayerManagerRef ? AvatarRef.PlayerManagerRef!.GetAnimationRef : null;
            gestures.animationControl = animation;
            if (animation is not null)
            {
                // The link goes both ways: the gestures know the player's animation control, and
                // that control knows them.
                animation.customGestureAnimationController = gestures;
            }
            gestures.SetupGestureVisualControllers(AvatarRef.HandControlRef?.GetLeftHandGesturesVisualController, AvatarRef.HandControlRef?.GetRightHandGesturesVisualController);
            // The first argument is null for other users and in 2D, where no first-person copy is
            // made.
            gestures.RefreshAnimatorsLists(mirroredAvatarAnimator, animRef);
        }
    }

    /// <summary>Skins the model's meshes, maps its humanoid bones and hands them to its animator (added when missing).</summary>
    private static Animator Rig(GameObject model)
    {
        // The steps build on each other: the bones are mapped before the rest pose is captured,
        // and the animator takes its bones from the finished map. Used for the model and for its
        // first-person copy.
        ModelSkinning.BindAll(model);
        var humanoid = model.GetComponent<Humanoid>() ?? model.AddComponent<Humanoid>();
        AvatarBones.Map(model, humanoid);
        humanoid.CaptureRestPose();
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        for (var i = 0; i < HumanBones.Count; i++)
        {
            // Unmapped bones are passed over, so GetBoneTransform on the animator has nothing for
            // them.
            if (humanoid.GetBoneTransform((HumanBodyBones)i) is { } bone)
            {
                animator.SetBoneTransform((HumanBodyBones)i, bone);
            }
        }
        if (model.GetComponent<HumanoidPose>() is null)
        {
            model.AddComponent<HumanoidPose>().humanoid = humanoid;
        }
        return animator;
    }

    /// <summary>
    /// The local user sees their own model through the first-person copy (head shrunk away, drawn only by their eye
    /// camera) and casts shadows from clones that draw nothing else; the model itself goes where the eye camera does not look.
    /// </summary>
    private void MakeLocalCopies(Template template)
    {
        // The eye camera does not draw this model, yet its bones must keep moving because the copy
        // and the shadow clones follow them.
        animRef!.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        foreach (var renderer in avatarRenderers)
        {
            renderer.gameObject.layer = LocalAvatarLayer;
            if (renderer.GetComponent<CpuSkinnedMesh>() is { } skinned)
            {
                skinned.updateWhenOffscreen = true;
            }
            // Only mesh renderers cast through a clone; trails and lines get none, and neither
            // does a skinned mesh whose data cannot be copied.
            if (renderer is MeshRenderer && CloneInPlace(renderer) is { } clone)
            {
                clone.gameObject.layer = ShadowOnlyLayer;
                clone.shadowCastingMode = ShadowCastingMode.ShadowsOnly;
                shadowRenderers.Add(clone);
            }
        }
        // Made from the template rather than from the rigged model, so it starts without the
        // solver and ground contact added in the earlier stages.
        mirroredAvatar = template.Instantiate(transform.position, transform.rotation, transform);
        mirroredAvatar.name = FirstPersonName;
        mirroredAvatarAnimator = Rig(mirroredAvatar);
        // The copy is posed from the model's bones each frame; its own animator would only fight that.
        mirroredAvatarAnimator.enabled = false;
        mirroredAvatarRenderers = mirroredAvatar.GetComponentsInChildren<Renderer>(true);
        foreach (var renderer in mirroredAvatarRenderers)
        {
            renderer.gameObject.layer = FirstPersonLayer;
            if (renderer.GetComponent<CpuSkinnedMesh>() is { } skinned)
            {
                skinned.updateWhenOffscreen = true;
            }
        }
        if (mirroredAvatarAnimator.GetBoneTransform(HumanBodyBones.Head) is { } head)
        {
            // Zero scale collapses the head and whatever hangs from it. It lasts because
            // AnimatorProcess writes only positions and rotations.
            head.localScale = Vector3.Zero;
        }
        IKControllerRef!.AvatarRig = mirroredAvatar;
        GetCustomEffects(mirroredAvatar.transform, mirroredAvatarRenderers);
    }

    /// <summary>A copy of a mesh renderer's object beside it (same parent and pose) that draws the same mesh.</summary>
    private static MeshRenderer? CloneInPlace(Renderer source)
    {
        var original = source.gameObject;
        var go = new GameObject(original.name + " Shadow");
        // Sharing the parent makes the clone follow the parent's movement; the local pose and
        // scale are copied once.
        go.transform.SetParent(original.transform.parent, false);
        go.transform.SetLocalPositionAndRotation(original.transform.localPosition, original.transform.localRotation);
        go.transform.localScale = original.transform.localScale;
        var filter = go.AddComponent<MeshFilter>();
        if (original.GetComponent<CpuSkinnedMesh>() is { } skinned)
        {
            if (!go.AddComponent<CpuSkinnedMesh>().CopyFrom(skinned))
            {
                // Removes the half-built object, so that a failed copy leaves no empty clone in
                // the scene.
                Destroy(go);
                return null;
            }
        }
        else
        {
            filter.sharedMesh = original.GetComponent<MeshFilter>()?.sharedMesh;
        }
        var renderer = go.AddComponent<MeshRenderer>();
        // The material is shared with the source, so a later change of shader shows on both.
        renderer.sharedMaterial = source.sharedMaterial;
        return renderer;
    }

    /// <summary>Draws every material with the client's own shader of the same name, where there is one.</summary>
    public static void SwitchMaterials(IEnumerable<Renderer> renderers)
    {
        foreach (var renderer in renderers)
        {
            // A material without a shader is looked up under the standard name. When the client
            // has no shader of that name, the material keeps what it has.
            if (renderer.sharedMaterial is { } material && Shader.Find(material.shader?.name ?? Shader.StandardName) is { } own)
            {
                material.shader = own;
            }
        }
    }

    private void CleanCustomEffects()
    {
        connectedTrails.Clear();
        connectedLines.Clear();
        connectedShaders.Clear();
        connectedLights.Clear();
        connectedAudios.Clear();
        connectedParticles.Clear();
    }

    /// <summary>
    /// Appends without clearing, as it runs once for the first-person copy and once for the model;
    /// TrySwitch empties the lists beforehand.
    /// </summary>
    private void GetCustomEffects(Transform root, IEnumerable<Renderer> renderers)
    {
        connectedAudios.AddRange(root.GetComponentsInChildren<AudioSource>(true));
        connectedLights.AddRange(root.GetComponentsInChildren<Light>(true));
        connectedParticles.AddRange(root.GetComponentsInChildren<ParticleSystem>(true));
        foreach (var renderer in renderers)
        {
            // A material used by several renderers is recorded once, with the shader it had when
            // first met.
            if (renderer.sharedMaterial is { } material && !connectedShaders.ContainsKey(material))
            {
                connectedShaders[material] = material.shader;
            }
            switch (renderer)
            {
                case TrailRenderer:
                    connectedTrails.Add(renderer);
                    break;
                case LineRenderer:
                    connectedLines.Add(renderer);
                    break;
            }
        }
    }

    private void RestrictCustomEffects()
    {
        foreach (var audio in connectedAudios)
        {
            audio.spatialBlend = 1f;
            // A distance of 500 becomes 20, while one of 5 stays 5.
            audio.maxDistance = MathF.Min(audio.maxDistance, MaxAudioDistance);
        }
        foreach (var light in connectedLights)
        {
            // A directional light reaches everywhere whatever its range, so it becomes a spot
            // light first and the range limit below takes effect.
            if (light.type == LightType.Directional)
            {
                light.type = LightType.Spot;
                light.spotAngle = DirectionalToSpotAngle;
            }
            light.range = MathF.Min(light.range, MaxLightRange);
        }
        foreach (var particles in connectedParticles)
        {
            particles.collision.enabled = false;
            particles.maxParticles = Math.Min(particles.maxParticles, MaxParticles);
        }
    }

    /// <summary>Switches the model's sounds, lights, particles, lines and trails, and its own shaders, on or off.</summary>
    public void SwitchCustomEffects(bool enabled)
    {
        // Effects destroyed since they were gathered are filtered out here and in the loops below.
        foreach (var audio in connectedAudios.Where(a => a))
        {
            audio.enabled = enabled;
        }
        foreach (var light in connectedLights.Where(l => l))
        {
            light.enabled = enabled;
        }
        foreach (var particles in connectedParticles.Where(p => p))
        {
            if (enabled)
            {
                particles.Play();
            }
            else
            {
                particles.Stop();
            }
        }
        foreach (var renderer in connectedLines.Concat(connectedTrails).Where(r => r))
        {
            renderer.enabled = enabled;
        }
        var standard = Shader.Standard;
        // One scratch material serves the whole loop, since each pass overwrites it before reading
        // it back.
        var temporary = new Material();
        foreach (var (material, original) in connectedShaders)
        {
            // Keep the material's values across the change of shader.
            temporary.CopyPropertiesFromMaterial(material);
            // Switching on restores the recorded shader and switching off uses the standard one.
            // The record itself is not changed, so the switch can be repeated in either direction.
            material.shader = enabled ? original : standard;
            material.CopyPropertiesFromMaterial(temporary);
        }
    }

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_AVATARS_EFFECTS));

    public void ChangeSetting(SettingValueData data)
    {
        // Other settings and a setting without a value leave the effects as they are.
        if (data.Setting != SettingType.ENABLE_AVATARS_EFFECTS || !data.IsHaveValue())
        {
            return;
        }
        SwitchCustomEffects(data.GetValue<bool>());
    }

    /// <summary>Each frame, once the solvers have run: the first-person copy takes the model's bone poses.</summary>
    public void AnimatorProcess()
    {
        // Other users' avatars and 2D users have no copy and leave here. The check also covers the
        // time between deliveries, when DestroyModel has cleared the copy.
        if (mirroredAvatarAnimator is null || !mirroredAvatar || animRef is null || !animRef)
        {
            return;
        }
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBodyBones)i;
            if (animRef.GetBoneTransform(bone) is { } from && mirroredAvatarAnimator.GetBoneTransform(bone) is { } to)
            {
                // World poses are copied because the two models need not share a parent pose.
                // Scale is left alone, which keeps the copy's head hidden.
                to.SetPositionAndRotation(from.position, from.rotation);
            }
        }
    }

    public void FinishFBTcal(Animator? animator)
    {
        // Changes nothing if stage five has already enabled the solver; in 2D it stays off.
        if (!Is2D && vrikRef is not null && vrikRef)
        {
            vrikRef.enabled = true;
        }
        if (AvatarRef)
        {
            // The player is scaled to the avatar before Switched hides the download progress.
            AvatarRef!.ScalePlayerToAvatar();
            AvatarRef.Switched();
        }
    }

    public void OnDisconnect()
    {
    }
}
