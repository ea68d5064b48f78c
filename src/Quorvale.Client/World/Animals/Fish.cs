/*
 * Steers one fish frame by frame. Start aims at the fish's own position and then draws a first
 * waypoint; after that LiveImitator tests for arrival, tends the animation, turns and moves the
 * body, and adjusts the model's pitch, in that order. SelectedPoint is the shared target, and
 * _stuckCounter links the steps: the arrival test sets it, and later steps read zero as "just
 * arrived".
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Animals;

/// <summary>A fish swimming between its own waypoints, on this client only.</summary>
public class Fish : WaypointAnimal
{
    public float Speed;
    public float FishsMinSpeed = 6f;
    public float FishsFastSwimMaxTime;
    public string SwimAnimation = "Swim";
    public string FastSwimAnimation = "FastSwim";
    public float WaypointWidth = 100f;
    public float WaypointDepth = 100f;
    public float WaypointHeight = 5f;
    /// <summary>
    /// Seconds since the last arrival, added to the arrival radius so that a fish circling a point
    /// it cannot turn tightly enough to reach still gets a new one. With a DistanceToWaypoint of 1,
    /// after 4 seconds anything nearer than 5 counts.
    /// </summary>
    private float _stuckCounter;
    private GameObject? _currentFishModel;
    private LegacyAnimation? _modelAnimation;
    private Transform? _modelTransform;
    private float _fastSwimTimer;

    protected override void Start()
    {
        Speed = FishsMinSpeed;
        FindRequiredComponents();
        // Set before the draw, because GenerateNextIndex skips waypoints equal to the current
        // target.
        SelectedPoint = transform.position;
        GenerateNextIndex();
    }

    public void FindRequiredComponents()
    {
        _currentFishModel = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        _modelTransform = _currentFishModel?.transform;
        _modelAnimation = _currentFishModel?.GetComponent<LegacyAnimation>();
    }

    public override void LiveImitator()
    {
        CheckForDistanceToWaypoint();
        CheckFastSwimTimeLimit();
        RotateAndMoveToWaypoint();
        LimitRotationOfModel();
    }

    public void CheckForDistanceToWaypoint()
    {
        if (Vector3.Distance(transform.position, SelectedPoint) < DistanceToWaypoint + _stuckCounter)
        {
            GenerateNextIndex();
            _stuckCounter = 0f;
        }
        else
        {
            _stuckCounter += Time.deltaTime;
        }
    }

    /// <summary>
    /// The old target becomes the start; the new one is drawn among the waypoints that lie elsewhere. With
    /// none elsewhere the target stays.
    /// </summary>
    public void GenerateNextIndex()
    {
        // Counted and picked in place: a school of fish reaches waypoints all the time.
        var previous = SelectedPoint;
        var count = 0;
        foreach (var w in Waypoints)
        {
            if (w != previous)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        // With waypoints A, B, C and B as previous, count is 2; a pick of 1 drops to 0 at A,
        // passes B untouched and lands on C.
        var pick = Random.Shared.Next(count);
        foreach (var w in Waypoints)
        {
            if (w != previous && pick-- == 0)
            {
                SetNewDestionation(previous, w);
                return;
            }
        }
    }

    public void CheckFastSwimTimeLimit()
    {
        if (FishsFastSwimMaxTime <= 0f || _stuckCounter <= 0f)
        {
            return;
        }
        if (_fastSwimTimer > FishsFastSwimMaxTime || (_modelAnimation is not null && !_modelAnimation.isPlaying))
        {
            TurnOnOtherSwimMode();
            _fastSwimTimer = 0f;
        }
        else
        {
            _fastSwimTimer += Time.deltaTime;
        }
    }

    public void TurnOnOtherSwimMode()
    {
        if (_modelAnimation is null)
        {
            return;
        }
        _modelAnimation.CrossFade(_modelAnimation.IsPlaying(FastSwimAnimation) ? FastSwimAnimation : SwimAnimation, 0.5f);
    }

    public void RotateAndMoveToWaypoint()
    {
        var toTarget = SelectedPoint - transform.position;
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }
        var dt = Time.deltaTime;
        // Turns by a share of the remaining angle, 2% for a 0.02 s frame, and then swims along its
        // own forward, so the path bends towards the target.
        transform.rotation = MathX.Slerp(transform.rotation, MathX.LookRotation(toTarget, Vector3.UnitY), dt);
        if (_stuckCounter > 0f)
        {
            transform.position += transform.forward * Speed * dt;
        }
    }

    public void LimitRotationOfModel()
    {
        if (_modelTransform is null)
        {
            return;
        }
        var angles = MathX.ToEuler(_modelTransform.localRotation);
        var own = MathX.ToEuler(transform.localRotation);
        // For a target above, the model eases towards the opposite of the body's pitch: a body at
        // -20 gives a goal of 20, which levels the model. Otherwise it eases back to 0 and follows
        // the body.
        var goal = SelectedPoint.Y > transform.position.Y ? -own.X : 0f;
        var x = MathX.LerpAngle(angles.X, goal, Time.deltaTime * 1.75f);
        _modelTransform.localRotation = MathX.Euler(x, angles.Y, angles.Z);
    }
}
