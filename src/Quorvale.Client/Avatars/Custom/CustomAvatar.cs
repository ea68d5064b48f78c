using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.Containers;
using Quorvale.Avatars.IK;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.Cache;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.BundleObject;
using Quorvale.Startup;

namespace Quorvale.Avatars;

/// <summary>
/// The empty shell a bundle avatar loads into: it asks the player's bundle consumer for the bundle its selection
/// names (another user's only while the display limit allows them) and hands the loaded model to the switcher.
/// </summary>
public sealed class CustomAvatar : AvatarInfo
{
    /// <summary>Where a desktop user's own hand targets rest under the head.</summary>
    public static readonly Vector3 DesktopLeftHand = new(-0.273f, -0.707f, 0.051f);
    public static readonly Vector3 DesktopRightHand = new(0.256f, -0.692f, 0.078f);

    public SwitchAvatar? SwitcherRef;
    private PartAvatarTransfer? partsAvatar;
    private BundleControl? subscribedTo;

    public Transform? GetHeadPoint => partsAvatar?.Head;

    public Transform? GetLeftHandPoint => partsAvatar?.LeftHand;

    public Transform? GetRightHandPoint => partsAvatar?.RightHand;

    public AvatarConfig? GetAvatarConfig => SwitcherRef ? SwitcherRef!.GetAvatarConfig : null;

    public LipTrackingConfig? GetLipTrackingConfig => GetAvatarConfig?.LipSync;

    public EyeTrackingConfig? GetEyeTrackingConfig => GetAvatarConfig?.EyeTracking;

    private BundleControl? Bundle => PlayerManagerRef ? PlayerManagerRef!.GetBundleRef : null;

    public override void Initialize(PartAvatarTransfer? parts)
    {
        partsAvatar = parts;
        var player = PlayerManagerRef;
        var slot = player ? player!.GetAvatarRef : null;
        if (IKRef && slot is not null)
        {
            IKRef!.Init(slot, parts);
        }
        if (player && player!.gameObject.activeInHierarchy)
        {
            player.GetScaleRef?.ChangeStateOfEnableScale(false);
            if (IsMy)
            {
                slot?.AvatarParts.SetToDefault();
            }
        }
        if (!IsMy && !(AvatarsContainerControl.Instance?.IsAvatarSpawnAllow(player ? player!.Id : 0) ?? false))
        {
            return;
        }
        StartSwitchAvatar(Bundle);
    }

    public void StartSwitchAvatar(BundleControl? bundle)
    {
        if (bundle is null || bundle.IsLoading || bundle.IsLoaded)
        {
            return;
        }
        var player = PlayerManagerRef;
        var record = player ? player!.GetAvatarRef?.GetSelectedAvatarInfo : null;
        if (record is null)
        {
            Log.Error("Error start load avatar. Code [20]");
            return;
        }
        BundleInfoBase descriptor;
        try
        {
            descriptor = new BundleInfoBase(record.GetBundleId(), (int)BundleType.AVATAR, record.UserId, player!.Id, IsMy);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            ExceptionHelpers.Log(ex, "Error start load avatar. Code [20]");
            return;
        }
        Log.Info("Download avatar started [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + descriptor);
        if (subscribedTo is not null)
        {
            subscribedTo.OnLoadComplete -= LoadAvatarDone;
        }
        bundle.OnLoadComplete += LoadAvatarDone;
        subscribedTo = bundle;
        bundle.TryLoadBundle(descriptor);
    }

    public void LoadAvatarDone(BundleLoadedResponse response)
    {
        Log.Info("Download avatar complete [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + response);
        if (response.IsEmpty())
        {
            Log.Error("This bundle loaded response is Empty!");
        }
        var template = response.GetLoadedObjectAs<Template>();
        RaiseLoaded(template);
        SwitcherRef?.TrySwitch(template);
    }

    /// <summary>Puts the rig targets on the spawned model's bones: the rotations are the bones' world rotations at spawn.</summary>
    public void ResetPoints(Quaternion head, Quaternion left, Quaternion right)
    {
        SetPoint(GetHeadPoint, Vector3.Zero, head, true, true);
        var desktopOwn = IsMy && GetLaunchMode == (int)LaunchModeType.MODE_2D;
        SetPoint(GetLeftHandPoint, desktopOwn ? DesktopLeftHand : Vector3.Zero, left, true, true);
        SetPoint(GetRightHandPoint, desktopOwn ? DesktopRightHand : Vector3.Zero, right, true, true);
    }

    public static void SetPoint(Transform? point, Vector3 position, Quaternion rotation, bool isLocalPos, bool isLocalRot)
    {
        if (point is null || !point)
        {
            return;
        }
        if (isLocalPos)
        {
            point.localPosition = position;
        }
        else
        {
            point.position = position;
        }
        if (isLocalRot)
        {
            point.localRotation = rotation;
        }
        else
        {
            point.rotation = rotation;
        }
    }

    public override bool IsLoading() => Bundle?.IsLoading ?? false;

    public override bool IsLoaded() => Bundle?.IsLoaded ?? false;

    public override void OnDisconnect()
    {
        base.OnDisconnect();
        if (subscribedTo is not null)
        {
            subscribedTo.OnLoadComplete -= LoadAvatarDone;
            subscribedTo = null;
        }
    }

    /// <summary>The player's bundle consumer hides its progress once the model is in place.</summary>
    internal void Switched() => Bundle?.AvatarSwitched();
}

/// <summary>
/// Rigs a delivered avatar model on the shell: maps its humanoid bones, adds the animator, the body solver and its
/// ground contact, binds them to the IK controller and the rig targets, then raises the shell's initialised event.
/// Each step is guarded, so a model missing bones or parts still gets through to the end.
/// </summary>
public sealed class SwitchAvatar : Behaviour
{
    public const float StepPause = 0.1f;
    public const float SettlePause = 0.33f;

    public IKController? IKControllerRef;
    public CustomAvatar? AvatarRef;
    public int VRIKGrounderLayerMask = ~0;

    private GameObject? spawnedAvatar;
    private Animator? animRef;
    private BodyIk? vrikRef;
    private GroundContact? grounderRef;
    private Humanoid? humanoid;
    private Quaternion headRotation = Quaternion.Identity;
    private Quaternion leftHandRotation = Quaternion.Identity;
    private Quaternion rightHandRotation = Quaternion.Identity;
    private Routine? setUp;

    public GameObject? SpawnedAvatar => spawnedAvatar ? spawnedAvatar : null;

    public Transform? GetBoneTransform(HumanBodyBones bone) => animRef ? animRef!.GetBoneTransform(bone) : null;

    public Transform? GetHeadBone => GetBoneTransform(HumanBodyBones.Head);

    public Transform? GetLeftHandBone => GetBoneTransform(HumanBodyBones.LeftHand);

    public Transform? GetRightHandBone => GetBoneTransform(HumanBodyBones.RightHand);

    public Transform? GetHipsBone => GetBoneTransform(HumanBodyBones.Hips);

    public AvatarConfig? GetAvatarConfig => SpawnedAvatar?.GetComponentInChildren<AvatarConfig>(true);

    public Animator? GetAnimatorRef => animRef;

    public BodyIk? GetVRIKRef => vrikRef;

    public GroundContact? GetGrounderRef => grounderRef;

    public bool IsMy => AvatarRef && AvatarRef!.IsMy;

    public void TrySwitch(Template? template)
    {
        if (template is null)
        {
            Log.Error("Can`t instantiate avatar because it is null");
            return;
        }
        // A second delivery replaces the first model rather than leaving it standing.
        StopRoutine(setUp);
        if (spawnedAvatar)
        {
            Destroy(spawnedAvatar!);
        }
        spawnedAvatar = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        AvatarRef?.RaiseInstantiated(spawnedAvatar);
        setUp = StartRoutine(SetUp(spawnedAvatar));
    }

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

    private IEnumerator SetUp(GameObject model)
    {
        Step("SetUp Components state 1 :", () =>
        {
            ModelSkinning.BindAll(model);
            humanoid = model.GetComponent<Humanoid>() ?? model.AddComponent<Humanoid>();
            MapBones(model, humanoid);
            humanoid.CaptureRestPose();
            vrikRef = model.AddComponent<BodyIk>();
            vrikRef.references = humanoid;
            vrikRef.fixTransforms = false;
            vrikRef.enabled = false;
            animRef = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
            for (var i = 0; i < HumanBones.Count; i++)
            {
                if (humanoid.GetBoneTransform((HumanBodyBones)i) is { } bone)
                {
                    animRef.SetBoneTransform((HumanBodyBones)i, bone);
                }
            }
            if (model.GetComponent<HumanoidPose>() is null)
            {
                model.AddComponent<HumanoidPose>().humanoid = humanoid;
            }
            headRotation = GetHeadBone?.rotation ?? Quaternion.Identity;
            leftHandRotation = GetLeftHandBone?.rotation ?? Quaternion.Identity;
            rightHandRotation = GetRightHandBone?.rotation ?? Quaternion.Identity;
            model.transform.SetParent(transform, false);
            model.transform.localPosition = Vector3.Zero;
        });
        yield return new WaitForSeconds(StepPause);
        Step("SetUp Components state 2 :", () =>
        {
            animRef!.runtimeAnimatorController = AvatarAnimatorControllers.Vr;
            grounderRef = model.AddComponent<GroundContact>();
            grounderRef.layers = VRIKGrounderLayerMask;
            grounderRef.maxStep = 1f;
        });
        yield return new WaitForSeconds(StepPause);
        Step("StUp Components state 3 :", () =>
        {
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
            IKControllerRef?.SetTargetPoints(shell.GetHeadPoint, shell.GetLeftHandPoint, shell.GetRightHandPoint);
            shell.ResetPoints(headRotation, leftHandRotation, rightHandRotation);
        });
        yield return new WaitForSeconds(StepPause);
        Step("SetUp Components state 5 :", () =>
        {
            model.transform.localRotation = Quaternion.Identity;
            if (AvatarRef!.GetLaunchMode != (int)LaunchModeType.MODE_2D && vrikRef is not null)
            {
                vrikRef.enabled = true;
            }
            AvatarRef.RaiseInitialized(AvatarRef.GetAvatarType);
        });
        yield return new WaitForSeconds(SettlePause);
        if (AvatarRef)
        {
            AvatarRef!.OnAvatarFBTCalDone -= FinishFBTcal;
            AvatarRef.OnAvatarFBTCalDone += FinishFBTcal;
            if (IsMy)
            {
                AvatarRef.RaiseReadyForFBTCal(animRef);
            }
            else
            {
                FinishFBTcal(animRef);
            }
        }
        setUp = null;
    }

    /// <summary>The bundle's own bone map first, then the bones' names.</summary>
    private static void MapBones(GameObject model, Humanoid humanoid)
    {
        if (model.GetComponent<HumanoidBoneMap>() is { } map)
        {
            foreach (var (name, bone) in map.Bones)
            {
                if (Enum.TryParse<HumanBodyBones>(name, out var key) && key is >= 0 and < HumanBodyBones.LastBone && bone)
                {
                    humanoid.SetBone(key, bone);
                }
            }
        }
        humanoid.MapByNames(model.transform);
    }

    public void FinishFBTcal(Animator? animator)
    {
        if (AvatarRef && AvatarRef!.GetLaunchMode != (int)LaunchModeType.MODE_2D && vrikRef is not null)
        {
            vrikRef.enabled = true;
        }
        AvatarRef?.Switched();
    }

    public void OnDisconnect()
    {
    }
}
