using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Multiplayer;
using Quorvale.Settings;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;
using Quorvale.World;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>
/// The main world's grounds as the program builds them, the local headset player at the spawn with its tablet,
/// another user beside it, the settings store, a pictures folder of the test's own and the headless render layer
/// that answers pixel requests (pictures are filled with what the camera clears to).
/// </summary>
internal sealed class CameraWorldFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string dataDir;

    public CameraWorldFixture(string? dataDir = null)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorvale-camera-" + Guid.NewGuid().ToString("N"));
        World = new PlayerWorld();
        Directory.CreateDirectory(this.dataDir);
        DataFolders.Configure(this.dataDir);
        Preferences.Reload();
        SettingsControl.Reset();
        new GameObject("Settings").AddComponent<SettingsControl>();
        PicturesFolder.Override = Path.Combine(this.dataDir, "Pictures");
        WorldScenes.BuildMainWorldGrounds();
        HeadlessCapture.Install(World.Loop);
        World.BothInRoom();
        // The tablet hand held well out in front, so the other hand's ray reaches every part of the screen.
        World.Rig.Left.position = new Vector3(-0.1f, 1.4f, 0.7f);
        World.Rig.Right.position = new Vector3(0.25f, 1.35f, 0.35f);
        Assert.NotNull(World.A.Instantiate(PlayerTemplates.PlayerVR, WorldScenes.MainWorldSpawn, Quaternion.Identity));
        World.WaitUntil(() => World.Container.LocalPlayerManager is { } m && m, "the local player");
        Player = World.Container.LocalPlayerManager!;
        Run(0.5f);
    }

    public PlayerWorld World { get; }

    public PlayerManager Player { get; }

    public string DataDir => dataDir;

    public string Album => Path.Combine(PicturesFolder.Override!, "Quorvale");

    public TabletControl Tablet => (TabletControl)Player.GetTabletRef!.Tablet!;

    public CameraTab Camera => Tablet.GetTabByType<CameraTab>(TabType.CAMERA)!;

    private XRUIPointer Pointer => Player.GetComponentInChildren<XRUIPointer>()!;

    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            World.Pump();
        }
    }

    public void Frame() => World.Pump();

    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        for (var t = 0f; t < seconds && !condition(); t += Dt)
        {
            World.Pump();
            // Encoding and saving run on the thread pool: give them a moment of real time.
            if (!condition())
            {
                SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 5);
            }
        }
        return condition();
    }

    /// <summary>X on the left controller, as a user opens the tablet.</summary>
    public void PressX()
    {
        World.Rig.Left.primaryButton = true;
        Frame();
        World.Rig.Left.primaryButton = false;
        Frame();
    }

    /// <summary>Opens the tablet and its camera page with the right hand's ray and trigger.</summary>
    public CameraTab OpenCamera()
    {
        if (!Tablet.gameObject.activeSelf)
        {
            PressX();
            Run(0.1f);
        }
        Click(Camera.SwitchBtn!.GetComponent<RectTransform>()!);
        Run(0.3f);
        Assert.True(Camera.IsOpen);
        return Camera;
    }

    public T Find<T>(string name) where T : Component =>
        Tablet.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == name);

    /// <summary>Points the right hand at a widget and pulls the trigger.</summary>
    public void Click(RectTransform widget)
    {
        var world = widget.transform.TransformPoint(new Vector3(widget.rect.center, 0f));
        for (var i = 0; i < 3; i++)
        {
            var origin = Player.GetBodyRef!.GetXRCameraRigTransformRef!;
            var local = Vector3.Transform(world - Pointer.transform.position, Quaternion.Inverse(origin.rotation));
            World.Rig.Right.rotation = MathX.LookRotation(local);
            Frame();
        }
        World.Rig.Right.trigger = 1f;
        Frame();
        World.Rig.Right.trigger = 0f;
        Frame();
    }

    public void Click(string name) => Click(Find<RectTransform>(name));

    public void Dispose()
    {
        World.Dispose();
        SettingsControl.Reset();
        PicturesFolder.Override = null;
        DataFolders.Configure(null);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Leaves the folder for a fixture that follows (settings carried across a restart).</summary>
    public void DisposeKeepingData()
    {
        World.Dispose();
        SettingsControl.Reset();
        PicturesFolder.Override = null;
    }
}
