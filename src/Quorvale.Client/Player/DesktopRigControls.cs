using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The local player's desktop controls: in VR mode the keyboard and mouse play the headset (when the input comes
/// from a window, not a test script), and in both modes a corner of the window lists the keys.
/// </summary>
public sealed class DesktopRigControls : Behaviour
{
    public static readonly string[] DesktopLines = Movement.Simulator.DesktopSimulatorBuilder.HelpLines;

    public LaunchModeType Mode { get; set; } = LaunchModeType.MODE_2D;

    public DesktopXrDriver? Driver { get; private set; }

    public XrHelpOverlay? Help { get; private set; }

    protected override void Start()
    {
        var rig = EngineLoop.Current.Service<XrRig>();
        if (Mode == LaunchModeType.MODE_VR && rig.Driver is null && Input.State.Source is { } source && source is not ScriptedInputSource)
        {
            Driver = DesktopXrDriver.Install();
            // The desktop hands aim along the gaze: let the UI ray meet what the user looks at.
            var head = GetComponent<XROrigin>()?.Camera;
            foreach (var pointer in GetComponentsInChildren<XRUIPointer>(true))
            {
                pointer.gaze = head;
            }
        }
        Help = gameObject.AddComponent<XrHelpOverlay>();
        if (Mode == LaunchModeType.MODE_VR)
        {
            // The headset's list is long: it waits for F1 rather than covering the view at start.
            Help.visible = false;
            Help.Lines.AddRange((Driver ?? rig.Driver as DesktopXrDriver ?? new DesktopXrDriver()).HelpLines());
            Help.Lines.Add("Teleport: hold T, point the right hand at the ground, release");
            Help.Lines.AddRange(MovementPrefabs.HeadsetHelpLines);
            Help.Lines.AddRange(DrivingPrefabs.HeadsetHelpLines);
        }
        else
        {
            Help.Lines.AddRange(DesktopLines);
        }
    }

    protected override void OnDestroy()
    {
        var rig = EngineLoop.Current.Service<XrRig>();
        if (Driver is not null && ReferenceEquals(rig.Driver, Driver))
        {
            rig.Driver = null;
        }
        if (Help)
        {
            Destroy(Help);
        }
    }
}
