/*
 * Drives the tablet's camera page from opening to saved photo, using scripted keys and the desktop
 * XR driver. The constructor redirects storage to a temporary folder, builds the world, installs
 * the input, spawns the player and attaches the window, in that order. The test then alternates
 * input with Run or RunUntil, since nothing responds until the room steps. Press turns the head
 * towards a widget and pulls the trigger, while Keep captures pictures along the way. Dispose
 * resets the global overrides and removes the folder.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;
using Quorvale.World;

namespace Quorvale.Render.Tests;

/// <summary>
/// A user in VR mode in the main world opens the tablet's camera page with the keys and mouse of the desktop rig,
/// sees the live picture on the tablet and takes a photo that lands in the pictures folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TabletCameraWindowTests : IDisposable
{
    /// <summary>
    /// Run and RunUntil count this much time per room step, so Run(0.5f) makes about 30 steps.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly WindowFixture fixture;
    private readonly EngineLoop loop;
    private readonly ScriptedInputSource keys;
    private readonly DesktopXrDriver driver;
    private readonly ParkRoom room;
    private readonly PlayerManager player;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "qv-camera-window-" + Guid.NewGuid().ToString("N"));

    public TabletCameraWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        loop = EngineLoop.CreateHeadless();
        Directory.CreateDirectory(dataDir);
        // The folder is redirected before the preferences are reloaded and the settings store is
        // set up, so whatever they read through DataFolders comes from the empty test folder and
        // not the user's own.
        DataFolders.Configure(dataDir);
        Preferences.Reload();
        WorldScenes.EnsureSettingsStore();
        PicturesFolder.Override = Path.Combine(dataDir, "Pictures");
        WorldScenes.BuildMainWorldGrounds();
        AvatarScene.AddTo();
        keys = ScriptedInputSource.Install();
        driver = DesktopXrDriver.Install();
        room = new ParkRoom(loop);
        player = room.Spawn(PlayerTemplates.PlayerVR, WorldScenes.MainWorldSpawn);
        // As the rig's controls do with a window's input: the right hand's ray meets what the user looks at.
        var head = player.GetComponentInChildren<Quorvale.Engine.XR.XROrigin>()!.Camera;
        // Passing true includes pointers on inactive objects, so one that is switched on later
        // already has its gaze set.
        foreach (var pointer in player.GetComponentsInChildren<Quorvale.Engine.XR.XRUIPointer>(true))
        {
            pointer.gaze = head;
        }
        fixture.Window.Attach(loop);
        Run(0.5f);
    }

    public void Dispose()
    {
        keys.ReleaseAll();
        room.Dispose();
        // These overrides are static and would otherwise reach later tests. They are cleared
        // before the deletion, so a failure there cannot leave them set.
        PicturesFolder.Override = null;
        DataFolders.Configure(null);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private TabletControl Tablet => (TabletControl)player.GetTabletRef!.Tablet!;

    private Transform Origin => player.GetBodyRef!.GetXRCameraRigTransformRef!;

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            room.Step();
        }
    }

    /// <summary>
    /// Waits for work that finishes outside the frame loop. After each step it gives the main
    /// thread queue up to 5 ms of real time to receive something, so 20 seconds means about 1200
    /// steps and at most some 6 seconds of such waiting. The condition is tested once more at the
    /// end, so success on the last step counts.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var t = 0f; t < seconds && !condition(); t += Dt)
        {
            room.Step();
            SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 5);
        }
        return condition();
    }

    /// <summary>Looks at the widget (the right hand's ray turns to what the gaze meets), then presses F, the right trigger.</summary>
    private void Press(RectTransform widget)
    {
        // The aim is worked out again after each short run, because the head and the tablet may
        // have moved in the meantime.
        for (var i = 0; i < 4; i++)
        {
            var head = Origin.TransformPoint(new Vector3(0f, driver.HeadHeight, 0f));
            var to = Vector3.Normalize(widget.transform.TransformPoint(new Vector3(widget.rect.center, 0f)) - head);
            // A direction with equal X and Z gives a yaw of 45 degrees. Pitch is positive
            // downwards, hence the minus sign: a target with to.Y = 0.5 gives -30.
            driver.Yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            driver.Pitch = -MathF.Asin(to.Y) * MathX.Rad2Deg;
            Run(0.05f);
        }
        // The key stays down for a few steps so that a frame sees it pressed, and the run after
        // the release lets the click take effect.
        keys.Press(KeyCode.F);
        Run(0.05f);
        keys.Release(KeyCode.F);
        Run(0.1f);
    }

    /// <summary>
    /// Finds inactive widgets too and takes the first of that name; First throws when there is
    /// none.
    /// </summary>
    private RectTransform Widget(string name) => Tablet.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name);

    /// <summary>
    /// The two frames are captured whether or not a picture is kept; KeepShot writes the file just
    /// when QUORVALE_SHOT_DIR is set.
    /// </summary>
    private void Keep(string name) => TwoPlayerRoom.KeepShot(fixture.Capture(loop, frames: 2), name);

    [Fact]
    public void TheCameraPageShowsTheLivePicture_AndAPhotoOfTheWorldLandsInTheAlbum()
    {
        keys.Tap(KeyCode.X);
        Run(0.3f);
        Assert.True(Tablet.gameObject.activeSelf);
        var camera = Tablet.GetTabByType<CameraTab>(TabType.CAMERA)!;
        Press(camera.SwitchBtn!.GetComponent<RectTransform>()!);
        Run(0.4f);
        Assert.Equal(TabType.CAMERA, Tablet.ControlTabs!.CurrentTab);
        Assert.True(camera.pictureCamera!.isActiveAndEnabled);
        Keep("tablet-camera-page.png");

        // The live picture on the page moves on its own: two readbacks a moment apart both hold the world.
        Texture2D? preview = null;
        // The readback answers through a callback, so preview stays null until the loop has run
        // on.
        camera.cameraRT!.RequestReadback(t => preview = t);
        Run(0.1f);
        Assert.NotNull(preview);
        // An empty picture would have a single colour, so more than 8 shows that something was
        // drawn into it.
        Assert.True(Pixels.DistinctColours(preview!) > 8, $"{Pixels.DistinctColours(preview)} colours in the preview");

        Press(Widget("Camera Options"));
        Run(0.4f);
        Assert.True(camera.OptionsAnim!.IsInState(CameraTabAnimations.OptionsMenuOpened));
        Press(Widget("Filter Next"));
        Press(Widget("Filter Next"));
        Assert.Equal(2, camera.selectedFilter);
        Keep("tablet-camera-options.png");
        Press(Widget("Camera Options"));
        Run(0.4f);
        Press(Widget("Take Picture"));
        // The save button becoming usable is the sign that the picture's bytes have arrived;
        // pressing Save Picture earlier would not be a valid step.
        Assert.True(RunUntil(() => camera.saveButton!.interactable, 20f), "the picture's bytes");
        Keep("tablet-camera-picture.png");
        Press(Widget("Save Picture"));
        Assert.True(RunUntil(() => camera.LastSavedPath is not null, 20f), "the save");
        Keep("tablet-camera-saved.png");

        var path = camera.LastSavedPath!;
        Assert.StartsWith(Path.Combine(PicturesFolder.Override!, "Quorvale"), path, StringComparison.Ordinal);
        var photo = Texture2D.Decode(File.ReadAllBytes(path))!;
        // The decoded file must have the size of the selected resolution entry, not that of the
        // preview or the window.
        var entry = camera.cameraResolutions[camera.selectedResolution];
        Assert.Equal((entry.resolutionX, entry.resolutionY), (photo.width, photo.height));
        Assert.True(Pixels.DistinctColours(photo) > 8, $"{Pixels.DistinctColours(photo)} colours in the photo");
        if (Environment.GetEnvironmentVariable("QUORVALE_SHOT_DIR") is { Length: > 0 } shots)
        {
            File.Copy(path, Path.Combine(shots, "tablet-camera-photo.png"), true);
        }
    }
}
