using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: collide-and-slide in three passes (up by the step offset,
/// sideways, down again), so it climbs low steps and gentle slopes, stops at walls, steep slopes and ceilings,
/// and keeps <see cref="skinWidth"/> off every surface. It is itself a collider that others see.
/// </summary>
public class CharacterController : CapsuleShapedCollider
{
    private const int SideIterations = 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HitReceivers = new();

    private float simpleMoveFall;
    // The hits of the move under way; moves run every step, so the lists are swapped and reused, never copied.
    private List<(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Length)> hits = [];
    private List<(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Length)>? spareHits = [];
    private readonly List<Collider> candidates = [];
    private readonly List<Behaviour> receivers = [];
    private bool reporting;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Highest ledge it climbs without jumping, in metres.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and every surface it touches.</summary>
    public float skinWidth { get; set; } = 0.08f;

    /// <summary>A move shorter than this does nothing.</summary>
    public float minMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether rigid bodies and other controllers collide with this one.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>Whether a move first pushes the capsule out of anything it overlaps.</summary>
    public bool enableOverlapRecovery { get; set; } = true;

    public CollisionFlags collisionFlags { get; private set; }

    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Velocity of the last move: distance actually moved over the frame time.</summary>
    public Vector3 velocity { get; private set; }

    internal override Shape BuildPiece() =>
        CapsuleCollider.CapsulePiece(transform, center, radius, height, 1, true);

    /// <summary>Moves with gravity at a horizontal speed (its Y is ignored); answers whether it is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.deltaTime;
        var g = Physics.gravity.Y;
        simpleMoveFall = isGrounded ? g * dt : simpleMoveFall + g * dt;
        Move(new Vector3(speed.X * dt, simpleMoveFall * dt, speed.Z * dt));
        return isGrounded;
    }

    /// <summary>
    /// Puts the capsule's object at <paramref name="position"/> and pushes it out of whatever it would overlap
    /// there, so a teleport never leaves it inside a wall; answers where it ended up. Fall and contacts start anew.
    /// </summary>
    public Vector3 PlaceAt(Vector3 position)
    {
        if (!MathX.IsFinite(position))
        {
            Log.Warning($"CharacterController.PlaceAt on {name} ignored a position that is not finite");
            return transform.position;
        }
        transform.position = position;
        simpleMoveFall = 0f;
        velocity = Vector3.Zero;
        collisionFlags = CollisionFlags.None;
        if (!isActiveAndEnabled || World is null)
        {
            return position;
        }
        var world = World;
        world.Sync();
        var placed = Recover(world, position);
        if (placed != position)
        {
            transform.position = placed;
            world.Sync();
        }
        return placed;
    }

    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || World is null)
        {
            Log.Warning($"CharacterController.Move called on inactive controller {name}");
            return CollisionFlags.None;
        }
        if (!MathX.IsFinite(motion))
        {
            Log.Warning($"CharacterController.Move on {name} ignored a motion that is not finite");
            return collisionFlags;
        }
        var world = World;
        world.Sync();
        var start = transform.position;
        var dt = Time.deltaTime;
        if (motion.Length() < minMoveDistance)
        {
            velocity = Vector3.Zero;
            return collisionFlags;
        }

        var wasGrounded = isGrounded;
        hits.Clear();
        var pos = start;
        if (enableOverlapRecovery)
        {
            pos = Recover(world, pos);
        }
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var canStep = stepOffset > 0f && horizontal.LengthSquared() > 1e-12f && (wasGrounded || motion.Y <= 0f);
        var from = pos;
        var flags = Travel(world, ref pos, motion, canStep ? stepOffset : 0f, out var landedSteep, out var rise);
        if (canStep && ((landedSteep && rise > 1e-3f) || (flags & (CollisionFlags.Sides | CollisionFlags.Above)) != 0))
        {
            // The step put us on ground too steep to stand on, or was blocked where it rose (a low overhang):
            // take the move again without it, and keep that unless the step got further.
            var flat = from;
            var steppedHits = hits;
            hits = spareHits ?? [];
            spareHits = null;
            hits.Clear();
            var flatFlags = Travel(world, ref flat, motion, 0f, out _, out _);
            var wanted = Vector3.Normalize(horizontal);
            var steppedProgress = Vector3.Dot(pos - from, wanted);
            var flatProgress = Vector3.Dot(flat - from, wanted);
            if ((landedSteep && rise > 1e-3f) || flatProgress >= steppedProgress - 1e-4f)
            {
                pos = flat;
                flags = flatFlags;
                steppedHits.Clear();
                spareHits = steppedHits;
            }
            else
            {
                hits.Clear();
                spareHits = hits;
                hits = steppedHits;
            }
        }

        transform.position = pos;
        collisionFlags = flags;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        Report();
        return flags;
    }

    private CollisionFlags Travel(PhysicsWorld world, ref Vector3 pos, Vector3 motion, float step, out bool landedSteep, out float rise)
    {
        var flags = CollisionFlags.None;
        var startY = pos.Y;
        var up = MathF.Max(motion.Y, 0f);
        var down = MathF.Max(-motion.Y, 0f);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        landedSteep = false;

        // Up: the rise of the motion plus the step; a ceiling stops it.
        if (up + step > 0f && Sweep(world, pos, Vector3.UnitY, up + step, out var upHit))
        {
            pos += Vector3.UnitY * upHit.Distance;
            if (up > 0f && upHit.Distance < up + step - 1e-5f)
            {
                flags |= CollisionFlags.Above;
            }
        }
        else
        {
            pos += Vector3.UnitY * (up + step);
        }
        var climbed = pos.Y - startY;
        var stepPart = MathF.Max(0f, climbed - up);

        // Sideways: slide along what blocks; steep surfaces act as vertical walls.
        var remaining = horizontal;
        var previousNormal = Vector3.Zero;
        for (var i = 0; i < SideIterations; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = remaining / length;
            if (!Sweep(world, pos, dir, length, out var hit))
            {
                pos += remaining;
                break;
            }
            pos += dir * hit.Distance;
            remaining = dir * (length - hit.Distance);
            var n = hit.Normal;
            if (Walkable(n))
            {
                flags |= CollisionFlags.Below;
            }
            else
            {
                flags |= n.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;
                var flat = new Vector3(n.X, 0f, n.Z);
                n = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (i > 0 && Vector3.Dot(remaining, previousNormal) < -1e-6f)
            {
                // Wedged between two surfaces: move only along their crease.
                var crease = Vector3.Cross(previousNormal, n);
                remaining = crease.LengthSquared() > 1e-8f
                    ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease))
                    : Vector3.Zero;
            }
            previousNormal = n;
        }

        // Down: undo the step and apply the fall; walkable ground stops it, steeper ground makes it slide.
        var fall = down + stepPart;
        remaining = -Vector3.UnitY * fall;
        for (var i = 0; i < 2 && fall > 0f; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = remaining / length;
            if (!Sweep(world, pos, dir, length, out var hit))
            {
                pos += remaining;
                break;
            }
            pos += dir * hit.Distance;
            if (hit.Normal.Y > 1e-3f)
            {
                flags |= CollisionFlags.Below;
            }
            if (Walkable(hit.Normal) || (step > 0f && OnStepEdge(hit, pos, startY)))
            {
                landedSteep = false;
                break;
            }
            landedSteep = hit.Normal.Y > 1e-3f;
            remaining = dir * (length - hit.Distance);
            remaining -= hit.Normal * Vector3.Dot(remaining, hit.Normal);
        }
        rise = pos.Y - startY;
        return flags;
    }

    /// <summary>
    /// A capsule coming down on the edge of a low step touches it with its rounded bottom, at a slant that reads as
    /// too steep; the contact is the step's top when a probe just past it finds walkable ground at its height.
    /// A steep slope's face answers the probe with its own steep normal, so it stays a wall.
    /// </summary>
    private bool OnStepEdge(in Hit hit, Vector3 pos, float startY)
    {
        if (hit.Collider is null || hit.Normal.Y <= 1e-3f)
        {
            return false;
        }
        Core(pos, out var a, out var b, out var r);
        var axis = a.Y < b.Y ? a : b;
        var startBottom = axis.Y - r - (pos.Y - startY);
        if (hit.Point.Y - startBottom > stepOffset + MathF.Max(0f, skinWidth))
        {
            return false;
        }
        var outward = new Vector3(hit.Point.X - axis.X, 0f, hit.Point.Z - axis.Z);
        if (outward.LengthSquared() < 1e-8f)
        {
            return false;
        }
        const float Past = 0.02f;
        const float Above = 0.05f;
        var origin = hit.Point + Vector3.Normalize(outward) * Past + Vector3.UnitY * Above;
        if (!hit.Collider.RayTest(origin, -Vector3.UnitY, Above * 2f, out var d, out var n))
        {
            return false;
        }
        return Walkable(n) && MathF.Abs(Above - d) < 0.03f;
    }

    private bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f) - 1e-4f;

    private struct Hit
    {
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider? Collider;
    }

    private bool Blocks(PhysicsWorld world, Collider other, RigidBody? ownBody)
    {
        if (ReferenceEquals(other, this) || other.isTrigger || !world.LayersCollide(gameObject.layer, other.gameObject.layer))
        {
            return false;
        }
        if (other is CharacterController { detectCollisions: false })
        {
            return false;
        }
        if (other.transform.IsChildOf(transform))
        {
            return false;
        }
        return ownBody is null || !ReferenceEquals(other.attachedRigidbody, ownBody);
    }

    /// <summary>The capsule's core ends and radius with its pivot at <paramref name="pos"/>.</summary>
    private void Core(Vector3 pos, out Vector3 a, out Vector3 b, out float r)
    {
        var piece = BuildPiece();
        var offset = pos - transform.position;
        a = piece.A + offset;
        b = piece.B + offset;
        r = piece.Radius;
    }

    private bool Sweep(PhysicsWorld world, Vector3 pos, Vector3 dir, float distance, out Hit hit)
    {
        hit = default;
        Core(pos, out var a, out var b, out var r);
        var skin = MathF.Max(0f, skinWidth);
        var box = Shape.Capsule(a, b, r).Bounds.Union(Shape.Capsule(a + dir * distance, b + dir * distance, r).Bounds).Expanded(skin + 1e-3f);
        candidates.Clear();
        world.Candidates(box, candidates);
        var ownBody = attachedRigidbody;
        var best = float.MaxValue;
        var found = false;
        foreach (var c in candidates)
        {
            if (!Blocks(world, c, ownBody))
            {
                continue;
            }
            if (c.SweepTest(a, b, r, dir, distance, skin, out var d, out var n, out var p) && d < best)
            {
                best = d;
                found = true;
                hit = new Hit { Distance = MathF.Max(0f, d), Normal = n, Point = p, Collider = c };
            }
        }
        if (found)
        {
            hits.Add((hit.Collider!, hit.Point, hit.Normal, dir, distance));
        }
        return found;
    }

    private Vector3 Recover(PhysicsWorld world, Vector3 pos)
    {
        var ownBody = attachedRigidbody;
        for (var i = 0; i < 4; i++)
        {
            Core(pos, out var a, out var b, out var r);
            var piece = Shape.Capsule(a, b, r);
            candidates.Clear();
            world.Candidates(piece.Bounds, candidates);
            var deepest = 0f;
            var push = Vector3.Zero;
            foreach (var c in candidates)
            {
                if (Blocks(world, c, ownBody) && c.PenetrationTest(piece, out var n, out var depth, out _) && depth > deepest)
                {
                    deepest = depth;
                    push = n * depth;
                }
            }
            if (deepest < 1e-5f)
            {
                break;
            }
            pos += push;
        }
        return pos;
    }

    private void Report()
    {
        if (hits.Count == 0)
        {
            return;
        }
        // Handlers may move the controller again, which refills the hit list: work from this one, give moves another.
        var snapshot = hits;
        hits = spareHits ?? [];
        spareHits = null;
        var nested = reporting;
        reporting = true;
        try
        {
            List<Behaviour>? listeners = null;
            for (var i = 0; i < snapshot.Count; i++)
            {
                var (c, point, normal, direction, length) = snapshot[i];
                var seen = false;
                for (var j = 0; j < i && !seen; j++)
                {
                    seen = ReferenceEquals(snapshot[j].Collider, c);
                }
                if (seen)
                {
                    continue;
                }
                listeners ??= Listeners(nested ? [] : receivers);
                if (listeners.Count == 0)
                {
                    break;
                }
                var info = new ControllerColliderHit(this, c, point, normal, direction, length);
                foreach (var b in listeners)
                {
                    if (!b.IsDestroyed)
                    {
                        GameObject.SafeCall(b, "OnControllerColliderHit", (b, info), static m => m.b.OnControllerColliderHit(m.info));
                    }
                }
            }
            listeners?.Clear();
        }
        finally
        {
            reporting = nested;
            snapshot.Clear();
            spareHits ??= snapshot;
        }
    }

    // The behaviours beside the controller that take its hits; a hit nobody takes is never made.
    private List<Behaviour> Listeners(List<Behaviour> into)
    {
        gameObject.GetComponents(into);
        into.RemoveAll(static b => !HitReceivers.GetOrAdd(b.GetType(), static t =>
            t.GetMethod(nameof(Behaviour.OnControllerColliderHit), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
                [typeof(ControllerColliderHit)])?.DeclaringType != typeof(Behaviour)));
        return into;
    }
}
