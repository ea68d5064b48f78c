/*
 * Runs the camera page: its lifecycle, its controls and the camera they act on. Start builds the
 * camera from cameraPrefab, gives cameraPoint to the stabiliser and sets up the controls. Page and
 * tablet callbacks then go through CamTabEnabled, where tabOpened makes an opening run Init once
 * and its closing run CloseTab once. The control methods apply a choice to the camera, the labels
 * or the stabiliser, while Update follows the sliders and stores changed choices. The camera
 * normally draws into cameraRT, the live preview, and is pointed at finalPic while a flat picture
 * is made.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.PUN;
using Quorvale.Tablet.Settings;
using Quorvale.Tablet.Tab;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet;

/// <summary>
/// The tablet's photo camera: a separate camera, moved after a point on the tablet by its stabiliser, shows a live
/// preview; the user picks a picture size (360 panoramas too), a look, a field of view, a self-timer, a grid and the
/// stabiliser's options, takes a picture and saves it to the "Quorvale" album of the pictures folder or discards it.
/// Its choices are remembered with the tablet's settings.
/// </summary>
public partial class CameraTab : TabBase
{
    public const string Album = "Quorvale";
    public const string NoCameraMessage = "The camera on the tablet's camera app is not assigned. Cannot take picture";
    public const string NoRenderTextureMessage = "Something is wrong with the camera app. No render texture is set on the camera!";
    public const string ReadbackErrorMessage = "GPU readback error detected";
    public const string NotReadyText = "The picture is still being made; try again in a moment";
    public const float MinFov = 10f;
    public const float MaxFov = 120f;
    public const float DefaultFov = 60f;
    public const int PreviewFrameWidth = 1920;
    public const int PreviewFrameHeight = 1080;

    /// <summary>
    /// Assigned whole to cullingMask, so this is a bit mask and not the number of one layer.
    /// </summary>
    public int Camera360ModeLayer;
    /// <summary>
    /// The camera's own mask, read in Start before ApplyCullingMask can replace it; until then -1,
    /// which has every bit set.
    /// </summary>
    public int _cameraDefaultLayer = -1;
    public int _currentCameraLayer = -1;
    public bool _vrModeEnabled;
    public bool tabOpened;

    public GameObject? tabletGO;
    public Template? cameraPrefab;
    public GameObject? cameraPoint;
    public GameObject? cameraGO;
    public CameraStabilisator? stabilisator;
    public Camera? pictureCamera;
    /// <summary>
    /// Resized in place by ChangeResolution, so the displays can keep their reference to it.
    /// </summary>
    public RenderTexture? cameraRT;
    public RenderTexture? finalPic;
    /// <summary>
    /// PNG bytes of the shown picture; null from the start of a capture until Encode delivers them.
    /// </summary>
    public byte[]? finalPicBytes;

    public FloatSlider? fovSlider;
    public FloatSlider? cameraSmoothSlider;
    public On_OffToggle? _gridToggle;
    public On_OffToggle? _stabilisationToggle;
    public On_OffToggle? _stabilisationPositionToggle;
    public On_OffToggle? _stabilisationRotationToggle;
    public Volume? ppVol;
    public Text? textFOV;
    public Text? textCameraSmooth;
    public Text? textResolution;
    public Text? textFilter;
    public Text? textDelay;
    public Text? textCountdown;
    public Text? textSaved;
    public Text? textResMessage;
    public RawImage? picDisplay;
    public RawImage? finalPicDisplay;
    public Animator? imageFlashAnim;
    public Animator? OptionsAnim;
    public Animator? countdownAnim;
    public Animator? countdownHideAnim;
    public Animator? savedAnim;
    public GameObject? streamCanvas;
    public GameObject? goPhotoMode;
    public GameObject? goViewMode;
    public GameObject? ROTGrid;
    public RectTransform? ROTGridRect;
    public AudioSource? audioSource;
    public AudioClip? sfxPicture;

    /// <summary>Enabled only while the shown picture's bytes exist and no save is under way.</summary>
    public Button? saveButton;

    public CameraResolutionSettings[] cameraResolutions = [];
    /// <summary>
    /// The same starting index as in lastKnown; ChangeResolution clamps it when there are fewer
    /// entries.
    /// </summary>
    public int selectedResolution = 2;
    public CameraFilterSettings[] cameraFilters = [];
    public int selectedFilter;
    public bool isFrontCam = true;
    public bool isCameraStabilisationEnabled;
    /// <summary>
    /// In seconds; 0 takes the picture without a countdown.
    /// </summary>
    public int[] delaySelection = [0, 3, 5, 8, 15, 25, 30];
    public int selectedDelay;
    public CameraTabSettings? _cameraSettings;
    /// <summary>
    /// Set when SetSettings received stored choices. Until those are put back, GetSettingsOfTab
    /// returns them instead of reading the controls.
    /// </summary>
    public bool _saveParametersAreLoaded;
    /// <summary>
    /// True once the controls hold the user's choices, because Opened restored them or because
    /// there were none to restore. StoreSettingsIfChanged writes nothing before that, so defaults
    /// cannot replace stored choices.
    /// </summary>
    public bool _saveParametersAreSetup;
    public byte[]? buffer;

    /// <summary>The live preview's size against the 1920 x 1080 frame.</summary>
    public float PreviewScale = 1f;

    public IGallerySaveService Gallery = new PicturesGallery();

    /// <summary>The local clock of the file names; tests set their own.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private Routine? countdown;
    private int captureId;
    private bool saving;
    /// <summary>
    /// Page callbacks have no effect on the camera before Start has created it: CamTabEnabled
    /// returns until this is set.
    /// </summary>
    private bool started;
    private Snapshot lastStored;
    /// <summary>
    /// Used for saving when the controls are gone or Start has not run: field of view 60, filter 0,
    /// resolution 2, grid and stabilisation off, smoothing 0, position and rotation smoothing on,
    /// delay 0.
    /// </summary>
    private Snapshot lastKnown = new(DefaultFov, 0, 2, false, false, 0f, true, true, 0);

    /// <summary>The file the last save wrote, or null.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>
    /// Stays true after the last second has passed, until DiscardPicture or CloseTab clears the
    /// handle.
    /// </summary>
    public bool IsCountingDown => countdown is not null;

    public bool IsInViewMode => goViewMode is not null && goViewMode && goViewMode.activeSelf;

    /// <summary>
    /// One picture size with its label and message. is360 sends PictureRoutine down the
    /// cube-capture path, where resolutionX is also passed to RequestCubeCapture.
    /// </summary>
    public sealed class CameraResolutionSettings
    {
        public string displayName = string.Empty;
        public int resolutionX;
        public int resolutionY;
        public bool is360;
        public bool is3D;
        public string extraMessage = string.Empty;

        public void SetValues(string displayName, int resolutionX, int resolutionY, bool is360, bool is3D, string extraMessage)
        {
            this.displayName = displayName;
            this.resolutionX = resolutionX;
            this.resolutionY = resolutionY;
            this.is360 = is360;
            this.is3D = is3D;
            this.extraMessage = extraMessage;
        }
    }

    /// <summary>
    /// One look; its profile goes to the camera's Volume as it is, null included.
    /// </summary>
    public sealed class CameraFilterSettings
    {
        public string displayName = string.Empty;
        public VolumeProfile? profile;

        public void SetValues(string displayName, VolumeProfile? profile)
        {
            this.displayName = displayName;
            this.profile = profile;
        }
    }

    /// <summary>The preview's share of the 16:9 frame for a picture size: (w, h), each at most 1.</summary>
    public static (float W, float H) AspectOf(int resolutionX, int resolutionY) =>
        resolutionX <= 0 || resolutionY <= 0
            ? (0f, 0f)
            : (Math.Min(1f, resolutionX / (float)resolutionY * 0.5625f), Math.Min(1f, resolutionY / (float)resolutionX * 1.7777778f));

    /// <summary>The preview texture's size for a picture size at a preview scale.</summary>
    public static (int Width, int Height) PreviewSize(int resolutionX, int resolutionY, float scale = 1f)
    {
        // 1024 x 1024 gives (0.5625, 1) and so 1080 x 1080; 4096 x 2048 gives (1, 0.8889) and so
        // 1920 x 960. An invalid size gives (0, 0), which the lower bound turns into 1 x 1.
        var (w, h) = AspectOf(resolutionX, resolutionY);
        return (Math.Max(1, (int)MathF.Round(w * PreviewFrameWidth * scale)), Math.Max(1, (int)MathF.Round(h * PreviewFrameHeight * scale)));
    }

    /// <summary>"2026-5-3_071502": date without leading zeros, time with two digits each.</summary>
    public static string Stamp(DateTime t) => string.Create(CultureInfo.InvariantCulture, $"{t.Year}-{t.Month}-{t.Day}_{t.Hour:00}{t.Minute:00}{t.Second:00}");

    public static string FileNameOf(DateTime t) => "Quorvale_" + Stamp(t) + ".png";

    protected override void Start()
    {
        started = true;
        // Without a template or a point, pictureCamera keeps whatever was assigned to it, and the
        // steps below use that or are skipped.
        if (cameraPrefab is not null && cameraPoint is not null && cameraPoint)
        {
            cameraGO = cameraPrefab.Instantiate(cameraPoint.transform.position, cameraPoint.transform.rotation);
            pictureCamera = cameraGO.GetComponentInChildren<Camera>(true);
        }
        if (pictureCamera is not null && pictureCamera)
        {
            stabilisator = pictureCamera.GetComponent<CameraStabilisator>();
            ppVol = pictureCamera.GetComponent<Volume>();
            if (stabilisator is not null && stabilisator)
            {
                streamCanvas = stabilisator.GetStreamCanvas();
                stabilisator.SetTargetPoint(cameraPoint);
            }
            _cameraDefaultLayer = pictureCamera.cullingMask;
            if (pictureCamera.targetTexture is null)
            {
                // Only a camera without a texture gets one. 1920 x 1080 fills the frame, so a
                // PreviewScale of 0.5 makes it 960 x 540.
                var (w, h) = PreviewSize(1920, 1080, PreviewScale);
                pictureCamera.targetTexture = new RenderTexture(w, h) { name = "Tablet Camera Preview" };
            }
            if (stabilisator?.displayedImage is { } streamed)
            {
                streamed.texture = pictureCamera.targetTexture;
            }
        }
        if (ROTGrid is not null && ROTGrid && ROTGridRect is null)
        {
            ROTGridRect = ROTGrid.GetComponent<RectTransform>();
        }
        ShowMode(photo: true);
        ChangeFOV(DefaultFov);
        ChangeFilter(selectedFilter);
        // True applies the current side without flipping it. Init has to precede ChangeResolution,
        // which resizes the cameraRT that Init takes from the camera, and CloseTab follows because
        // Init turned the camera on.
        SwitchSide(true);
        Init();
        ChangeResolution(selectedResolution);
        CloseTab();
        if (stabilisator is not null && stabilisator)
        {
            // The stabiliser may be destroyed during the quarter-second delay, so it is tested
            // again. Once it is marked initialised, its RefreshResolution keeps the camera off for
            // a frame before turning it on.
            var stab = stabilisator;
            Invoke(() =>
            {
                if (stab)
                {
                    stab.SetCamInitialised(true);
                }
            }, 0.25f);
        }
        // CamTabEnabled ignored an opening that came before Start, so it is made up for here.
        if (IsOpen)
        {
            CamTabEnabled(true);
        }
        // Stored choices still wait for Opened to put them back; without any, storing may begin
        // now. The snapshot below keeps the defaults from counting as a change.
        _saveParametersAreSetup = !_saveParametersAreLoaded;
        lastStored = Snapshot.Of(this);
    }

    protected override void OnDisable()
    {
        // Reads the choices while the controls still exist; GetSettingsOfTab falls back on them
        // once the slider is destroyed.
        if (started && fovSlider is not null && fovSlider)
        {
            lastKnown = Snapshot.Of(this);
        }
    }

    protected override void OnDestroy()
    {
        // Start instantiated the camera object without handing it a parent, so the tab destroys it
        // itself.
        if (cameraGO is not null && cameraGO)
        {
            Destroy(cameraGO);
        }
    }

    /// <summary>Jumps the countdown and saved-message animations to their ends, takes the preview texture and turns the camera on.</summary>
    public void Init()
    {
        if (countdownAnim is not null && countdownAnim)
        {
            countdownAnim.Play(CameraTabAnimations.Countdown, 0, 1f);
        }
        if (savedAnim is not null && savedAnim)
        {
            savedAnim.Play(CameraTabAnimations.SavedLocation, 0, 1f);
        }
        if (pictureCamera is not null && pictureCamera)
        {
            // Relies on the camera holding the preview texture at this point; CloseTab and
            // DiscardPicture put it back after a picture.
            cameraRT = pictureCamera.targetTexture;
        }
        if (picDisplay is not null && picDisplay && cameraRT is not null)
        {
            picDisplay.texture = cameraRT;
        }
        if (stabilisator is not null && stabilisator)
        {
            stabilisator.OnCameraOn();
        }
    }

    private void CloseTab()
    {
        Trigger(countdownHideAnim, CameraTabAnimations.ShowTrigger);
        // A countdown stopped here takes no picture, and the cleared handle lets TakePicture work
        // after the next opening.
        if (countdown is not null)
        {
            StopRoutine(countdown);
            countdown = null;
        }
        // A picture cut short by the tab closing must not leave the camera drawing into it.
        if (pictureCamera is not null && pictureCamera && cameraRT is not null && !ReferenceEquals(pictureCamera.targetTexture, cameraRT))
        {
            pictureCamera.targetTexture = cameraRT;
        }
        if (stabilisator is not null && stabilisator)
        {
            // OnCameraOff does nothing while streaming is on, so the stream goes on after the page
            // closes.
            stabilisator.OnCameraOff();
        }
    }

    /// <summary>
    /// Open and Opened both call this, as do Close and Closed, and tabOpened lets only the first of
    /// each pair act. When the tablet opens while this page is not open, only the culling mask is
    /// applied.
    /// </summary>
    public void CamTabEnabled(bool enabled)
    {
        if (!started)
        {
            return;
        }
        if (enabled)
        {
            if (IsOpen && !tabOpened)
            {
                tabOpened = true;
                Trigger(countdownHideAnim, CameraTabAnimations.ShowTrigger);
                Init();
            }
            ApplyCullingMask();
        }
        else if (tabOpened)
        {
            tabOpened = false;
            CloseTab();
            // Closing also saves the preferences to file, which the check in Update leaves out.
            StoreSettingsIfChanged(toFile: true);
        }
    }

    public override void Open()
    {
        base.Open();
        CamTabEnabled(true);
    }

    public override void Opened()
    {
        base.Opened();
        CamTabEnabled(true);
        // Stored choices are put back at the first Opened after SetSettings supplied them. The
        // snapshot is taken after RestoreSettings, so the restored values do not count as a change
        // to store.
        if (_saveParametersAreLoaded && !_saveParametersAreSetup)
        {
            _saveParametersAreSetup = true;
            RestoreSettings();
            lastStored = Snapshot.Of(this);
        }
    }

    public override void Close()
    {
        base.Close();
        CamTabEnabled(false);
    }

    public override void Closed()
    {
        base.Closed();
        CamTabEnabled(false);
    }

    public override void TabletOpened()
    {
        base.TabletOpened();
        CamTabEnabled(true);
    }

    public override void TabletClosed()
    {
        base.TabletClosed();
        CamTabEnabled(false);
    }

    /// <summary>
    /// Changes which layers the camera draws; whether a picture becomes a panorama depends on is360
    /// of the chosen size.
    /// </summary>
    public void Switch360Mode(bool on)
    {
        _vrModeEnabled = on;
        ApplyCullingMask();
    }

    public bool Is360Mode => _vrModeEnabled;

    private void ApplyCullingMask()
    {
        _currentCameraLayer = _vrModeEnabled ? Camera360ModeLayer : _cameraDefaultLayer;
        if (pictureCamera is not null && pictureCamera)
        {
            pictureCamera.cullingMask = _currentCameraLayer;
        }
    }

    protected override void Update()
    {
        // The slider leads: dragging it is noticed here by comparison, and a field of view set on
        // the camera elsewhere is overwritten by the slider's value.
        if (pictureCamera is not null && pictureCamera && fovSlider is not null && fovSlider && pictureCamera.fieldOfView != fovSlider.Value)
        {
            ApplyFov();
        }
        if (isCameraStabilisationEnabled && stabilisator is not null && stabilisator && cameraSmoothSlider is not null && cameraSmoothSlider)
        {
            var smooth = cameraSmoothSlider.Value;
            stabilisator.SetSmoothing(smooth);
            // Rounds the label to two decimals with halves going to the even digit, so 0.125 shows
            // as 0.12; the stabiliser gets the unrounded value.
            SetText(textCameraSmooth, (Math.Round(smooth * 100.0, MidpointRounding.ToEven) / 100.0).ToString(CultureInfo.InvariantCulture));
        }
        // Runs each frame, but writes only when the snapshot differs from the last one stored.
        StoreSettingsIfChanged(toFile: false);
    }

    /// <summary>
    /// Steps stop at the first and last entry instead of wrapping round, because the index overload
    /// clamps.
    /// </summary>
    public void ChangeResolution(bool up) => ChangeResolution(selectedResolution + (up ? 1 : -1));

    public void ChangeResolution(int index)
    {
        if (cameraResolutions.Length == 0)
        {
            return;
        }
        selectedResolution = Math.Clamp(index, 0, cameraResolutions.Length - 1);
        var entry = cameraResolutions[selectedResolution];
        SetText(textResolution, entry.displayName);
        SetText(textResMessage, entry.extraMessage);
        var (w, h) = AspectOf(entry.resolutionX, entry.resolutionY);
        if (cameraRT is not null)
        {
            var (pw, ph) = PreviewSize(entry.resolutionX, entry.resolutionY, PreviewScale);
            cameraRT.Resize(pw, ph);
        }
        // A square size gives w = 0.5625 and h = 1, so the displays scale to (1.125, 2, 2) and the
        // grid becomes 1080 x 1080. An invalid size gives zeros and leaves the layout as it was.
        if (w > 0f && h > 0f)
        {
            var scale = new Vector3(2f * w, 2f * h, 2f);
            if (picDisplay is not null && picDisplay)
            {
                picDisplay.transform.localScale = scale;
            }
            if (finalPicDisplay is not null && finalPicDisplay)
            {
                finalPicDisplay.transform.localScale = scale;
            }
            if (stabilisator is not null && stabilisator)
            {
                // Besides scaling the streamed picture, this can switch the camera off and on so
                // that it takes up the resized texture.
                stabilisator.SetAspectRatio(w, h);
            }
            if (ROTGridRect is not null && ROTGridRect)
            {
                ROTGridRect.sizeDelta = new Vector2(w * PreviewFrameWidth, h * PreviewFrameHeight);
            }
        }
    }

    public void ChangeFilter(bool up)
    {
        if (cameraFilters.Length == 0)
        {
            return;
        }
        // Clamped, so stepping past either end keeps the same filter.
        selectedFilter = Math.Clamp(selectedFilter + (up ? 1 : -1), 0, cameraFilters.Length - 1);
        SetText(textFilter, cameraFilters[selectedFilter].displayName);
        if (ppVol is not null && ppVol)
        {
            ppVol.profile = cameraFilters[selectedFilter].profile;
        }
    }

    public void ChangeFilter(int index)
    {
        if (cameraFilters.Length == 0)
        {
            return;
        }
        selectedFilter = Math.Clamp(index, 0, cameraFilters.Length - 1);
        SetText(textFilter, cameraFilters[selectedFilter].displayName);
        if (ppVol is not null && ppVol)
        {
            ppVol.sharedProfile = cameraFilters[selectedFilter].profile;
        }
    }

    public void ChangeFOV(float fov)
    {
        if (fovSlider is null || !fovSlider)
        {
            return;
        }
        // Math.Clamp would let NaN through, so a non-finite stored value becomes DefaultFov first.
        // The slider is set without notifying, and ApplyFov then updates the camera and the label
        // directly.
        fovSlider.SetValueWithoutNotify(Math.Clamp(float.IsFinite(fov) ? fov : DefaultFov, MinFov, MaxFov));
        ApplyFov();
    }

    public void ChangeFOV(bool add)
    {
        if (fovSlider is null || !fovSlider)
        {
            return;
        }
        // Steps one degree from the camera's present angle, or from the slider if there is no
        // camera; at 120 a step up stays at 120.
        var current = pictureCamera is not null && pictureCamera ? pictureCamera.fieldOfView : fovSlider.Value;
        fovSlider.SetValueWithoutNotify(Math.Clamp(current + (add ? 1f : -1f), MinFov, MaxFov));
        ApplyFov();
    }

    private void ApplyFov()
    {
        // Callers check fovSlider first. Only the label is rounded: 62.5 shows as 62 while the
        // camera gets 62.5.
        var value = fovSlider!.Value;
        if (pictureCamera is not null && pictureCamera)
        {
            pictureCamera.fieldOfView = value;
        }
        SetText(textFOV, Math.Round(value, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
    }

    public void ChangeDelay(bool up) => ChangeDelay(selectedDelay + (up ? 1 : -1));

    public void ChangeDelay(int index)
    {
        // Expects delaySelection to have entries, since Math.Clamp throws when the upper bound is
        // below the lower.
        selectedDelay = Math.Clamp(index, 0, delaySelection.Length - 1);
        var seconds = delaySelection[selectedDelay];
        SetText(textDelay, seconds < 1 ? "None" : seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Front (selfie, mirrored preview) or back camera.</summary>
    public void SwitchSide()
    {
        // Leaves cameraPoint alone: the stabiliser adds a half turn of its own for the back
        // camera. With the point at the -180 degrees that Start gives it, that turns the view
        // round.
        isFrontCam = !isFrontCam;
        if (stabilisator is not null && stabilisator)
        {
            stabilisator.SetSelfieCam(isFrontCam);
        }
        Mirror(isFrontCam);
    }

    public void SwitchSide(bool isTabClose)
    {
        // With true the side is kept and only applied again, as Start does; with false it is
        // flipped. This overload turns cameraPoint and does not tell the stabiliser.
        if (!isTabClose)
        {
            isFrontCam = !isFrontCam;
        }
        if (cameraPoint is not null && cameraPoint)
        {
            cameraPoint.transform.localRotation = isFrontCam ? MathX.Euler(0f, -180f, 0f) : Quaternion.Identity;
        }
        Mirror(isFrontCam);
    }

    private void Mirror(bool mirrored)
    {
        if (picDisplay is not null && picDisplay)
        {
            // A width of -1 starting at 1 reads the texture from right to left. Only the live
            // preview is mirrored, not the taken picture.
            picDisplay.uvRect = mirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
        }
    }

    /// <summary>Levels the tablet: pitch and yaw stay, the roll goes to the nearest quarter turn.</summary>
    public void FlattenCamera()
    {
        if (tabletGO is null || !tabletGO)
        {
            return;
        }
        var e = MathX.ToEuler(tabletGO.transform.rotation);
        // A roll of 50 becomes 90 and 40 becomes 0; halves go to the even multiple, so 45 gives 0
        // and 135 gives 180.
        var roll = (float)(Math.Round(e.Z / 90.0, MidpointRounding.ToEven) * 90.0);
        tabletGO.transform.rotation = MathX.Euler(e.X, e.Y, roll);
    }

    public void ToggleOptions()
    {
        if (OptionsAnim is null || !OptionsAnim)
        {
            return;
        }
        // A press during either of these states is dropped, not kept for later.
        if (!OptionsAnim.IsInState(CameraTabAnimations.OptionsMenuOpen) && !OptionsAnim.IsInState(CameraTabAnimations.OptionsMenuClose))
        {
            OptionsAnim.SetTrigger(CameraTabAnimations.ToggleTrigger);
        }
    }

    public void EnableCameraStabilisation(bool value)
    {
        if (stabilisator is null || !stabilisator)
        {
            return;
        }
        // Set only when there is a stabiliser, so the flag and the stabiliser agree. Update passes
        // the smoothing on only while it is true.
        isCameraStabilisationEnabled = value;
        stabilisator.SetStabilisationEnabled(value);
    }

    /// <summary>
    /// Matters only while stabilisation is on. A smoothing of 0.5 then moves the rig 0.55 of the
    /// remaining way per LateUpdate; with this off it jumps the whole way.
    /// </summary>
    public void TogglePositionalStabilization(bool value)
    {
        if (stabilisator is not null && stabilisator)
        {
            stabilisator.SetSmoothPos(value);
        }
    }

    public void ToggleRotationalStabilization(bool value)
    {
        if (stabilisator is not null && stabilisator)
        {
            stabilisator.SetSmoothRot(value);
        }
    }

    public void EnableStreamCam(bool value)
    {
        if (stabilisator is null || !stabilisator)
        {
            return;
        }
        if (streamCanvas is not null && streamCanvas)
        {
            streamCanvas.SetActive(value);
        }
        stabilisator.SetStreamingEnabled(value);
    }

    public void EnableLockWorldPos(bool value)
    {
        if (stabilisator is not null && stabilisator)
        {
            // A locked rig stops following cameraPoint. If player follow is on, the stabiliser
            // also captures its offset from the player afresh.
            stabilisator.SetLockWorld(value);
        }
    }

    public void EnablePlayerFollow(bool value)
    {
        if (stabilisator is null || !stabilisator)
        {
            return;
        }
        // The player has to be set first, because SetFollowPlayer measures the rig's offset from
        // that player's body. The rig is carried along only while it is also locked in the world.
        stabilisator.SetPlayerRef(_tabletRef is not null && _tabletRef ? _tabletRef.GetPlayer() : null);
        stabilisator.SetFollowPlayer(value);
    }

    public void EnableROTGrid(bool value)
    {
        // The grid's active state is itself the remembered choice: Snapshot reads it from ROTGrid.
        if (stabilisator is not null && stabilisator && ROTGrid is not null && ROTGrid)
        {
            ROTGrid.SetActive(value);
        }
    }

    /// <summary>Turns every name tag towards the tablet camera (on) or back towards the user's head (off).</summary>
    public void ChangePlayerProfileFollow(bool value)
    {
        if (stabilisator is null || !stabilisator)
        {
            return;
        }
        var local = PlayersContainer.Instance?.LocalPlayerManager;
        // Without a local player the head is null, and turning the option off passes that null on
        // to the other players' name tags.
        var head = local is not null && local ? local.GetBodyRef?.GetHeadTransformRef : null;
        var target = value ? stabilisator.transform : head;
        if (local is not null && local)
        {
            local.GetPlayerComponent<InfoControl>()?.ChangeDisplayRotateFollow(target);
        }
        foreach (var other in PlayersContainer.Instance?.PlayersOthers ?? [])
        {
            if (other is not null && other)
            {
                other.GetPlayerComponent<InfoControl>()?.ChangeDisplayRotateFollow(target);
            }
        }
    }

    private static void Trigger(Animator? animator, string trigger)
    {
        // An inactive animator is skipped, so a trigger sent while its object is hidden is lost.
        if (animator is not null && animator && animator.isActiveAndEnabled)
        {
            animator.SetTrigger(trigger);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text)
        {
            text.text = value;
        }
    }
}
