using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;

namespace Quorvale.AndroidPlayer;

public enum TrackerType
{
    None = -1,
    Hips = 0,
    LeftFoot = 1,
    RightFoot = 2,
}

/// <summary>
/// One body-tracker slot of the avatar slot (hips, left foot, right foot). Set up, it owns a networked target
/// object that the body solver's pelvis or leg follows, here and on the other clients.
/// </summary>
public sealed class Tracker
{
    /// <summary>The networked template of a tracker's target.</summary>
    public const string TemplateName = "Tracker";

    public MeshRenderer? SetupMesh;
    public TrackerType Type;
    public bool IsSetuped;
    public GameObject? punTarget;

    public GameObject? GetPunTarget => IsSetuped && punTarget ? punTarget : null;

    /// <summary>
    /// Creates the networked target at a world pose (group 0, the tracker's kind as its one datum), hangs it under
    /// the marker and binds the solver's body part to it. <paramref name="bodyPart"/> is the solver's spine or one
    /// of its legs.
    /// </summary>
    public void SetupFullBodyTracker(Vector3 position, Quaternion rotation, object bodyPart)
    {
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation))
        {
            Log.Error($"The {Type} tracker was not set up: its pose is not a finite number");
            return;
        }
        var view = MultiplayerRuntime.Current.Client.Instantiate(TemplateName, position, rotation, 0, [(int)Type]);
        if (view?.Tag is not GameObject target)
        {
            Log.Error($"The {Type} tracker was not set up: its target could not be created");
            return;
        }
        punTarget = target;
        if (SetupMesh is not null && SetupMesh)
        {
            target.transform.SetParent(SetupMesh.transform, true);
            target.transform.localScale = Vector3.One;
        }
        SetupBodyPart(bodyPart, target.transform);
    }

    public void SetupBodyPart(object bodyPart, Transform target)
    {
        switch (bodyPart)
        {
            case SpineSettings spine:
                spine.pelvisTarget = target;
                spine.pelvisPositionWeight = 1f;
                spine.pelvisRotationWeight = 1f;
                break;
            case LimbSettings leg:
                leg.target = target;
                leg.positionWeight = 1f;
                leg.rotationWeight = 1f;
                break;
            default:
                Log.Error($"The {Type} tracker was not bound: {bodyPart?.GetType().Name ?? "nothing"} is no body part of the solver");
                return;
        }
        IsSetuped = true;
    }

    /// <summary>Takes the target away on every client.</summary>
    public void DestroyIfTargetHas()
    {
        if (punTarget && NetworkView.Get(punTarget) is { View: { IsMine: true } view })
        {
            MultiplayerRuntime.Current.Client.Destroy(view);
        }
        else if (punTarget)
        {
            EngineObject.Destroy(punTarget);
        }
        IsSetuped = false;
    }
}
