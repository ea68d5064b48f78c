/*
 * Drives the tablet's camera page inside a CameraWorldFixture and checks what comes out of it: PNG
 * files in the album, texts on the page, the state of the camera, log lines and stored
 * preferences. Tests open the page through Open, which also fixes its clock, and those that need a
 * file go on through TakeAndSave and Decode. Frames advance only when the fixture pumps them, in
 * Click, Run, Frame, RunUntil or PressX, so a check placed before a pump sees the state before it.
 * xUnit creates a new instance for each case, so the world and the log capture are not carried
 * from one case to the next.
 */
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Tablet;
using Quorvale.Tablet.Settings;
using Quorvale.Testing;
using TabletSettings = Quorvale.Tablet.Settings.TabletSettings;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The camera page of the local player's tablet in the main world, used with the right hand's ray as a user uses it.</summary>
public sealed class CameraTabTests : IDisposable
{
    /// <summary>
    /// A fixed time, 07:15:02, so that file names can be predicted and two pictures in one test
    /// fall in the same second. Its one-digit month, day and hour show where the stamp pads and
    /// where it does not: 2026-5-3 but 071502.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 3, 7, 15, 2);

    /// <summary>
    /// Field initialisers run from top to bottom, so the world is built before the log capture
    /// exists, and messages from building it are not part of what a test checks.
    /// </summary>
    private readonly CameraWorldFixture f = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        // Released in the reverse order of creation. The fixture goes last because it also clears
        // the static folder overrides and deletes the data folder.
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The clock is replaced only once the page is open, but before any picture is saved, which is
    /// what the expected file names depend on.
    /// </summary>
    private CameraTab Open()
    {
        var tab = f.OpenCamera();
        tab.LocalNow = () => Noon;
        return tab;
    }

    /// <summary>
    /// The save button unlocks when the picture's encoded bytes are there, so its state serves as
    /// the signal to wait for. A save asked for earlier writes nothing.
    /// </summary>
    private bool SaveReady(CameraTab tab) => tab.saveButton!.interactable;

    /// <summary>
    /// Takes and saves one picture through the page's buttons and returns the path of the new file.
    /// It expects no self-timer, since view mode must be reached within about three frames.
    /// </summary>
    private string TakeAndSave(CameraTab tab)
    {
        f.Click("Take Picture");
        f.Run(0.05f);
        Assert.True(tab.IsInViewMode);
        Assert.True(f.RunUntil(() => SaveReady(tab)), "the picture's bytes");
        // Compared with the earlier path and not with null, so the wait also works for a second
        // picture in the same test. It ends only if the new path differs from the last one.
        var before = tab.LastSavedPath;
        f.Click("Save Picture");
        Assert.True(f.RunUntil(() => tab.LastSavedPath != before), "the save");
        return tab.LastSavedPath!;
    }

    /// <summary>
    /// Fails the test if the file cannot be decoded. The pixels come back as four bytes each, red
    /// first and alpha last, as First reads them.
    /// </summary>
    private static (int W, int H, byte[] Rgba) Decode(string path)
    {
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var w, out var h, out var rgba), "a PNG");
        return (w, h, rgba);
    }

    private static Color First(byte[] rgba) => Color.FromBytes(rgba[0], rgba[1], rgba[2], rgba[3]);

    /// <summary>
    /// An index of zero or more wins over is360. With the default of -1 the last entry is chosen
    /// for a panorama and entry 2 otherwise.
    /// </summary>
    private void Choose(CameraTab tab, bool is360 = false, int index = -1)
    {
        tab.ChangeResolution(index >= 0 ? index : is360 ? tab.cameraResolutions.Length - 1 : 2);
    }

    /// <summary>
    /// Follows one picture from button to file. While the page is live, the camera draws into the
    /// same texture the page displays, and after the save it must be back on that texture with view
    /// mode left.
    /// </summary>
    [Fact]
    public void APhoto_IsSavedAsAPngOfTheChosenSize_InTheAlbum_AndTheMessageNamesTheRealFile()
    {
        var tab = Open();
        Assert.True(tab.pictureCamera!.enabled);
        Assert.Same(tab.cameraRT, tab.picDisplay!.texture);
        Choose(tab, index: 0);
        Assert.Equal("4:3", tab.textResolution!.text);

        var path = TakeAndSave(tab);

        Assert.Equal(Path.Combine(f.Album, "Quorvale_2026-5-3_071502.png"), path);
        Assert.Equal("Saved picture to " + path, tab.textSaved!.text);
        var (w, h, rgba) = Decode(path);
        Assert.Equal((1440, 1080), (w, h));
        // The headless render layer fills the picture with the sky's colour; the picture is opaque.
        var sky = RenderSettings.horizonColor;
        // The sky's colour is first brought to whole bytes, because the file holds 8 bits a
        // channel and an unrounded float would not compare equal.
        Assert.Equal(Color.FromBytes(ToByte(sky.r), ToByte(sky.g), ToByte(sky.b)), First(rgba));
        Assert.False(tab.IsInViewMode);
        Assert.Same(tab.cameraRT, tab.pictureCamera.targetTexture);
        // Neither a temporary file nor a name starting with a dot may remain in the album beside
        // the finished picture.
        Assert.Empty(Directory.GetFiles(f.Album, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(f.Album, ".*")));
    }

    /// <summary>
    /// Scales 0 to 1 onto 0 to 255 and clamps what lies outside: 0.5 gives 127.5, which rounds to
    /// the even 128, and 1.2 gives 306, which becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// With the clock fixed, both pictures ask for the same name. The second must not overwrite the
    /// first, so it takes _1 before the extension.
    /// </summary>
    [Fact]
    public void TwoPhotosInOneSecond_KeepBoth_TheSecondGetsASuffix()
    {
        var tab = Open();
        var first = TakeAndSave(tab);
        var second = TakeAndSave(tab);

        Assert.Equal(Path.Combine(f.Album, "Quorvale_2026-5-3_071502_1.png"), second);
        Assert.True(File.Exists(first) && File.Exists(second));
        Assert.Equal("Saved picture to " + second, tab.textSaved!.text);
    }

    [Fact]
    public void A360Photo_IsATwoToOnePanorama_MadeFromTheCubeAroundTheCamera()
    {
        var tab = Open();
        // A small panorama keeps the test quick; the shipped entry is 2048 x 1024.
        var entry = tab.cameraResolutions[^1];
        Assert.True(entry.is360);
        Assert.Equal(2 * entry.resolutionY, entry.resolutionX);
        // The entry is changed in place before it is chosen, so that the selection already works
        // with 256 x 128. The two-to-one shape has to be kept.
        entry.SetValues(entry.displayName, 256, 128, true, false, entry.extraMessage);
        Choose(tab, is360: true);

        var path = TakeAndSave(tab);

        var (w, h, _) = Decode(path);
        Assert.Equal((256, 128), (w, h));
    }

    /// <summary>
    /// The camera clears to one known colour and the headless layer fills the picture with it, so
    /// the expected pixel is that colour passed through the look's own profile.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheChosenLook_IsInThePicture(int filter)
    {
        var tab = Open();
        tab.ChangeFilter(filter);
        Assert.Equal(tab.cameraFilters[filter].displayName, tab.textFilter!.text);
        Assert.Same(tab.cameraFilters[filter].profile, tab.ppVol!.EffectiveProfile);
        tab.pictureCamera!.clearFlags = CameraClearFlags.SolidColor;
        tab.pictureCamera.backgroundColor = new Color(0.8f, 0.3f, 0.2f);

        var (_, _, rgba) = Decode(TakeAndSave(tab));

        var expected = tab.cameraFilters[filter].profile!.Apply(new Color(0.8f, 0.3f, 0.2f));
        var got = First(rgba);
        // One byte step is about 0.004, so a tolerance of 0.01 absorbs the rounding to 8 bits but
        // not a different look.
        Assert.Equal(expected.r, got.r, 0.01f);
        Assert.Equal(expected.g, got.g, 0.01f);
        Assert.Equal(expected.b, got.b, 0.01f);
        // The expected colour comes from the same profile as the picture, so it would agree even
        // if the profile kept its colour. For entry 1 the channels are therefore also compared
        // with each other.
        if (filter == 1)
        {
            Assert.True(Math.Abs(got.r - got.g) < 0.01f && Math.Abs(got.g - got.b) < 0.01f, $"grey: {got}");
        }
    }

    [Fact]
    public void TheFilterArrows_SetTheVolumesOwnProfile_AndStopAtTheEnds()
    {
        var tab = Open();
        f.Click("Camera Options");
        f.Run(0.4f);
        Assert.True(tab.OptionsAnim!.IsInState(CameraTabAnimations.OptionsMenuOpened));
        f.Click("Filter Previous");
        Assert.Equal(0, tab.selectedFilter);
        // Eight presses reach the end of a list of up to nine looks. A longer list would need more
        // presses here.
        for (var i = 0; i < 8; i++)
        {
            f.Click("Filter Next");
        }
        Assert.Equal(tab.cameraFilters.Length - 1, tab.selectedFilter);
        Assert.Same(tab.cameraFilters[^1].profile, tab.ppVol!.profile);
        // ChangeFilter sets the shared profile only, while the arrows set the volume's own, so the
        // look chosen by arrow stays in effect.
        tab.ChangeFilter(0);
        // The volume's own profile, once set, goes before the shared one.
        Assert.Same(tab.cameraFilters[^1].profile, tab.ppVol.EffectiveProfile);
    }

    [Fact]
    public void SavingBeforeThePictureIsReady_SavesNothingAndSaysSo()
    {
        var tab = Open();
        tab.TakePicture();
        f.Frame();
        Assert.True(tab.IsInViewMode);
        Assert.Null(tab.finalPicBytes);
        Assert.False(tab.saveButton!.interactable);

        // Called directly because the button is still locked at this point. One frame after the
        // picture was taken, view mode is on but the bytes are not there.
        tab.SavePicture();

        Assert.Equal(CameraTab.NotReadyText, tab.textSaved!.text);
        Assert.True(log.Contains("Picture not saved: its bytes are not ready"));
        // The existence check comes first because listing a missing folder throws. A missing album
        // and an empty one both count as nothing saved.
        Assert.False(Directory.Exists(f.Album) && Directory.EnumerateFiles(f.Album).Any());
    }

    [Fact]
    public void AnAlbumThatCannotBeWritten_IsLogged_ThePictureStaysAndNoFileIsLeft()
    {
        var tab = Open();
        // A file where the pictures folder should be: the album cannot be made in it.
        var blocker = Path.Combine(f.DataDir, "Not a folder");
        File.WriteAllText(blocker, "in the way");
        // Replaces the fixture's folder after the world is built. f.Album follows the override, so
        // the search for leftovers below uses DataDir instead.
        PicturesFolder.Override = Path.Combine(blocker, "Pictures");
        f.Click("Take Picture");
        Assert.True(f.RunUntil(() => SaveReady(tab)));

        f.Click("Save Picture");
        // The wait is on the message, since LastSavedPath stays null when a save fails.
        Assert.True(f.RunUntil(() => tab.textSaved!.text.StartsWith("Could not save the picture: ", StringComparison.Ordinal)));

        Assert.True(log.Contains("Picture could not be saved ["));
        Assert.Null(tab.LastSavedPath);
        // View mode and the unlocked button mean the picture is kept and the save can be tried
        // again.
        Assert.True(tab.IsInViewMode);
        Assert.True(tab.saveButton!.interactable);
        Assert.Equal("in the way", File.ReadAllText(blocker));
        Assert.Empty(Directory.GetFiles(f.DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Delay entry 0 is no delay and entry 1 is three seconds. The runs add up to 1.05, 2.05 and
    /// 3.15 seconds, so each check falls just past a whole second and not on the frame where the
    /// number changes.
    /// </summary>
    [Fact]
    public void TheSelfTimer_CountsDownARealSecondEach_IgnoresASecondPress_ThenTakesThePicture()
    {
        var tab = Open();
        tab.ChangeDelay(1);
        Assert.Equal("3", tab.textDelay!.text);
        tab.ChangeDelay(0);
        Assert.Equal("None", tab.textDelay.text);
        tab.ChangeDelay(1);

        f.Click("Take Picture");
        Assert.True(tab.IsCountingDown);
        Assert.Equal("3", tab.textCountdown!.text);
        tab.TakePicture();
        f.Run(1.05f);
        Assert.Equal("2", tab.textCountdown.text);
        Assert.False(tab.IsInViewMode);
        f.Run(1f);
        Assert.Equal("1", tab.textCountdown.text);
        f.Run(1.1f);
        Assert.True(tab.IsInViewMode);
        // Until the picture is saved or thrown away, the timer's picture blocks another.
        tab.TakePicture();
        Assert.True(tab.IsCountingDown);
        f.Click("Discard Picture");
        Assert.False(tab.IsCountingDown);
        Assert.False(tab.IsInViewMode);
    }

    /// <summary>
    /// Indexes are clamped, not wrapped or refused: -5 becomes 0, and 99 becomes 4 for the sizes
    /// and 6 for the delays. Adding an entry to either list changes these numbers.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99, 4)]
    public void ResolutionAndDelayIndexes_StopAtTheEnds(int asked, int resolution)
    {
        var tab = Open();
        tab.ChangeResolution(asked);
        Assert.Equal(resolution, tab.selectedResolution);
        tab.ChangeDelay(asked);
        Assert.Equal(asked < 0 ? 0 : 6, tab.selectedDelay);
        Assert.Equal(asked < 0 ? "None" : "30", tab.textDelay!.text);
    }

    /// <summary>
    /// The camera keeps the fraction and only the label is rounded, so 72.5 shows as 72 and 73.5 as
    /// 74. The range is 10 to 120.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, "10")]
    [InlineData(500f, 120f, "120")]
    [InlineData(72.5f, 72.5f, "72")]
    [InlineData(73.5f, 73.5f, "74")]
    public void FieldOfView_StaysWithinItsRange_AndShowsRoundedHalfToEven(float asked, float applied, string shown)
    {
        var tab = Open();
        tab.ChangeFOV(asked);
        Assert.Equal(applied, tab.pictureCamera!.fieldOfView);
        Assert.Equal(shown, tab.textFOV!.text);
        tab.ChangeFOV(119.5f);
        // The bool overload moves the angle by a step, upwards for true. From 119.5 it must stop
        // at 120.
        tab.ChangeFOV(true);
        Assert.Equal(120f, tab.pictureCamera.fieldOfView);
    }

    /// <summary>
    /// The side that is too long for 16:9 fills the frame and the other shrinks. For 2520 x 1080
    /// the shape is 2.333 against 1.778, so the height is 0.7619 of the frame, and 1080 times that
    /// rounds to 823.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 0.75f, 1f, 1440, 1080)]
    [InlineData(2520, 1080, 1f, 0.7619f, 1920, 823)]
    [InlineData(1920, 1080, 1f, 1f, 1920, 1080)]
    [InlineData(1080, 1080, 0.5625f, 1f, 1080, 1080)]
    [InlineData(2048, 1024, 1f, 0.8889f, 1920, 960)]
    public void AspectMaths_LetterboxesThePictureInTheSixteenByNineFrame(int rx, int ry, float w, float h, int pw, int ph)
    {
        var (aw, ah) = CameraTab.AspectOf(rx, ry);
        Assert.Equal(w, aw, 3);
        Assert.Equal(h, ah, 3);
        Assert.Equal((pw, ph), CameraTab.PreviewSize(rx, ry));
    }

    [Fact]
    public void ChoosingASize_ResizesThePreviewAndFitsTheShownPictures()
    {
        var tab = Open();
        tab.ChangeResolution(3);
        var (pw, ph) = CameraTab.PreviewSize(2520, 1080, tab.PreviewScale);
        Assert.Equal((pw, ph), (tab.cameraRT!.width, tab.cameraRT.height));
        // Width stays at full size and only height shrinks, to about 1.524 of 2 here and 822.9 of
        // 1080 for the grid. Vectors compare exactly, so the factor is written to full float
        // precision.
        Assert.Equal(new Vector3(2f, 2f * 0.7619048f, 2f), tab.picDisplay!.transform.localScale);
        Assert.Equal(new Vector2(1920f, 1080f * 0.7619048f), tab.ROTGridRect!.sizeDelta);
    }

    [Theory]
    [InlineData(2026, 5, 3, 7, 15, 2, "2026-5-3_071502")]
    [InlineData(2026, 12, 31, 23, 59, 59, "2026-12-31_235959")]
    [InlineData(2027, 1, 9, 0, 0, 0, "2027-1-9_000000")]
    public void TheStamp_HasNoLeadingZerosInTheDate_AndTwoDigitsInTheTime(int y, int mo, int d, int h, int mi, int s, string stamp)
    {
        Assert.Equal(stamp, CameraTab.Stamp(new DateTime(y, mo, d, h, mi, s)));
        Assert.Equal("Quorvale_" + stamp + ".png", CameraTab.FileNameOf(new DateTime(y, mo, d, h, mi, s)));
    }

    [Fact]
    public void SideAndLevel_TurnTheCameraPointAndMirrorOnlyTheSelfie()
    {
        var tab = Open();
        Assert.True(tab.isFrontCam);
        // A rectangle that starts at 1 with width -1 reads the texture from right to left, which
        // mirrors the selfie view.
        Assert.Equal(new Rect(1, 0, -1, 1), tab.picDisplay!.uvRect);
        Assert.True(tab.stabilisator!.isSelfieCam);
        f.Click("Switch Side");
        Assert.False(tab.isFrontCam);
        Assert.False(tab.stabilisator.isSelfieCam);
        Assert.Equal(new Rect(0, 0, 1, 1), tab.picDisplay.uvRect);

        // Level keeps the first two angles and turns only the third, here from 50 to 90 degrees.
        // Wrap360 makes an equal angle such as -270 compare as 90.
        tab.tabletGO!.transform.rotation = MathX.Euler(10f, 30f, 50f);
        f.Click("Level");
        var e = MathX.ToEuler(tab.tabletGO.transform.rotation);
        Assert.Equal(10f, e.X, 1);
        Assert.Equal(30f, e.Y, 1);
        Assert.Equal(90f, MathX.Wrap360(e.Z), 1);
    }

    [Fact]
    public void TheCameraDrawsOnlyWhileThePageIsOpenAndTheTabletShown_AndTheCullingFollowsThe360Mode()
    {
        var tab = Open();
        f.Run(0.5f);
        Assert.True(tab.pictureCamera!.enabled);
        Assert.False(OcclusionCulling.Current.IsOn);
        f.Tablet.Switch360Mode(true);
        Assert.Equal(tab.Camera360ModeLayer, tab.pictureCamera.cullingMask);
        f.Tablet.Switch360Mode(false);
        // Every layer bit is set except the gear layer's.
        Assert.Equal(~(1 << TabletCameraTemplate.GearLayer), tab.pictureCamera.cullingMask);

        f.PressX();
        f.Run(0.1f);
        Assert.False(tab.pictureCamera.enabled);
        Assert.True(OcclusionCulling.Current.IsOn);
        f.PressX();
        f.Run(0.1f);
        Assert.True(tab.pictureCamera.enabled);
        // The tablet stays shown this time. Going to the home page alone must stop the camera.
        f.Click(f.Tablet.GetTabByType<Quorvale.Tablet.Tab.TabBase>(Quorvale.Tablet.Tab.TabType.HOME)!.SwitchBtn!.GetComponent<RectTransform>()!);
        f.Run(0.3f);
        Assert.False(tab.pictureCamera.enabled);
    }

    [Fact]
    public void NameTagsFaceTheCamera_WhenAskedAndTheHeadAgainAfter()
    {
        // The other player has to exist, and have its name tag, before the page is asked to
        // redirect it.
        var remote = f.World.RemotePlayer(Quorvale.Multiplayer.PlayerTemplates.PlayerVR);
        f.Run(0.3f);
        var tab = Open();
        var tag = remote.GetPlayerComponent<InfoControl>()!.Display!;

        tab.ChangePlayerProfileFollow(true);
        Assert.Same(tab.stabilisator!.transform, tag.RotateFollow);
        tab.ChangePlayerProfileFollow(false);
        Assert.Same(f.Player.GetBodyRef!.GetHeadTransformRef, tag.RotateFollow);
    }

    [Fact]
    public void TheChoices_AreStoredAsTheyChange_AndComeBackAfterARestart()
    {
        var tab = Open();
        tab.ChangeFOV(75f);
        tab.ChangeFilter(2);
        tab.ChangeResolution(1);
        tab.ChangeDelay(3);
        f.Click("Camera Options");
        f.Run(0.4f);
        f.Click("Grid Switch");
        f.Click("Page Stabiliser");
        f.Run(0.1f);
        f.Click("Stabiliser Switch");
        tab.cameraSmoothSlider!.Value = 0.4f;
        f.Click("Smooth rotation Switch");
        f.Frame();

        // The fields are, in order: field of view, look, size, grid, stabiliser, smoothing,
        // position smoothing, rotation smoothing and delay. The smooth rotation switch was clicked
        // once and so reads False.
        var stored = new TabletSettings { SettingsData = [new TabSettingsItem { Type = Quorvale.Tablet.Tab.TabType.CAMERA, Data = "75|2|1|True|True|0.4|True|False|3" }] };
        Assert.Equal(Quorvale.Common.SerialiseHelper.Serialise(stored), Preferences.GetString(TabletSettings.SETTING_KEY));
        f.PressX();
        // Hiding the tablet writes the preferences file: a quit from here keeps the choices.
        Assert.Contains("TabletSettings", File.ReadAllText(Preferences.FilePath), StringComparison.Ordinal);

        var data = f.DataDir;
        // The first world must be gone before the second is built, because settings, preferences
        // and the pictures folder are static. The data folder stays, as it carries the choices
        // over.
        f.DisposeKeepingData();
        Preferences.Reload();
        using var again = new CameraWorldFixture(data);
        var back = again.OpenCamera();
        Assert.Equal((75f, 2, 1, 3), (back.pictureCamera!.fieldOfView, back.selectedFilter, back.selectedResolution, back.selectedDelay));
        Assert.True(back.ROTGrid!.activeSelf);
        Assert.True(back.isCameraStabilisationEnabled && back.stabilisator!.isCameraStabilisationEnabled);
        Assert.Equal(0.4f, back.cameraSmoothSlider!.Value, 3);
        Assert.True(back.stabilisator.isStabilizingPos);
        Assert.False(back.stabilisator.isStabilizingRot);
    }

    /// <summary>
    /// With the fifth field False, the stored 0.9 and the two False switches after it are not
    /// applied: the slider stays at 0 and both switches stay on. The delay in the last field is
    /// still read.
    /// </summary>
    [Fact]
    public void StoredChoicesWithTheStabiliserOff_LeaveItsSmoothingAndSwitchesAlone()
    {
        var settings = new TabletSettings { SettingsData = [new TabSettingsItem { Type = Quorvale.Tablet.Tab.TabType.CAMERA, Data = "90|1|0|True|False|0.9|False|False|2" }] };
        Preferences.SetString(TabletSettings.SETTING_KEY, Quorvale.Common.SerialiseHelper.Serialise(settings)!);
        // The tablet already exists when the preferences are written, so it has to be told to read
        // them again.
        f.Tablet.LoadTabletParameters();

        var tab = Open();

        Assert.Equal((90f, 1, 0, 2, true), (tab.pictureCamera!.fieldOfView, tab.selectedFilter, tab.selectedResolution, tab.selectedDelay, tab.ROTGrid!.activeSelf));
        Assert.False(tab.isCameraStabilisationEnabled);
        Assert.Equal(0f, tab.cameraSmoothSlider!.Value);
        Assert.True(tab._stabilisationPositionToggle!.Value && tab._stabilisationRotationToggle!.Value);
    }

    [Fact]
    public void WithoutACameraOrItsTexture_NoPictureIsTaken_AndTheLogSaysWhy()
    {
        var tab = Open();
        var camera = tab.pictureCamera!;
        // The missing texture is tried first, while there is still a camera to lack one. The view
        // mode check at the end covers both attempts.
        camera.targetTexture = null;
        tab.cameraRT = null;
        tab.TakePicture();
        f.Run(0.1f);
        Assert.True(log.Contains("Something is wrong with the camera app. No render texture is set on the camera!"));

        tab.pictureCamera = null;
        tab.TakePicture();
        f.Run(0.1f);
        Assert.True(log.Contains("The camera on the tablet's camera app is not assigned. Cannot take picture"));
        Assert.False(tab.IsInViewMode);
    }
}
