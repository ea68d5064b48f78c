/*
 * Ties a networked marker object to the pelvis or a leg of its sender's avatar. OnNetInstantiate
 * reads the tracker kind and, on clients that do not own the view, keeps the sender as owner and
 * calls TryBind; Update calls it again while the avatar's solver is missing, dead or replaced.
 * TryBind records the slot and solver it wrote to, and OnDestroy uses that record to undo only
 * what still points at this object.
 */
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The networked target of a body tracker. Its owner's tracker slot binds it; on every other client it binds
/// itself to its owner's avatar (the pelvis or the leg its instantiation datum names) and lets go when destroyed.
/// </summary>
public sealed class TrackerTarget : Behaviour, INetInstantiationCallback
{
    public static readonly Color MarkerColor = new(0.95f, 0.55f, 0.15f);

    public TrackerType Type = TrackerType.None;

    private NetPlayer? owner;
    private Tracker? boundSlot;
    private BodyIk? boundSolver;

    /// <summary>Registers the networked "Tracker" template: a small marker whose world pose is streamed.</summary>
    public static void RegisterTemplate() => Templates.Register(Tracker.TemplateName, root =>
    {
        root.AddComponent<NetworkView>().ObservedComponents.Add(root.AddComponent<PhotonFastTransformView>());
        root.AddComponent<TrackerTarget>();
        var marker = Primitives.Create(PrimitiveType.Cube, MarkerColor, "Tracker Marker", root.transform);
        marker.transform.localScale = new Vector3(0.06f, 0.03f, 0.06f);
    });

    public void OnNetInstantiate(NetMessageInfo info)
    {
        var data = NetworkView.Get(gameObject)?.InstantiationData;
        // Accepts exactly one int that is a defined TrackerType other than None; null data, a
        // second element or a string in its place all end in the warning.
        if (data is not [int kind] || !Enum.IsDefined((TrackerType)kind) || kind == (int)TrackerType.None)
        {
            Log.Warning($"Tracker target from player {info.Sender?.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"} names no tracker; it follows nothing");
            return;
        }
        Type = (TrackerType)kind;
        if (NetworkView.Get(gameObject)?.View is { IsMine: false })
        {
            owner = info.Sender;
            TryBind();
        }
    }

    // The owner's avatar may not be rigged yet, or may be replaced later: bind to whatever solver it has now.
    protected override void Update()
    {
        if (owner is not null && (boundSolver is null || !boundSolver || !ReferenceEquals(boundSolver, Solver)))
        {
            TryBind();
        }
    }

    private AvatarControl? Slot => owner?.TagObject is PlayerManager player && player ? player.GetAvatarRef : null;

    private BodyIk? Solver => Slot?.GetAvatarIKRoot;

    private void TryBind()
    {
        if (Slot is not { } slot || slot.GetAvatarIKRoot is not { } solver)
        {
            return;
        }
        // The enum's number is the index into AllFBTrackers, so the two must keep the same order.
        // If the list is too short or the entry is null, nothing is recorded and Update tries
        // again.
        var slotIndex = (int)Type;
        if (slotIndex >= slot.AllFBTrackers.Count || slot.AllFBTrackers[slotIndex] is not { } tracker)
        {
            return;
        }
        tracker.punTarget = gameObject;
        tracker.SetupBodyPart(BodyPart(solver.solver), transform);
        boundSlot = tracker;
        boundSolver = solver;
    }

    /// <summary>
    /// Returns object because the spine and the legs have different settings types; OnDestroy tells
    /// them apart by type, so one case serves both feet.
    /// </summary>
    private object BodyPart(BodyIkSolver solver) => Type switch
    {
        TrackerType.Hips => solver.spine,
        TrackerType.LeftFoot => solver.leftLeg,
        _ => solver.rightLeg,
    };

    protected override void OnDestroy()
    {
        // The slot may have been given another target since; its setup state is then not this
        // object's to clear.
        if (boundSlot is not null && ReferenceEquals(boundSlot.punTarget, gameObject))
        {
            boundSlot.IsSetuped = false;
        }
        if (boundSolver is not null && boundSolver)
        {
            switch (BodyPart(boundSolver.solver))
            {
                // The weights drop to zero with the target, so the solver is not left pulling
                // towards nothing; a part already aimed elsewhere is left alone.
                case SpineSettings spine when ReferenceEquals(spine.pelvisTarget, transform):
                    spine.pelvisTarget = null;
                    spine.pelvisPositionWeight = 0f;
                    spine.pelvisRotationWeight = 0f;
                    break;
                case LimbSettings leg when ReferenceEquals(leg.target, transform):
                    leg.target = null;
                    leg.positionWeight = 0f;
                    leg.rotationWeight = 0f;
                    break;
            }
        }
        owner = null;
    }
}
