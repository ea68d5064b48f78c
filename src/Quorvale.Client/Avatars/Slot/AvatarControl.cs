/*
 * Builds, swaps and tears down the avatar object a player wears, and retargets the rig to its
 * bones. Initialize creates a copy of the selected template, subscribes to its two events and
 * starts it; those events lead back here, one to the hand and head retargeting of a custom model,
 * the other to body-tracker calibration. ModelAvatarChanged drops the cached selection, removes
 * the old avatar and runs Initialize again. The accessors look things up from the current avatar
 * on demand, so they answer null while the slot is empty, and callers should not hold on to
 * results across a swap.
 */
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Avatars.Containers;
using Quorvale.Avatars.IK;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.InputVR.Controller;
using Quorvale.Movement.Simulator;
using Quorvale.Net;
using Quorvale.SDK;
using Quorvale.SDK.BundleObject;
using Quorvale.SDK.Controllers;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// The player's avatar slot: wears the avatar the player's model avatar URL names, on every copy of the player,
/// and replaces it whenever that property changes. Everything else reaches the avatar, its IK controller and its
/// animator through here.
/// </summary>
public sealed class AvatarControl : ComponentBase, IIKControllerHost, IScaleObject
{
    /// <summary>A remote player with this database id gets no avatar.</summary>
    public const long HiddenPlayerId = 282;

    public PartAvatarTransfer AvatarParts = new();

    /// <summary>Passes the local controllers' grabs and touches to the avatar's hands; the local player's template has one.</summary>
    public AvatarConnector? AvatarConnectorRef;

    /// <summary>Placeholder shapes of the player shown only while no avatar is worn.</summary>
    public List<GameObject> PlaceholderVisuals = [];

    /// <summary>Renderer layer of the local headset user's own avatar head, which their camera does not draw.</summary>
    public int OwnHeadLayer = -1;

    /// <summary>
    /// Cleared when Initialize starts an avatar and set at the end of UpdateCustomAvatarTargetsPos;
    /// the local desktop player leaves that method before the flag is set.
    /// </summary>
    public bool IsAvatarLoaded;
    public bool IsNeedDownload;

    /// <summary>Hips, left foot, right foot.</summary>
    public List<Tracker> AllFBTrackers =
    [
        new() { Type = TrackerType.Hips },
        new() { Type = TrackerType.LeftFoot },
        new() { Type = TrackerType.RightFoot },
    ];

    /// <summary>
    /// Foot spacing at scale 1; ChangeScale multiplies it, so a scale of 1.5 gives 0.45.
    /// </summary>
    public float standartFootDistance = 0.3f;
    /// <summary>
    /// Lowest head height at scale 1; ChangeScale multiplies it, so a scale of 1.5 gives 1.2.
    /// </summary>
    public float standartMinHeightWeight = 0.8f;

    /// <summary>
    /// May still refer to an avatar the engine has already destroyed, so read it through GetAvatar,
    /// which turns that case into null.
    /// </summary>
    private AvatarInfo? avatar;
    /// <summary>
    /// Parsed from the avatar URL on first use and then kept; a changed URL is seen only after
    /// ModelAvatarChanged has set this to null.
    /// </summary>
    private AvatarInfoObject? avatarInfoObject;
    /// <summary>
    /// Created on first use and pointed at the current motion component on each read, which spares
    /// an allocation per read.
    /// </summary>
    private MotionAdapter? motion;

    /// <summary>
    /// Raised by UpdateCustomAvatarTargetsPos. In 2D mode it is raised before any target moves, and
    /// on remote copies again once the targets are in place, so handlers must bear being called
    /// twice.
    /// </summary>
    public event Action? OnAvatarLoaded;

    /// <summary>
    /// Forwarded before a custom model's targets are moved, so handlers still see the hand and head
    /// targets in their earlier poses.
    /// </summary>
    public event Action<AvatarType>? OnAvatarInitialized;

    /// <summary>Written by the local IK controller every frame, streamed, and read by remote copies.</summary>
    public float AvatarHeight { get; set; }

    /// <summary>
    /// True from the start of calibration until the routine resumes after its one-frame wait.
    /// </summary>
    public bool IsFBTCalibrating { get; set; }

    /// <summary>
    /// Stays true after calibration until the next Initialize, and keeps OnClimbStopped from
    /// turning foot planting and grounding back on.
    /// </summary>
    public bool IsFBTEnabled { get; set; }

    public bool IsHipsTrackerSetUp => IsTrackerSetUp(0);

    public bool IsLeftFootTrackerSetUp => IsTrackerSetUp(1);

    public bool IsRightFootTrackerSetUp => IsTrackerSetUp(2);

    /// <summary>
    /// The index follows the order of AllFBTrackers, so reordering that list changes which body
    /// part each property reports. A short list or a null slot counts as not set up.
    /// </summary>
    private bool IsTrackerSetUp(int index) => index < AllFBTrackers.Count && AllFBTrackers[index] is { IsSetuped: true };

    /// <summary>How many of the three tracker slots are set up.</summary>
    public float GetActiveTrackerQty
    {
        get
        {
            // Answering 0 makes StartFBTSetup skip calibration and finish the switch at once.
            if (AllFBTrackers.Count < 3)
            {
                Log.Error("The avatar slot needs three body-tracker slots, it has " + AllFBTrackers.Count);
                return 0f;
            }
            // Slots past the third are ignored; with hips and left foot set up and the right foot
            // not, the result is 2.
            return AllFBTrackers.Take(3).Count(t => t is { IsSetuped: true });
        }
    }

    // ---- Accessors ----

    public AvatarInfoObject GetSelectedAvatarInfo => avatarInfoObject ??= new AvatarInfoObject(ManagerRef ? ManagerRef!.GetModelAvatarUrl : string.Empty);

    public AvatarType GetAvatarType => avatarInfoObject?.Type ?? GetSelectedAvatarInfo.Type;

    public string GetAvatarId => GetSelectedAvatarInfo.Id;

    /// <summary>
    /// Null when there is no container instance or it has no template for the selection; Initialize
    /// then leaves the slot empty.
    /// </summary>
    public AvatarTemplate? GetSelectAvatarPrefab => AvatarsContainerControl.Instance?.GetAvatarPrefab(GetSelectedAvatarInfo, IsMy);

    public AvatarInfo? GetAvatar => avatar ? avatar : null;

    public QuorvaleAvatar? GetQuorvaleAvatar => GetAvatar?.GetAvatar<QuorvaleAvatar>();

    public CustomAvatar? GetCustomAvatar => GetAvatar?.GetAvatar<CustomAvatar>();

    public Transform? GetAvatarRoot => GetAvatar?.transform;

    /// <summary>
    /// The pattern also rejects a destroyed controller, which a plain null test would let through.
    /// The solver, animator and bone accessors build on this one.
    /// </summary>
    public IKController? GetIKController => GetAvatar?.IKRef is { IsDestroyed: false } ik ? ik : null;

    public BodyIk? GetAvatarIKRoot => GetIKController?.IKRoot;

    public Animator? GetAvatarAnim => GetIKController?.Anim is { IsDestroyed: false } anim ? anim : null;

    public Transform? GetBoneTransform(HumanBodyBones bone) => GetAvatarAnim?.GetBoneTransform(bone);

    public bool IsLoading => GetAvatar?.IsLoading() ?? false;

    public bool IsLoaded => GetAvatar?.IsLoaded() ?? false;

    public AvatarConfig? GetAvatarConfig => GetAvatarType != AvatarType.QUORVALE ? GetCustomAvatar?.GetAvatarConfig : null;

    public LipTrackingConfig? GetLipTrackingConfig
    {
        get
        {
            if (GetCustomAvatar is not { } custom)
            {
                return null;
            }
            return GetAvatarType switch
            {
                AvatarType.QUORVALE => GetQuorvaleAvatar?.GetLipTrackingConfig,
                AvatarType.CUSTOM or AvatarType.BLOCKCHAIN => custom.GetAvatarConfig?.LipSync,
                _ => null,
            };
        }
    }

    public EyeTrackingConfig? GetEyeTrackingConfig =>
        GetAvatarType is AvatarType.CUSTOM or AvatarType.BLOCKCHAIN ? GetCustomAvatar?.GetAvatarConfig?.EyeTracking : null;

    /// <summary>
    /// An avatar without a configuration, such as a built-in one, counts as made with the current
    /// SDK version.
    /// </summary>
    public VersionSDK GetVersionSDK => GetAvatarConfig is { } config ? config.GetVersionSDK() : DataController.CurrentVersionSDK;

    /// <summary>
    /// Compares major, then minor, then patch, each only when the ones before are equal. Version
    /// 1.4.9 is older than 1.5.0 because 4 &lt; 5 settles it before the patch is read; an equal
    /// version is not older.
    /// </summary>
    public bool IsOlderThanSDKVersion(int major, int minor, int patch)
    {
        var v = GetVersionSDK;
        return v.Major < major || (v.Major == major && (v.Minor < minor || (v.Minor == minor && v.Patch < patch)));
    }

    // ---- IK controller host ----

    int IIKControllerHost.LaunchMode => GetLaunchMode;

    IMotionState? IIKControllerHost.Motion => GetMotionRef is { } m ? (motion ??= new MotionAdapter()).For(m) : null;

    AnimatorStateType? IIKControllerHost.AnimationState => GetAnimationRef?.AnimatorState;

    /// <summary>
    /// The second test of body asks the engine whether the transform is still alive; the pattern
    /// alone only rules out a null reference.
    /// </summary>
    Vector3? IIKControllerHost.BodyPosition => GetBodyRef?.GetBodyTransformRef is { } body && body ? body.position : null;

    Vector3? IIKControllerHost.CameraRigPosition => GetBodyRef?.GetXRCameraRigTransformRef is { } rig && rig ? rig.position : null;

    // The seat the sitting component is putting the player on (its completion runs before the flag is set).
    bool IIKControllerHost.TryGetSeat(out Vector3 sittingPoint, out float yaw)
    {
        if (GetSittingRef?.GetCurrentSitting?.SittingPoint is { } point && point)
        {
            sittingPoint = point.position;
            yaw = MathX.ToEuler(point.rotation).Y;
            return true;
        }
        sittingPoint = default;
        yaw = 0f;
        return false;
    }

    /// <summary>Curl of the middle finger from which a hand counts as gripping: a grip closes middle and ring.</summary>
    public const float GripCurl = 0.5f;

    bool IIKControllerHost.IsHandHeld(bool left)
    {
        // Flying counts as gripping with both hands, whatever the fingers do.
        if (GetFlyingRef is { IsFlying: true })
        {
            return true;
        }
        if (IsMy)
        {
            // Without a registered rig the controller stays null, the pattern below fails and the
            // hand counts as open.
            var rig = EngineLoop.Current.HasService<XrRig>() ? EngineLoop.Current.Service<XrRig>() : null;
            var controller = left ? rig?.Left : rig?.Right;
            return controller is { grip: >= GripCurl };
        }
        // Other users' buttons are not streamed; their finger curls are.
        return GetHandRef is { } hand && hand[left ? InputHandSideType.LEFT : InputHandSideType.RIGHT, FingerType.Middle] >= GripCurl;
    }

    /// <summary>
    /// Presents the player's motion component as the state the IK controller reads, with neutral
    /// values while there is no source.
    /// </summary>
    private sealed class MotionAdapter : IMotionState
    {
        private MotionControl? source;

        public MotionAdapter For(MotionControl control)
        {
            source = control;
            return this;
        }

        public int TeleportState => source is null ? 0 : (int)source.TeleportState;

        public Vector2 LocomotionValue => source?.LocomotionValue ?? Vector2.Zero;
    }

    // ---- Life cycle ----

    public override void Initialize(List<object>? args)
    {
        // The hidden id applies to remote copies only; a local player with that id still gets an
        // avatar. ModelAvatarChanged enables the component again before the next attempt.
        if (IsMC || (!IsMy && Id == HiddenPlayerId))
        {
            enabled = false;
            return;
        }
        // This method runs again for each swap, so the calibration state of the previous avatar
        // must not carry over.
        IsFBTCalibrating = false;
        IsFBTEnabled = false;
        // The targets belong to the slot and outlive the avatar, so a custom model worn earlier
        // may have left them moved; the built-in avatar starts from the stored defaults.
        if (GetAvatarType == AvatarType.QUORVALE && GetLaunchMode == (int)LaunchModeType.MODE_VR)
        {
            AvatarParts.SetToDefault();
        }
        var template = GetSelectAvatarPrefab;
        if (template is null)
        {
            // A selection that no container serves leaves the slot empty, on every client alike.
            Log.Error("No avatar template for " + GetSelectedAvatarInfo + " of player [" + NickName + "]; the player stays without an avatar");
            ShowPlaceholders(true);
            return;
        }
        // The zero position is only a stopgap: without a manager the check below destroys the new
        // object again.
        var position = ManagerRef ? ManagerRef!.transform.position : Vector3.Zero;
        var created = template.Template.Instantiate(position, Quaternion.Identity);
        var info = created.GetComponent<AvatarInfo>();
        if (info is null || !ManagerRef)
        {
            Log.Error("Avatar template [" + template.Template.Name + "] has no avatar root; the player stays without an avatar");
            Destroy(created);
            ShowPlaceholders(true);
            return;
        }
        // Set before Init, because the event handlers and accessors reach the avatar through this
        // field.
        avatar = info;
        // Each template carries a record of its own container's kind until Init hands it the player's.
        info.Info = new AvatarInfoObject { Type = template.Info.Type, Id = template.Info.Id, UserId = template.Info.UserId };
        // Must follow the assignment of the record above, since the connector picks the hand
        // component by the record's type.
        if (IsMy && info.Info.Type != AvatarType.BLOCKCHAIN && AvatarConnectorRef)
        {
            AvatarConnectorRef!.Init(ManagerRef!.GetPlayerComponent<HandControl>(), info);
        }
        // Subscribed before Init so that an event raised during it is not missed; RemoveAvatar
        // takes both handlers off again.
        info.OnAvatarInitialized += AvatarInitialized;
        info.OnAvatarReadyForFBTCal += StartFBTSetup;
        // A negative layer, the default, switches the head hiding off.
        if (IsMy && GetLaunchMode == (int)LaunchModeType.MODE_VR && OwnHeadLayer >= 0)
        {
            HideOwnHead(created);
        }
        ShowPlaceholders(false);
        info.Init(ManagerRef!, AvatarParts);
        IsAvatarLoaded = false;
    }

    /// <summary>
    /// Calibrates the body trackers once a custom avatar is rigged for the local headset user, then lets the switch
    /// finish; without set-up trackers (or on the desktop) it lets the switch finish at once.
    /// </summary>
    public void StartFBTSetup(Animator? anim)
    {
        // One set-up tracker is enough to calibrate. The component must be active because the
        // calibration runs as a routine on it.
        if (IsMy && GetLaunchMode != (int)LaunchModeType.MODE_2D && GetActiveTrackerQty >= 1f && isActiveAndEnabled)
        {
            StartRoutine(Calibrate());
            return;
        }
        avatar?.RaiseFBTCalDone(anim);
    }

    private System.Collections.IEnumerator Calibrate()
    {
        Log.Info("Start FBT cal");
        // Both flags are set before the setup call below, which returns early when tracking is
        // enabled but not calibrating.
        IsFBTCalibrating = true;
        IsFBTEnabled = true;
        // Without a configuration there is no height to scale to; a bundle's height that is no height is skipped.
        if (GetAvatarConfig is { } config)
        {
            var viewHeight = config.CameraViewOffset.Y;
            if (IsHeight(viewHeight))
            {
                GetScaleRef?.ChangePlayerScale(viewHeight, 0f);
            }
            else
            {
                Log.Warning("The avatar's view height [" + viewHeight.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] is no height; the player keeps their scale");
            }
        }
        // Stops the solver's pull, the grounder and the animator before the head target is moved
        // and the trackers' targets are dealt with.
        SetupComponentsForStartingSetupFullBodyTracking();
        var height = CalculateAvatarHeight();
        if (IsHeight(height))
        {
            // SetupHead lowers the target by 0.07 of the height, so a height of 1.6 moves it by
            // 0.112.
            AvatarParts.SetupHead(height);
        }
        foreach (var tracker in AllFBTrackers)
        {
            tracker?.DestroyIfTargetHas();
        }
        // Keeps the calibrating flag up across a frame before the switch is allowed to finish. The
        // avatar may be removed meanwhile, hence the null-conditional call afterwards.
        yield return null;
        IsFBTCalibrating = false;
        avatar?.RaiseFBTCalDone(GetCustomAvatar?.SwitcherRef?.GetAnimatorRef);
    }

    /// <summary>
    /// Rejects NaN, infinities, zero and negative numbers, which a bundle's configuration could
    /// otherwise bring into the player's scale.
    /// </summary>
    private static bool IsHeight(float metres) => float.IsFinite(metres) && metres > 0f;

    public void SetupComponentsForStartingSetupFullBodyTracking()
    {
        // Tracking that is enabled and past calibration is left alone, so a late call cannot
        // switch off a running rig.
        if (IsFBTEnabled && !IsFBTCalibrating)
        {
            return;
        }
        IsFBTEnabled = true;
        IsFBTCalibrating = true;
        // Without a custom avatar's switcher only the two flags change.
        if (GetCustomAvatar?.SwitcherRef is not { } switcher)
        {
            return;
        }
        if (switcher.GetVRIKRef is { } solver)
        {
            // At zero weight the solver stays enabled but does not pull the body, and the very low
            // head limit keeps it from holding the head up.
            solver.solver.IKPositionWeight = 0f;
            solver.solver.spine.minHeadHeight = -999f;
            solver.solver.plantFeet = false;
            solver.enabled = true;
        }
        if (switcher.GetGrounderRef is { } ground)
        {
            ground.enabled = false;
        }
        if (GetAvatarAnim is { } animator)
        {
            // A running animator would keep writing the bone poses during calibration.
            animator.enabled = false;
            animator.SetLayerWeight(1, 0f);
        }
    }

    private void AvatarInitialized(AvatarType kind)
    {
        OnAvatarInitialized?.Invoke(kind);
        // Only this kind has its targets moved here; the others just get the event above.
        if (kind == AvatarType.CUSTOM)
        {
            UpdateCustomAvatarTargetsPos();
        }
    }

    /// <summary>Moves the hand and head targets so the rig holds the custom model's bones where its hands and head are.</summary>
    public void UpdateCustomAvatarTargetsPos()
    {
        if (GetLaunchMode == (int)LaunchModeType.MODE_2D)
        {
            OnAvatarLoaded?.Invoke();
            if (IsMy)
            {
                return;
            }
        }
        // Scaling is switched off for bundle avatars whether or not the player object is active yet.
        if (GetAvatarType != AvatarType.QUORVALE)
        {
            GetScaleRef?.ChangeStateOfEnableScale(false);
        }
        Log.Info("Resetting the position of the Head and Hands targets");
        var switcher = GetCustomAvatar?.SwitcherRef;
        var bones = new[] { switcher?.GetLeftHandBone, switcher?.GetRightHandBone };
        var targets = new[] { AvatarParts.LeftHand, AvatarParts.RightHand };
        var names = new[] { "NewLeftHandParent", "NewRightHandParent" };
        var headBone = switcher?.GetHeadBone;
        // The temporary frames hang under the head target's grandparent, or at the scene root when
        // there is none.
        var frameParent = AvatarParts.Head?.parent?.parent;
        // A null entry marks a side that was skipped, and the two later loops rely on it.
        var temporary = new GameObject?[2];
        var anchors = new Transform?[2];
        // The work is split into three passes: build both frames from the bones, hang the targets
        // in them, then carry the frames to the controllers' anchors. The offset between target
        // and frame survives the last move, and that offset is the result.
        for (var side = 0; side < 2; side++)
        {
            // A model without this hand (or the rig without its target) keeps that side as it is.
            if (bones[side] is not { } bone || targets[side] is not { } target || !target || headBone is null)
            {
                continue;
            }
            var frame = new GameObject(names[side]);
            frame.transform.SetParent(frameParent, false);
            frame.transform.SetPositionAndRotation(bone.position, Quaternion.Identity);
            // The aim is taken from the bone's own position, so it must come before the 0.1 shift
            // below, which runs along the axis that aim and tilt produce.
            frame.transform.LookAt(headBone.position, -transform.forward);
            frame.transform.Rotate(Vector3.UnitX, 135f, Space.Self);
            frame.transform.Translate(new Vector3(0f, 0f, 0.1f), Space.Self);
            temporary[side] = frame;
            anchors[side] = target.parent;
        }
        for (var side = 0; side < 2; side++)
        {
            if (temporary[side] is not { } frame)
            {
                continue;
            }
            var target = targets[side]!;
            // The target takes the bone's exact pose and keeps it while being parented. As the
            // frame was shifted by 0.1, the target sits at about -0.1 on the frame's z axis in an
            // unscaled rig.
            target.SetPositionAndRotation(bones[side]!.position, bones[side]!.rotation);
            target.SetParent(frame.transform, true);
        }
        for (var side = 0; side < 2; side++)
        {
            if (temporary[side] is not { } frame)
            {
                continue;
            }
            var anchor = anchors[side];
            if (anchor is not null)
            {
                // Moving the frame onto the anchor carries the target along, so it ends 0.1 behind
                // the anchor on z in an unscaled rig. Without an anchor the target stays at the
                // bone.
                frame.transform.SetPositionAndRotation(anchor.position, anchor.rotation);
            }
            // The target must leave the frame before the frame is destroyed, or it would be
            // destroyed with it.
            targets[side]!.SetParent(anchor, true);
            DestroyImmediate(frame);
        }
        // Moves the head target to the position of "Head Target" but keeps its world rotation,
        // since both parent changes preserve the world pose and only the position is zeroed in
        // between.
        if (AvatarParts.Head is { } head && head && head.parent is { } headParent && headParent.Find("Head Target") is { } reference)
        {
            head.SetParent(reference, true);
            head.localPosition = Vector3.Zero;
            head.SetParent(headParent, true);
        }
        IsAvatarLoaded = true;
        OnAvatarLoaded?.Invoke();
    }

    public void ModelAvatarChanged(bool isClear)
    {
        if (IsMC)
        {
            return;
        }
        // A clear has nothing to do for a built-in avatar or for one neither loading nor loaded.
        // The test must run before the cache is dropped, as it asks about the selection known so
        // far.
        if (isClear && (GetAvatarType == AvatarType.QUORVALE || !(IsLoading || IsLoaded)))
        {
            return;
        }
        avatarInfoObject = null;
        GetBundleRef?.Clear();
        // Must come before Initialize, which overwrites the avatar field and would leave the old
        // object in the scene with its handlers attached.
        RemoveAvatar();
        enabled = true;
        Initialize(null);
    }

    /// <summary>
    /// Does not leave the slot empty for good: past the checks, the avatar is built again from the
    /// current URL.
    /// </summary>
    public void ClearAvatarModel() => ModelAvatarChanged(true);

    public void StartLoadAvatar()
    {
        // Starts a load only for an avatar that is idle, so repeated calls do not begin a second
        // one.
        if (GetAvatar is { } current && !current.IsLoading() && !current.IsLoaded())
        {
            current.Initialize(AvatarParts);
        }
    }

    /// <summary>
    /// Prefers the configured view height and falls back to the bones when that is within 0.001 of
    /// zero. Zero means unknown, and a negative configured height is returned as it is, so callers
    /// check with IsHeight.
    /// </summary>
    public float CalculateAvatarHeight()
    {
        if (GetAvatarConfig is not { } config)
        {
            return 0f;
        }
        if (MathF.Abs(config.CameraViewOffset.Y) >= 0.001f)
        {
            return config.CameraViewOffset.Y;
        }
        var head = GetBoneTransform(HumanBodyBones.Head);
        var left = GetBoneTransform(HumanBodyBones.LeftFoot);
        var right = GetBoneTransform(HumanBodyBones.RightFoot);
        if (head is null || left is null || right is null)
        {
            return 0f;
        }
        // Measures from the head to the midpoint between the feet: a head at height 1.5 above feet
        // at 0.1 gives 1.4.
        return Vector3.Distance(head.position, (left.position + right.position) * 0.5f);
    }

    /// <summary>
    /// The speed is the fraction of the remaining turn made per call, not a rate per second: for an
    /// upright avatar at 0 degrees, a target of 90 with 0.25 gives 22.5. Tilt about the other axes
    /// is kept as the goal.
    /// </summary>
    public void RotateYAxis(float yAxis, float speed)
    {
        if (GetAvatarRoot is not { } root || !float.IsFinite(yAxis) || !float.IsFinite(speed))
        {
            return;
        }
        var euler = MathX.ToEuler(root.rotation);
        root.rotation = MathX.Slerp(root.rotation, MathX.Euler(euler.X, yAxis, euler.Z), speed);
    }

    public void Receive2DAnimatorParameters(AnimatorParams p) =>
        GetIKController?.Receive2DAnimatorParameters(p.CurrentState, p.ZVelocity, p.RotateValue, p.EmoteNumber, p.DancingNumber);

    public void OnClimbStart()
    {
        if (GetAvatarIKRoot is { } ik)
        {
            ik.solver.plantFeet = false;
        }
        SetGround(false);
    }

    public void OnClimbStopped()
    {
        // Calibration turned planting and grounding off for tracked feet, so the end of a climb
        // must not bring them back.
        if (IsFBTEnabled)
        {
            return;
        }
        if (GetAvatarIKRoot is { } ik)
        {
            ik.solver.plantFeet = true;
        }
        SetGround(true);
    }

    private void SetGround(bool on)
    {
        if (GetIKController?.GrounderRoot is { } ground && ground)
        {
            ground.enabled = on;
        }
    }

    /// <summary>
    /// Sets absolute values from the two base fields, so repeated calls do not compound. A scale
    /// that is not finite is ignored.
    /// </summary>
    public void ChangeScale(float newScale)
    {
        if (GetAvatarIKRoot is not { } ik || !float.IsFinite(newScale))
        {
            return;
        }
        ik.solver.locomotion.footDistance = standartFootDistance * newScale;
        ik.solver.spine.minHeadHeight = standartMinHeightWeight * newScale;
    }

    public void Teleporting()
    {
        if (GetIKController is not { } ik)
        {
            return;
        }
        ik.IsTeleporting = true;
        if (ik.IKRoot is { } solver)
        {
            solver.enabled = false;
        }
    }

    public void Teleported()
    {
        if (GetIKController is { } ik)
        {
            ik.IsTeleporting = false;
        }
    }

    public override void OnDisconnect() => RemoveAvatar();

    protected override void OnDestroy() => RemoveAvatar();

    private void RemoveAvatar()
    {
        // Tests the reference only, so the handlers come off even when the engine has already
        // destroyed the avatar; the inner test guards the calls that need a live object. With the
        // field set to null afterwards, disconnecting and then being destroyed does the work once.
        if (avatar is { } current)
        {
            current.OnAvatarInitialized -= AvatarInitialized;
            current.OnAvatarReadyForFBTCal -= StartFBTSetup;
            if (current)
            {
                current.OnDisconnect();
                Destroy(current.gameObject);
            }
        }
        avatar = null;
        ShowPlaceholders(true);
    }

    private void ShowPlaceholders(bool shown)
    {
        foreach (var visual in PlaceholderVisuals)
        {
            if (visual)
            {
                visual.SetActive(shown);
            }
        }
    }

    /// <summary>The headset user's own camera sits inside the avatar's head; those shapes go on a layer it does not draw.</summary>
    private void HideOwnHead(GameObject created)
    {
        // Inactive children are searched too, since the model may not be shown yet. Without a head
        // bone the layers stay as they are.
        if (created.GetComponentInChildren<Animator>(true)?.GetBoneTransform(HumanBodyBones.Head) is not { } head)
        {
            return;
        }
        foreach (var renderer in head.GetComponentsInChildren<Renderer>(true))
        {
            renderer.gameObject.layer = OwnHeadLayer;
        }
        // The neck's own shapes hang beside the head bone under the neck.
        if (head.parent is { } neck)
        {
            for (var i = 0; i < neck.childCount; i++)
            {
                // Looks at the neck's direct children only; the head is left out because its whole
                // subtree was handled above.
                if (neck.GetChild(i) is { } child && !ReferenceEquals(child, head) && child.GetComponent<Renderer>() is { } renderer)
                {
                    renderer.gameObject.layer = OwnHeadLayer;
                }
            }
        }
    }

    /// <summary>One float: the avatar's height.</summary>
    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        // Writing and reading must stay matched, one float each, or whatever follows in the stream
        // would be misread.
        if (stream.IsWriting)
        {
            stream.SendNext(AvatarHeight);
            return;
        }
        // A height that is not a finite number fails the read and the last one stays.
        AvatarHeight = stream.ReceiveFloat();
    }
}
