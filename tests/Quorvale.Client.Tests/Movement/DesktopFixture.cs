/*
 * Creates the headless loop first, then the scripted input, the ground and the player, so that
 * tests can press keys, advance time and read the simulator's parts. Time moves only through Run,
 * RunUntil and Frame, in steps of Dt, which makes the number of frames in a test predictable.
 */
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
        // Centred at -0.5 with a height of 1, the box has its top at Y = 0, so a body at the
        // origin stands on it.
        Ground = Box(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), "Ground");
        Root = new GameObject("Player");
        Parts = DesktopSimulatorBuilder.Build(Root.transform, withViewCamera: false);
        Parts.Body.transform.position = start ?? Vector3.Zero;
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Keys { get; }

    public GameObject Root { get; }

    public BoxCollider Ground { get; }

    public DesktopSimulatorParts Parts { get; }

    public MoveControl Mover => Parts.Mover;

    public CustomCharacterController Controller => Parts.Controller;

    public Vector3 BodyPosition => Parts.Body.transform.position;

    public string? StateName => Mover.CurrentStateName;

    /// <summary>
    /// Rounded, so that a quotient just under a whole number does not lose a frame: 0.5 s gives 30
    /// frames.
    /// </summary>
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
