/*
 * Alternates between wandering and fleeing. LiveImitator first ends a flight whose path is gone,
 * then counts down to the next random destination, then sets the walk flag from the agent's
 * motion. CheckIfPlayerNear breaks in with a player's position and may start a flight; _running
 * then keeps wandering from replacing that path. Without an animator or an agent LiveImitator does
 * nothing.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Animals;

/// <summary>A land animal wandering on the walkable ground around it, on this client only.</summary>
public class LandAnimal : Animal
{
    /// <summary>The most 30-degree turns tried for a destination before giving up on it.</summary>
    public const int MaxDestinationTurns = 12;

    public Animator? Anim;
    public NavAgent? NavMeshAgentRef;
    public float WanderRadius = 8f;
    public float MinWanderTimer = 17f;
    public float MaxWanderTimer = 24f;
    public float StandartSpeed = 1.2f;
    public float ScareDistance = 3f;
    public float ScareMultiplayer = 10f;
    public float ScareSpeed = 3f;
    private float _timer;
    private float _randomTimer;
    private Vector3 _lastPlayerPosition;
    /// <summary>
    /// Squared once in Start so the check needs no square root. A later change of ScareDistance has
    /// no effect, and before Start it is 0, so nothing counts as near.
    /// </summary>
    private float _scareSqr;
    private bool _running;

    public bool IsRunning => _running;

    protected override void Start()
    {
        _scareSqr = ScareDistance * ScareDistance;
        Anim ??= GetComponentInChildren<Animator>();
        NavMeshAgentRef ??= GetComponent<NavAgent>();
        // The first wander comes soon after the scene starts, not after a whole wait.
        _timer = _randomTimer = 0f;
    }

    public override void LiveImitator()
    {
        if (Anim is null || NavMeshAgentRef is null)
        {
            return;
        }
        if (_running)
        {
            SetStandardSpeed();
        }
        // Tested again rather than as an else: the call above may just have cleared the flag, and
        // the wait then goes on in the same frame.
        if (!_running)
        {
            SelectNextDestination();
        }
        ActivateAnimation();
    }

    public void CheckIfPlayerNear(Vector3 playerPosition)
    {
        _lastPlayerPosition = playerPosition;
        if (Vector3.DistanceSquared(playerPosition, transform.position) < _scareSqr)
        {
            RunAwayFromPlayer();
        }
    }

    public void SelectNextDestination()
    {
        _timer += Time.deltaTime;
        if (_timer < _randomTimer)
        {
            return;
        }
        if (RandomNavSphere(transform.position, WanderRadius) is { } target)
        {
            NavMeshAgentRef!.SetDestination(target);
        }
        // The new wait starts even when no walkable point was found. With the default limits a
        // draw of 0.5 gives 17 + 0.5 × 7 = 20.5 seconds.
        _randomTimer = MinWanderTimer + (float)Random.Shared.NextDouble() * (MaxWanderTimer - MinWanderTimer);
        _timer = 0f;
    }

    public void ActivateAnimation()
    {
        var agent = NavMeshAgentRef!;
        Anim!.SetBool("move", agent.velocity.Length() > 0.2f && agent.remainingDistance > agent.radius / 4f);
    }

    public void SetStandardSpeed()
    {
        // Having no path is the sign that a flight is over. It also ends one that found no place
        // to run to, if the agent had no path before.
        if (NavMeshAgentRef is not null && !NavMeshAgentRef.hasPath)
        {
            _running = false;
            NavMeshAgentRef.speed = StandartSpeed;
        }
    }

    /// <summary>A random walkable point within <paramref name="dist"/> of <paramref name="origin"/>.</summary>
    public Vector3? RandomNavSphere(Vector3 origin, float dist)
    {
        var grid = NavMeshAgentRef?.Grid;
        if (grid is null)
        {
            return null;
        }
        var angle = (float)(Random.Shared.NextDouble() * Math.Tau);
        var reach = (float)Random.Shared.NextDouble() * dist;
        var point = origin + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
        return grid.SamplePosition(point, dist, out var found) ? found : null;
    }

    public void RunAwayFromPlayer()
    {
        _running = true;
        _timer = 0f;
        // The point lies straight away from the player at ScareMultiplayer times the gap: with 10,
        // a player 2 units off gives a point 20 units away.
        SetNewDestination(transform.position + (transform.position - _lastPlayerPosition) * ScareMultiplayer);
        if (NavMeshAgentRef is not null)
        {
            NavMeshAgentRef.speed = ScareSpeed;
        }
    }

    /// <summary>Turns the point about the vertical by 30 degrees until the ground has a walkable place near it, a bounded number of times.</summary>
    public void SetNewDestination(Vector3 point)
    {
        var grid = NavMeshAgentRef?.Grid;
        if (grid is null)
        {
            return;
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        for (var i = 0; i <= MaxDestinationTurns; i++)
        {
            var reach = Vector3.Distance(transform.position, point);
            if (grid.SamplePosition(point, reach, out var found))
            {
                NavMeshAgentRef!.SetDestination(found);
                return;
            }
            // Turns the offset from the animal, not the point itself, so the distance, and with it
            // the search radius, stays the same on each try.
            point = transform.position + Vector3.Transform(point - transform.position, turn);
        }
    }
}
