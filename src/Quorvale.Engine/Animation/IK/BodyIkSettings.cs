namespace Quorvale.Engine;

/// <summary>
/// What the body solver is asked to do. Weights are read clamped to 0..1 (a negative weight acts as 0), so callers
/// may write blended values without clamping them first.
/// </summary>
public sealed class BodyIkSolver
{
    internal bool ResetRequested { get; private set; } = true;

    /// <summary>Overall blend between the animated pose (0) and the solved pose (1).</summary>
    public float IKPositionWeight { get; set; } = 1f;

    public SpineSettings spine { get; } = new();

    public LimbSettings leftArm { get; } = new();

    public LimbSettings rightArm { get; } = new();

    public LimbSettings leftLeg { get; } = new() { positionWeight = 0f, rotationWeight = 0f };

    public LimbSettings rightLeg { get; } = new() { positionWeight = 0f, rotationWeight = 0f };

    public LocomotionSettings locomotion { get; } = new();

    /// <summary>Keeps the feet on their planted spots even when the head target pulls the body out of reach.</summary>
    public bool plantFeet { get; set; } = true;

    /// <summary>Drops stepping and smoothing state: the feet snap under the body on the next solve (after a teleport).</summary>
    public void Reset() => ResetRequested = true;

    internal void ClearReset() => ResetRequested = false;
}

public sealed class SpineSettings
{
    public Transform? headTarget { get; set; }

    /// <summary>A pelvis tracker; used with the pelvis weights.</summary>
    public Transform? pelvisTarget { get; set; }

    /// <summary>How far the head is pulled to the head target's position.</summary>
    public float positionWeight { get; set; } = 1f;

    /// <summary>How far the head turns to the head target's rotation.</summary>
    public float rotationWeight { get; set; } = 1f;

    public float pelvisPositionWeight { get; set; }

    public float pelvisRotationWeight { get; set; }

    /// <summary>The pelvis does not sink further than keeps the head this high above the root (metres); the spine bends instead.</summary>
    public float minHeadHeight { get; set; } = 0.8f;

    /// <summary>Degrees the head may turn from the root's facing before the root turns with it.</summary>
    public float maxRootAngle { get; set; } = 25f;

    /// <summary>Share of the head's turn that the chest takes.</summary>
    public float neckStiffness { get; set; } = 0.2f;

    /// <summary>Share of the head's turn about the vertical that the whole body takes.</summary>
    public float bodyRotStiffness { get; set; } = 0.1f;
}

public sealed class LimbSettings
{
    public Transform? target { get; set; }

    /// <summary>Where the elbow or knee should point; used with <see cref="bendGoalWeight"/>.</summary>
    public Transform? bendGoal { get; set; }

    public float positionWeight { get; set; } = 1f;

    public float rotationWeight { get; set; } = 1f;

    public float bendGoalWeight { get; set; }
}

public sealed class LocomotionSettings
{
    /// <summary>Blend of the feet between the animation (0) and procedural stepping (1).</summary>
    public float weight { get; set; } = 1f;

    /// <summary>Sideways distance between the feet when standing (metres).</summary>
    public float footDistance { get; set; } = 0.3f;

    /// <summary>A foot steps when its planted spot is this far from where it should stand (metres).</summary>
    public float stepThreshold { get; set; } = 0.2f;

    /// <summary>A foot steps when its planted facing is this far from the body's (degrees).</summary>
    public float angleThreshold { get; set; } = 45f;

    /// <summary>Seconds one step takes.</summary>
    public float stepDuration { get; set; } = 0.3f;

    /// <summary>Lift of a foot at the middle of a step (metres).</summary>
    public float stepHeight { get; set; } = 0.08f;
}
