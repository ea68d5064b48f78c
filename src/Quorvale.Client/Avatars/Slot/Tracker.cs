using Quorvale.Engine;

namespace Quorvale.AndroidPlayer;

public enum TrackerType
{
    None = -1,
    Hips = 0,
    LeftFoot = 1,
    RightFoot = 2,
}

/// <summary>
/// One body-tracker slot of the avatar slot (hips, left foot, right foot). Set up, it owns the target object that
/// the body solver's pelvis or leg follows; nothing in this client sets trackers up yet, so every slot stays empty.
/// </summary>
public sealed class Tracker
{
    public MeshRenderer? SetupMesh;
    public TrackerType Type;
    public bool IsSetuped;
    public GameObject? punTarget;

    public GameObject? GetPunTarget => IsSetuped && punTarget ? punTarget : null;

    public void DestroyIfTargetHas()
    {
        if (punTarget)
        {
            EngineObject.Destroy(punTarget);
        }
        IsSetuped = false;
    }
}
