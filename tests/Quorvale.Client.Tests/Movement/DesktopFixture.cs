using System.Numerics;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;

namespace Quorvale.Client.Tests.Movement;

/// <summary>A flat ground and the desktop simulator on it, driven by scripted keys at 60 frames a second.</summary>
internal sealed class DesktopFixture
{
    public const float Dt = 1f / 60f;

    public DesktopFixture(Vector3? start = null)
    {
        Loop = EngineLoop.CreateHeadless();
        Keys = ScriptedInputSource.Install();
        Ground = Box(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), "Ground");
        Root = new GameObject("Player");
        Parts = DesktopSimulatorBuilder.Build(Root.transform, withViewCamera: false);
        Parts.Body.transform.position = start ?? Vector3.Zero;
        Driver = Root.AddComponent<SimulatorDriver>();
        Driver.Parts = Parts;
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Keys { get; }

    public GameObject Root { get; }

    public BoxCollider Ground { get; }

    public DesktopSimulatorParts Parts { get; }

    public SimulatorDriver Driver { get; }

    public CustomCharacterController Controller => Parts.Controller;

    public Vector3 BodyPosition => Parts.Body.transform.position;

    public string? StateName => (Driver.Current as MovementStateBase)?.StateName;

    public void Run(float seconds) => Loop.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    public void Frame() => Loop.Step(Dt);

    /// <summary>Runs until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => Loop.RunUntil(condition, (int)(seconds / Dt), Dt);

    public static BoxCollider Box(Vector3 centre, Vector3 size, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }
}

/// <summary>What the desktop mover does each frame and physics step, without a player around it.</summary>
internal sealed class SimulatorDriver : Behaviour
{
    public DesktopSimulatorParts? Parts;
    public IMovementState? Current;
    public AnimatorParams Params;

    protected override void Start() => Current = Parts?.States.WalkingStateRef;

    protected override void Update()
    {
        if (Parts is null || Current is null)
        {
            return;
        }
        Parts.Input.ReadInput();
        Parts.Controller.Process();
        Current = Current.HandleInput(Parts.States);
    }

    protected override void FixedUpdate()
    {
        if (Parts is null || Current is null)
        {
            return;
        }
        Parts.Controller.FixedProcess();
        Current.Process();
        Current.AnimationProcess(ref Params);
    }
}
