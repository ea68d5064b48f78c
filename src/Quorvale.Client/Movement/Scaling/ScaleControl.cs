using System.Collections;
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Settings;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Scales the player so the avatar's eyes sit at the user's eye height: the scale follows the height setting and
/// the avatar's height, goes to the visual scalers (and, on the local copy, the physical ones) and is streamed so
/// remote copies scale their own visuals.
/// </summary>
public partial class ScaleControl : ComponentBase, ISettingsWatcher
{
    public const float MIN_HEIGHT = 1.1f;
    public const float MAX_HEIGHT = 2.5f;
    public const float QUORVALE_AVATAR_HEIGHT = 1.5f;
    public const float MIN_SCALE = 0.3f;
    public const float PLAYER_HEIGHT_DELTA = 0.9f;

    /// <summary>The largest scale a remote copy accepts from the stream.</summary>
    public const float MaxStreamedScale = 10f;

    public const string MinScaleMessage = "Scale must be more than min scale";

    /// <summary>Seconds a custom avatar stands unsolved before its height is measured.</summary>
    public const float CustomAvatarMeasurePause = 0.3f;

    public Component[] VisualScalerRelizedObjects = [];
    public Component[] PhysicalScalerRelizedObjects = [];
    public Component[] VisualScalerRelizedObjectsForOthers = [];
    public float AutoFindHeightMaxTime = 5f;
    public float PlayerHeight = 1.8f;
    public float AvatarHeight = QUORVALE_AVATAR_HEIGHT;
    public bool isScaleOn;
    public float AutoFindHeightTimer;

    private readonly List<IScaleObject> _scalersVisual = [];
    private readonly List<IScaleObject> _scalersPhysical = [];
    private float _scaleForOthers = 1f;
    private float _savedScale;
    private float _lastRejectedScale = float.NaN;

    public float ScaleForOthers => _scaleForOthers;

    public float SavedScale => _savedScale;

    public IReadOnlyList<IScaleObject> VisualScalers => _scalersVisual;

    public IReadOnlyList<IScaleObject> PhysicalScalers => _scalersPhysical;

    public override void Initialize(List<object>? args)
    {
        if (IsMC)
        {
            Disable();
            return;
        }
        _scalersVisual.Clear();
        _scalersPhysical.Clear();
        if (IsMy)
        {
            Collect(VisualScalerRelizedObjects, _scalersVisual);
            Collect(PhysicalScalerRelizedObjects, _scalersPhysical);
        }
        else
        {
            Collect(VisualScalerRelizedObjectsForOthers, _scalersVisual);
        }
    }

    private static void Collect(Component[] from, List<IScaleObject> into)
    {
        foreach (var c in from)
        {
            if (c is IScaleObject scaler)
            {
                into.Add(scaler);
            }
        }
    }

    protected override void OnEnable()
    {
        if (!IsMy)
        {
            return;
        }
        ListenToAvatar(true);
        SettingsControl.AddSettingWatcher(this);
    }

    protected override void OnDisable()
    {
        ListenToAvatar(false);
        SettingsControl.RemoveSettingWatcher(this);
    }

    protected override void Start()
    {
        if (IsMy)
        {
            LoadSetting();
        }
    }

    /// <summary>Starts or stops listening to the avatar slot's avatar-initialised event (which calls <see cref="AvatarInitialised"/>).</summary>
    partial void ListenToAvatar(bool listen);

    /// <summary>The kind of avatar the player wears now.</summary>
    partial void ReadAvatarKind(ref AvatarType kind);

    /// <summary>The avatar configuration's camera view offset, zero without one.</summary>
    partial void ReadCameraViewOffset(ref Vector3 offset);

    /// <summary>The height the avatar slot measures on a custom avatar.</summary>
    partial void MeasureAvatarHeight(ref float height);

    /// <summary>Sets the avatar rig's spine position weight and the solver's overall position weight.</summary>
    private void SetAvatarSolverWeights(float weight)
    {
        if (GetAvatarIkController()?.IKRoot is { } rig && rig)
        {
            rig.solver.spine.positionWeight = weight;
            rig.solver.IKPositionWeight = weight;
        }
    }

    public void LoadSetting()
    {
        if (!IsMy)
        {
            return;
        }
        ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_SCALE));
        ChangeSetting(SettingsControl.GetSetting(SettingType.REAL_HEIGHT));
    }

    public void ChangeSetting(SettingValueData data)
    {
        switch (data.Setting)
        {
            case SettingType.REAL_HEIGHT:
                ApplyHeight(data);
                break;
            case SettingType.ENABLE_SCALE:
                isScaleOn = data.IsHaveValue() && data.GetValue<bool>();
                if (ManagerRef is null || !ManagerRef || !ManagerRef.gameObject.activeInHierarchy)
                {
                    break;
                }
                if (isScaleOn)
                {
                    ApplyHeight(SettingsControl.GetSetting(SettingType.REAL_HEIGHT));
                }
                else
                {
                    _scaleForOthers = 1f;
                    Apply(_scalersVisual, 1f);
                    if (IsMy)
                    {
                        Apply(_scalersPhysical, 1f);
                    }
                }
                break;
        }
    }

    // A height of 0 (or none) keeps the height the player had and computes the scale again.
    private void ApplyHeight(SettingValueData data)
    {
        if (data.IsHaveValue())
        {
            var height = data.GetValue<float>();
            if (float.IsFinite(height) && height > 0f)
            {
                PlayerHeight = height;
            }
        }
        ChangePlayerScale();
    }

    /// <summary>The avatar slot finished an avatar: every avatar but the built-in one has its own height.</summary>
    public void AvatarInitialised(AvatarType kind)
    {
        if (IsMy && kind != AvatarType.QUORVALE)
        {
            LoadSetting();
        }
    }

    public void ChangeStateOfEnableScale(bool enable)
    {
        if (!isScaleOn)
        {
            return;
        }
        // Before the first computation there is no saved scale yet: resuming then keeps the natural size.
        var scale = enable && _savedScale > 0f ? _savedScale : 1f;
        _scaleForOthers = scale;
        Apply(_scalersVisual, scale);
        if (IsMy)
        {
            Apply(_scalersPhysical, scale);
        }
    }

    public void ChangePlayerScale()
    {
        if (!isScaleOn)
        {
            return;
        }
        if (!IsMy)
        {
            Apply(_scalersVisual, _scaleForOthers);
            return;
        }
        var offset = Vector3.Zero;
        ReadCameraViewOffset(ref offset);
        if (offset.Y != 0f)
        {
            var position = AvatarBodyPosition();
            AvatarHeight = offset.Y;
            ComputeAndApply(PlayerHeight, AvatarHeight);
            ReturnTo(position);
            return;
        }
        if (isActiveAndEnabled)
        {
            StartRoutine(FindAvatarHeight(PlayerHeight));
        }
    }

    public void ChangePlayerScale(float givenAvatarHeight, float givenPlayerHeight)
    {
        if (!isScaleOn)
        {
            return;
        }
        if (givenPlayerHeight != 0f)
        {
            PlayerHeight = givenPlayerHeight;
        }
        if (givenAvatarHeight == 0f)
        {
            if (isActiveAndEnabled)
            {
                StartRoutine(FindAvatarHeight(PlayerHeight));
            }
            return;
        }
        AvatarHeight = givenAvatarHeight;
        ComputeAndApply(PlayerHeight, AvatarHeight);
    }

    public void AddScaleObject(IScaleObject obj, bool isVisualObject)
    {
        var current = IsMy ? _savedScale : _scaleForOthers;
        if (current > 0f)
        {
            obj.ChangeScale(current);
        }
        (isVisualObject ? _scalersVisual : _scalersPhysical).Add(obj);
    }

    public void ChangeScaleByFindAvatarHeight()
    {
        if (isActiveAndEnabled)
        {
            StartRoutine(FindAvatarHeight(PlayerHeight));
        }
    }

    public void ActivateScalersForOthers() => Apply(_scalersVisual, _scaleForOthers);

    public void ScaleProcess()
    {
        Apply(_scalersVisual, _scaleForOthers);
        _savedScale = _scaleForOthers;
    }

    public void CalculatePlayerHeight()
    {
        var capsule = GetBodyRef?.RigRef?.GetComponent<CapsuleCollider>();
        if (capsule is not null && _savedScale > 0f)
        {
            PlayerHeight = capsule.height / _savedScale;
        }
    }

    private IEnumerator FindAvatarHeight(float userHeight)
    {
        var position = AvatarBodyPosition();
        var kind = AvatarType.QUORVALE;
        ReadAvatarKind(ref kind);
        if (kind == AvatarType.QUORVALE)
        {
            AvatarHeight = QUORVALE_AVATAR_HEIGHT;
        }
        else if (kind == AvatarType.CUSTOM)
        {
            SetAvatarSolverWeights(0f);
            yield return new WaitForSeconds(CustomAvatarMeasurePause);
            var height = AvatarHeight;
            MeasureAvatarHeight(ref height);
            AvatarHeight = height;
            SetAvatarSolverWeights(1f);
        }
        ComputeAndApply(userHeight * PLAYER_HEIGHT_DELTA, AvatarHeight);
        // The scale uses the eye height; the user's height stays what they set, or every recomputation would
        // take the eye height again from the last one.
        PlayerHeight = userHeight;
        ReturnTo(position);
    }

    /// <summary>
    /// The scale that brings an avatar of height <paramref name="avatarHeight"/> to a user of height
    /// <paramref name="playerHeight"/>; a ratio at or below the minimum, or none at all (no height), gives 1.
    /// </summary>
    public static float GetScaleNeeded(float playerHeight, float avatarHeight)
    {
        var ratio = playerHeight > 0f ? avatarHeight / playerHeight : float.NaN;
        if (!float.IsFinite(ratio) || ratio <= MIN_SCALE)
        {
            Log.Error(MinScaleMessage);
            return 1f;
        }
        return ratio;
    }

    private void ComputeAndApply(float playerHeight, float avatarHeight)
    {
        var scale = GetScaleNeeded(playerHeight, avatarHeight);
        _scaleForOthers = _savedScale = scale;
        Apply(_scalersVisual, scale);
        Apply(_scalersPhysical, GetScaleNeeded(QUORVALE_AVATAR_HEIGHT, AvatarHeight));
        PlayerHeight = playerHeight;
        AvatarHeight = avatarHeight;
    }

    private static void Apply(List<IScaleObject> scalers, float scale)
    {
        foreach (var scaler in scalers)
        {
            if (scaler is EngineObject engineObject && !engineObject)
            {
                continue;
            }
            scaler?.ChangeScale(scale);
        }
    }

    private Vector3 AvatarBodyPosition()
    {
        return GetBodyRef?.GetBodyTransformRef?.position ?? Vector3.Zero;
    }

    // The scale is already applied; the teleport puts the scaled body back where it stood.
    private void ReturnTo(Vector3 position)
    {
        var motion = GetMotionRef;
        if (motion is not null && !motion.DoTeleportToPoint(position, null, false))
        {
            Log.Warning("Scaled in place; returning to the previous position failed");
        }
    }

    protected override void Update()
    {
        if (IsMy || IsMC || _scaleForOthers == _savedScale)
        {
            return;
        }
        Apply(_scalersVisual, _scaleForOthers);
        _savedScale = _scaleForOthers;
    }

    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(_scaleForOthers);
            return;
        }
        var scale = stream.ReceiveFloat();
        if (scale > MIN_SCALE && scale <= MaxStreamedScale)
        {
            _scaleForOthers = scale;
            return;
        }
        if (scale != _lastRejectedScale)
        {
            _lastRejectedScale = scale;
            Log.Warning($"Scale of {name} out of range [{scale}]; keeping {_scaleForOthers}");
        }
    }
}
