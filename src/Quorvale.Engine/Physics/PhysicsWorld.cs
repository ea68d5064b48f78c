/*
 * Answers spatial queries and runs the fixed step over one shared broad-phase tree. Colliders that
 * move are only marked dirty, so Sync has to run before the tree is read; Candidates does that
 * itself, and the ray queries call it directly. A query takes candidates from the tree by bounding
 * box, then filters by layer and trigger flag and runs the exact shape test. A step integrates
 * velocities, limits them by predicted contacts, moves the bodies, pushes out remaining overlaps,
 * compares the pairs with those of the step before, and sends messages last. Working lists are
 * pooled so that nested calls do not share one.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// The physics of one loop: the registered colliders in a broad-phase tree, the bodies, the layer collision
/// matrix, and the trigger and contact pairs. Each fixed step moves the bodies, resolves their contacts and
/// reports trigger and collision changes.
/// </summary>
public sealed class PhysicsWorld : EngineService
{
    private readonly AabbTree<Collider> tree = new();
    /// <summary>
    /// Colliders awaiting a refresh. An entry can outlive its collider's registration, so Sync
    /// checks each one again.
    /// </summary>
    private readonly List<Collider> dirty = [];
    /// <summary>
    /// Unordered, because removal moves the last entry into the gap; each collider stores its own
    /// slot in TriggerIndex.
    /// </summary>
    private readonly List<Collider> triggers = [];
    private readonly List<RigidBody> bodies = [];
    /// <summary>
    /// One row per layer, one bit per partner layer; a set bit means the two collide. All bits
    /// start set, and writes keep the matrix symmetric.
    /// </summary>
    private readonly uint[] collisionMatrix = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly Stack<List<Collider>> listPool = new();
    /// <summary>
    /// The pairs found by the latest step, each pair once, which Diff compares with the next
    /// step's.
    /// </summary>
    private List<Pair> triggerPairs = [];
    private List<Pair> contactPairs = [];
    private List<Pair> spareTriggerPairs = [];
    private List<Pair> spareContactPairs = [];
    /// <summary>
    /// Scratch for Diff: maps a pair's key to its position in the new list. It holds nothing of use
    /// between calls.
    /// </summary>
    private readonly Dictionary<long, int> pairIndex = [];
    private readonly HashSet<long> oldPairs = [];
    private readonly List<RaycastHit> rayHits = [];
    /// <summary>
    /// A stack of lists rather than one list, because a message handler can cause further
    /// deliveries while the outer list is still being walked.
    /// </summary>
    private readonly Stack<List<Behaviour>> receiverPool = new();
    // The step runs every fixed frame, so its lists are kept; a step started from inside a message gets its own.
    private StepBuffers? idleBuffers = new();

    private sealed class StepBuffers
    {
        public readonly List<RigidBody> Bodies = [];
        public readonly List<Collider> Triggers = [];
        public readonly List<Pair> Contacts = [];
        public readonly List<Pair> Touching = [];
        public readonly List<Pair> EnteredContacts = [];
        public readonly List<Pair> ExitedContacts = [];
        public readonly List<Pair> KeptContacts = [];
        public readonly List<Pair> EnteredTriggers = [];
        public readonly List<Pair> ExitedTriggers = [];
        public readonly List<Pair> StayedTriggers = [];
    }

    private enum Message
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>One physics message as its receiver sees it.</summary>
    private readonly struct Delivery(Message kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        public readonly Message Kind = kind;
        public readonly Collider Self = self;
        public readonly Collider Other = other;
        public readonly Vector3 Point = point;
        public readonly Vector3 Normal = normal;
        public readonly Vector3 RelativeVelocity = relativeVelocity;

        public static Delivery ToA(Message kind, in Pair p) => new(kind, p.A, p.B, p.Point, p.Normal, p.RelativeVelocity);

        /// <summary>
        /// Swaps the two colliders and negates the normal and relative velocity, so B sees the
        /// contact from its own side: a normal of (0, 1, 0) for A arrives as (0, -1, 0).
        /// </summary>
        public static Delivery ToB(Message kind, in Pair p) => new(kind, p.B, p.A, p.Point, -p.Normal, -p.RelativeVelocity);
    }

    /// <summary>
    /// For a contact, A is the moving body's collider and B the one it met. For a trigger pair, A
    /// is the trigger the search started from, and the point, normal and velocity stay zero.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; }

    public int ColliderCount => tree.Count;

    /// <summary>
    /// From here on the loop drives Step among its fixed-step systems.
    /// </summary>
    protected internal override void OnAttached() => Loop.FixedStepSystems.Add(FrameSystems.Physics, Step);

    // ---- Registration ----

    internal void Add(Collider c)
    {
        // A non-negative Proxy is the sign of being registered, so adding twice does nothing.
        if (c.Proxy >= 0)
        {
            return;
        }
        c.World = this;
        // Refresh comes before Insert because the tree is given WorldBounds, and the collider is
        // then up to date, so its dirty mark is dropped.
        c.Refresh();
        c.Dirty = false;
        c.Proxy = tree.Insert(c.WorldBounds, c);
        if (c.isTrigger)
        {
            AddTrigger(c);
        }
    }

    internal void Remove(Collider c)
    {
        if (c.Proxy < 0)
        {
            return;
        }
        // A leftover entry in the dirty list is harmless, since Sync skips colliders without a
        // proxy. Pairs that involve this collider are left alone; the next step no longer finds
        // them, so Diff reports them as ended.
        tree.Remove(c.Proxy);
        c.Proxy = -1;
        c.Dirty = false;
        RemoveTrigger(c);
        c.World = null;
    }

    internal void MarkDirty(Collider c)
    {
        // The flag keeps a collider from being queued twice, however often it moves between syncs.
        if (!c.Dirty && c.Proxy >= 0)
        {
            c.Dirty = true;
            dirty.Add(c);
        }
    }

    internal void TriggerFlagChanged(Collider c)
    {
        // An unregistered collider needs nothing here, because Add reads isTrigger when it
        // registers.
        if (c.Proxy < 0)
        {
            return;
        }
        if (c.isTrigger)
        {
            AddTrigger(c);
        }
        else
        {
            RemoveTrigger(c);
        }
    }

    private void AddTrigger(Collider c)
    {
        if (c.TriggerIndex < 0)
        {
            c.TriggerIndex = triggers.Count;
            triggers.Add(c);
        }
    }

    private void RemoveTrigger(Collider c)
    {
        var i = c.TriggerIndex;
        if (i < 0)
        {
            return;
        }
        // Removal in constant time: the last entry fills the gap. Removing X from [X, Y, Z] leaves
        // [Z, Y] with Z's index set to 0. The removed collider's own index is reset at the end,
        // which also covers the case where it was the last entry itself.
        var last = triggers[^1];
        triggers[i] = last;
        last.TriggerIndex = i;
        triggers.RemoveAt(triggers.Count - 1);
        c.TriggerIndex = -1;
    }

    internal void AddBody(RigidBody body)
    {
        // A body listed twice would be integrated twice per step.
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }
    }

    /// <summary>
    /// Usable during a step, which walks a copy of this list.
    /// </summary>
    internal void RemoveBody(RigidBody body) => bodies.Remove(body);

    /// <summary>Brings every moved or changed collider up to date in the broad phase.</summary>
    public void Sync()
    {
        if (dirty.Count == 0)
        {
            return;
        }
        // The index loop reads Count afresh each time, so an entry added while another collider
        // refreshes would still be handled in this pass.
        for (var i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            // Skips colliders removed since they were marked, and second entries of one that was
            // removed, added and marked again: the first entry has already cleared the flag.
            if (c.Proxy < 0 || !c.Dirty)
            {
                continue;
            }
            c.Dirty = false;
            c.Refresh();
            tree.Move(c.Proxy, c.WorldBounds);
        }
        dirty.Clear();
    }

    // ---- Layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            // Both rows are written so that the lookup gives the same answer in either order.
            // Ignoring layers 0 and 4 clears bit 4 of row 0 and bit 0 of row 4.
            collisionMatrix[layer1] &= ~(1u << layer2);
            collisionMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            collisionMatrix[layer1] |= 1u << layer2;
            collisionMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collisionMatrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>
    /// No range check, unlike the public methods: the step calls this with the layers of game
    /// objects, which must be 0-31.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (collisionMatrix[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0-31.");
        }
    }

    // ---- Queries ----

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// The layer is turned into its bit: layer 2 gives 4, which the default raycast mask lacks, so
    /// the collider is refused. Callers run this before the costlier shape test.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    /// <summary>
    /// Each user gets a list of its own, so queries can nest. The caller hands it back with Return;
    /// a list lost to an exception is merely not reused.
    /// </summary>
    internal List<Collider> Rent()
    {
        var list = listPool.Count > 0 ? listPool.Pop() : new List<Collider>();
        list.Clear();
        return list;
    }

    /// <summary>
    /// The list must not be used after this, since the next Rent may hand it to someone else.
    /// Clearing it also stops the pool from keeping colliders alive.
    /// </summary>
    internal void Return(List<Collider> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    /// <summary>
    /// Yields colliders by bounding box only, so callers must still run Accepts or Collides and an
    /// exact test.
    /// </summary>
    internal void Candidates(Aabb box, List<Collider> into)
    {
        Sync();
        tree.Query(box, into);
    }

    /// <summary>
    /// Finds the nearest hit by shortening the ray. Visit returns the limit for the rest of the
    /// walk: after a hit at 5, later colliders are tested with a maximum of 5. Hit is overwritten
    /// without comparing distances, so this relies on RayTest refusing anything beyond the limit it
    /// is given.
    /// </summary>
    private struct NearestRay(Vector3 origin, Vector3 direction, int mask, bool hitTriggers) : AabbTree<Collider>.IRayVisitor
    {
        public RaycastHit Hit;
        public bool Found;

        public float Visit(Collider c, float maxDistance)
        {
            if (!Accepts(c, mask, hitTriggers) || !c.RayTest(origin, direction, maxDistance, out var d, out var n))
            {
                return maxDistance;
            }
            Found = true;
            Hit = new RaycastHit { collider = c, distance = d, normal = n, point = origin + direction * d };
            return d;
        }
    }

    private struct AllRay(Vector3 origin, Vector3 direction, int mask, bool hitTriggers, List<RaycastHit> hits) : AabbTree<Collider>.IRayVisitor
    {
        public readonly float Visit(Collider c, float maxDistance)
        {
            if (Accepts(c, mask, hitTriggers) && c.RayTest(origin, direction, maxDistance, out var d, out var n))
            {
                hits.Add(new RaycastHit { collider = c, distance = d, normal = n, point = origin + direction * d });
            }
            // The limit is returned unchanged, so a hit does not cut the walk short and colliders
            // behind it are reported too.
            return maxDistance;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // Also normalises the direction in place, so distances from here on are in world units.
        if (!ValidRay(origin, ref direction, ref maxDistance))
        {
            return false;
        }
        // Needed here because tree.Ray reads the tree directly instead of going through
        // Candidates.
        Sync();
        var visitor = new NearestRay(origin, direction, layerMask, HitsTriggers(triggers));
        // The visitor is a struct passed by reference; a copy would lose the Hit and Found read
        // below.
        tree.Ray(origin, direction, maxDistance, ref visitor);
        hit = visitor.Hit;
        return visitor.Found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!ValidRay(origin, ref direction, ref maxDistance))
        {
            return [];
        }
        Sync();
        rayHits.Clear();
        var visitor = new AllRay(origin, direction, layerMask, HitsTriggers(triggers), rayHits);
        tree.Ray(origin, direction, maxDistance, ref visitor);
        // The tree visits colliders in its own order, so hits are sorted afterwards. The sort is
        // not stable: hits at equal distance may come in either order.
        rayHits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        var result = rayHits.ToArray();
        rayHits.Clear();
        return result;
    }

    /// <summary>
    /// Checks a ray and normalises its direction. A direction of (0, 0, 4) becomes (0, 0, 1), while
    /// a maxDistance of 10 stays 10 units.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        var len = direction.Length();
        // The length comparison is negated so that NaN fails it along with zero. A finite but huge
        // direction whose length overflows to infinity is refused as well.
        if (!(len > 1e-12f) || !MathX.IsFinite(origin) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance))
        {
            // Infinity times a zero direction component would be NaN, so an unlimited ray gets the
            // largest finite length instead.
            maxDistance = float.MaxValue;
        }
        return true;
    }

    /// <summary>Sweeps a sphere along a ray; colliders the sphere already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused like a negative one; a
        // zero radius is allowed.
        if (!ValidRay(origin, ref direction, ref maxDistance) || !(radius >= 0f))
        {
            return false;
        }
        // Keeps the end point, and so the swept box, finite for an unlimited cast. Hits beyond
        // 1,000,000 units are therefore not reported.
        maxDistance = MathF.Min(maxDistance, 1e6f);
        var start = Shape.Capsule(origin, origin, radius);
        // The union of the start and end boxes encloses the whole path. For a diagonal sweep it is
        // far larger than the path, which the sweep test below makes up for.
        var swept = start.Bounds.Union(Shape.Capsule(origin + direction * maxDistance, origin + direction * maxDistance, radius).Bounds);
        var list = Rent();
        Candidates(swept, list);
        var hitTriggers = HitsTriggers(triggers);
        var best = float.MaxValue;
        var found = false;
        foreach (var c in list)
        {
            if (!Accepts(c, layerMask, hitTriggers) || c.OverlapTest(start))
            {
                continue;
            }
            // Each sweep is given the full distance, so the comparison with best picks the
            // nearest; on a tie the earlier candidate stays.
            if (c.SweepTest(origin, origin, radius, direction, maxDistance, 0f, out var d, out var n, out var p) && d < best)
            {
                best = d;
                found = true;
                hit = new RaycastHit { collider = c, distance = d, normal = n, point = p };
            }
        }
        Return(list);
        return found;
    }

    /// <summary>
    /// Sweeps an oriented box along a ray and reports the first collider it touches, with its attached body through the
    /// hit; colliders the box already overlaps at the start are not reported. The sweep steps by at most half the
    /// box's smallest extent and then halves the last step until the contact is within a millimetre.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // Negative extents describe the same box, and the step length below needs them positive.
        halfExtents = Vector3.Abs(halfExtents);
        if (!ValidRay(center, ref direction, ref maxDistance) || !MathX.IsFinite(halfExtents) || !float.IsFinite(orientation.W))
        {
            return false;
        }
        // The sweep advances in steps, so this cap bounds the work as well as the box: at the
        // smallest step of 0.005 it allows about two million overlap tests per candidate.
        maxDistance = MathF.Min(maxDistance, 1e4f);
        orientation = Quaternion.Normalize(orientation);
        var start = Shape.Box(center, orientation, halfExtents);
        var swept = start.Bounds.Union(start.Translated(direction * maxDistance).Bounds);
        var list = Rent();
        Candidates(swept, list);
        var hitTriggers = HitsTriggers(triggers);
        // The smallest half extent sets the step: (1, 0.2, 3) gives 0.2, less than the box's 0.4
        // thickness, so successive positions overlap. The lower bound keeps a flat box moving; a
        // step of 0 would never end the loop.
        var step = Math.Clamp(MathF.Min(halfExtents.X, MathF.Min(halfExtents.Y, halfExtents.Z)), 0.005f, 0.5f);
        var best = float.MaxValue;
        Collider? nearest = null;
        foreach (var c in list)
        {
            if (!Accepts(c, layerMask, hitTriggers) || c.OverlapTest(start))
            {
                continue;
            }
            var before = 0f;
            // The value before is the last distance found free. With a step of 0.5 and a limit of
            // 1.2, the tests are at 0.5, 1.0 and 1.2, so the end is tested too. Once before
            // reaches best, this collider cannot be nearer and is given up. A limit of 0 runs no
            // test and finds nothing.
            for (var d = MathF.Min(step, maxDistance); before < maxDistance && before < best; d = MathF.Min(d + step, maxDistance))
            {
                if (c.OverlapTest(start.Translated(direction * d)))
                {
                    // Bisection between a free and a touching distance, each half keeping one of
                    // either kind. A gap of 0.5 takes nine halvings to fall below 0.001.
                    var (free, touching) = (before, d);
                    while (touching - free > 0.001f)
                    {
                        var mid = (free + touching) * 0.5f;
                        (free, touching) = c.OverlapTest(start.Translated(direction * mid)) ? (free, mid) : (mid, touching);
                    }
                    // Takes the touching end, not the free one, so the box placed at best below
                    // does overlap the collider.
                    if (touching < best)
                    {
                        best = touching;
                        nearest = c;
                    }
                    break;
                }
                before = d;
            }
        }
        Return(list);
        if (nearest is null)
        {
            return false;
        }
        var at = start.Translated(direction * best);
        // The overlap at that place is very slight, so if the penetration test finds none, the
        // collider's closest point to the box centre stands in.
        var point = nearest.PenetrationTest(at, out _, out _, out var contact) ? contact : nearest.ClosestPoint(center + direction * best);
        // The normal is the reverse of the sweep direction, not the surface's own: a box dropped
        // straight down on a slope reports straight up.
        hit = new RaycastHit { collider = nearest, distance = best, normal = -direction, point = point };
        return true;
    }

    internal Collider[] Overlap(in Shape query, int layerMask, QueryTriggerInteraction triggers)
    {
        var result = Rent();
        Overlap(query, layerMask, triggers, result);
        // Copies the result so that the caller never holds a pooled list.
        var found = result.ToArray();
        Return(result);
        return found;
    }

    /// <summary>The colliders touching the shape, into <paramref name="into"/> (cleared first).</summary>
    internal void Overlap(in Shape query, int layerMask, QueryTriggerInteraction triggers, List<Collider> into)
    {
        into.Clear();
        // Candidates go into a separate list, so the caller's list receives confirmed colliders
        // alone.
        var list = Rent();
        Candidates(query.Bounds, list);
        var hitTriggers = HitsTriggers(triggers);
        foreach (var c in list)
        {
            if (Accepts(c, layerMask, hitTriggers) && c.OverlapTest(query))
            {
                into.Add(c);
            }
        }
        Return(list);
    }

    internal bool Check(in Shape query, int layerMask, QueryTriggerInteraction triggers)
    {
        var list = Rent();
        Candidates(query.Bounds, list);
        var hitTriggers = HitsTriggers(triggers);
        var any = false;
        foreach (var c in list)
        {
            if (Accepts(c, layerMask, hitTriggers) && c.OverlapTest(query))
            {
                any = true;
                // Leaves the loop rather than the method so that the list still goes back to the
                // pool.
                break;
            }
        }
        Return(list);
        return any;
    }

    // ---- The fixed step ----

    public void Step(float dt)
    {
        // The negated comparison turns away NaN as well as zero and negative steps.
        if (!(dt > 0f))
        {
            return;
        }
        // While a step runs the field is null, which is how a nested step knows to make its own
        // set. The nested step leaves its set in the field and the outer one later overwrites it,
        // so a single set remains. The finally block restores it even when the step throws.
        var buffers = idleBuffers ?? new StepBuffers();
        idleBuffers = null;
        try
        {
            Step(dt, buffers);
        }
        finally
        {
            idleBuffers = buffers;
        }
    }

    private void Step(float dt, StepBuffers buffers)
    {
        Sync();
        // A copy, so that adding or removing bodies does not break the loops. Each stage checks
        // again whether the body is still active.
        var snapshot = buffers.Bodies;
        snapshot.Clear();
        snapshot.AddRange(bodies);
        foreach (var body in snapshot)
        {
            if (body.isActiveAndEnabled)
            {
                // Gravity is applied before prediction, so the predicted move already includes
                // this step's fall.
                body.IntegrateVelocity(dt, Gravity);
            }
        }
        var contacts = buffers.Contacts;
        contacts.Clear();
        foreach (var body in snapshot)
        {
            // Kinematic bodies are moved but neither predicted nor pushed out, so contacts do not
            // stop them. A dynamic body that meets one still records the pair.
            if (body.isActiveAndEnabled && !body.isKinematic)
            {
                PredictContacts(body, dt, contacts);
            }
        }
        foreach (var body in snapshot)
        {
            if (body.isActiveAndEnabled)
            {
                // A separate loop after all predictions, so that no prediction sees another body
                // already moved here.
                body.IntegratePosition(dt);
            }
        }
        foreach (var body in snapshot)
        {
            if (body.isActiveAndEnabled && !body.isKinematic)
            {
                ResolveContacts(body, dt, contacts);
            }
        }
        snapshot.Clear();
        var (enteredContacts, exitedContacts) = (buffers.EnteredContacts, buffers.ExitedContacts);
        // Both pair lists are replaced before any message goes out, so a step started by a handler
        // compares against this step's pairs. Contacts that go on send no message.
        Diff(ref contactPairs, ref spareContactPairs, contacts, enteredContacts, exitedContacts, buffers.KeptContacts);
        var touching = buffers.Touching;
        FindTriggerPairs(buffers.Triggers, touching);
        var (enteredTriggers, exitedTriggers, stayedTriggers) = (buffers.EnteredTriggers, buffers.ExitedTriggers, buffers.StayedTriggers);
        Diff(ref triggerPairs, ref spareTriggerPairs, touching, enteredTriggers, exitedTriggers, stayedTriggers);

        // Exits go before enters within triggers and within collisions, so a receiver hears that
        // it left one collider before it hears of entering another.
        SendBoth(Message.TriggerExit, exitedTriggers);
        SendBoth(Message.TriggerEnter, enteredTriggers);
        SendBoth(Message.TriggerStay, stayedTriggers);
        SendBoth(Message.CollisionExit, exitedContacts);
        SendBoth(Message.CollisionEnter, enteredContacts);
    }

    private void SendBoth(Message kind, List<Pair> pairs)
    {
        // Handlers run inside this loop. A nested step fills its own buffers, so the list walked
        // here does not change.
        foreach (var p in pairs)
        {
            Send(Delivery.ToA(kind, p));
            Send(Delivery.ToB(kind, p));
        }
        pairs.Clear();
    }

    /// <summary>
    /// Gives the same key whichever way round the pair is: ids 7 and 3 both ways give (3 &lt;&lt;
    /// 32) | 7 = 12884901895. The uint cast keeps a negative low id from spreading its sign over
    /// the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        var x = Math.Min(a.InstanceId, b.InstanceId);
        var y = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>
    /// Replaces the pair list with the current one (kept in the spare list, which then takes the old one) and fills
    /// which pairs began, which ended and which went on.
    /// </summary>
    private void Diff(ref List<Pair> previous, ref List<Pair> spare, List<Pair> current, List<Pair> began, List<Pair> ended, List<Pair> kept)
    {
        // Takes previous {AB, AC} and current {AB, BD, AB}: unique becomes {AB, BD}, kept gets AB,
        // ended AC and began BD.
        pairIndex.Clear();
        var unique = spare;
        unique.Clear();
        foreach (var p in current)
        {
            // The same pair can turn up several times, from prediction and resolution or from both
            // of its bodies. The first one found wins, so its point and normal are the ones
            // reported.
            if (pairIndex.TryAdd(Key(p.A, p.B), unique.Count))
            {
                unique.Add(p);
            }
        }
        began.Clear();
        ended.Clear();
        kept.Clear();
        oldPairs.Clear();
        foreach (var p in previous)
        {
            var key = Key(p.A, p.B);
            oldPairs.Add(key);
            if (pairIndex.TryGetValue(key, out var i))
            {
                // A lasting pair takes this step's data, while an ended one keeps the data of the
                // last step that found it.
                kept.Add(unique[i]);
            }
            else
            {
                ended.Add(p);
            }
        }
        foreach (var p in unique)
        {
            if (!oldPairs.Contains(Key(p.A, p.B)))
            {
                began.Add(p);
            }
        }
        current.Clear();
        // The old list becomes the next spare and is emptied, which also lets go of colliders that
        // no longer matter. This must come before previous is reassigned, or the new pairs would
        // be cleared.
        spare = previous;
        spare.Clear();
        previous = unique;
    }

    private static bool HasBody(Collider c) => c is CharacterController || c.attachedRigidbody is not null;

    private void FindTriggerPairs(List<Collider> snapshot, List<Pair> found)
    {
        found.Clear();
        snapshot.Clear();
        snapshot.AddRange(triggers);
        var list = Rent();
        foreach (var t in snapshot)
        {
            if (t.Proxy < 0)
            {
                continue;
            }
            list.Clear();
            Candidates(t.WorldBounds, list);
            var tBody = t.attachedRigidbody;
            foreach (var o in list)
            {
                if (ReferenceEquals(o, t))
                {
                    continue;
                }
                var oBody = o.attachedRigidbody;
                // Leaves out two colliders of the same body, and pairs where neither side has a
                // body or is a character controller, so fixed triggers do not report fixed
                // scenery.
                if ((tBody is not null && ReferenceEquals(tBody, oBody)) || !(HasBody(t) || HasBody(o)))
                {
                    continue;
                }
                if (!LayersCollide(t.gameObject.layer, o.gameObject.layer) || !Touching(t, o))
                {
                    continue;
                }
                // Two overlapping triggers are found once from each side; Diff merges them,
                // because their keys are equal.
                found.Add(new Pair { A = t, B = o });
            }
        }
        snapshot.Clear();
        Return(list);
    }

    private static bool Touching(Collider a, Collider b)
    {
        // The overlap test takes a single shape, so one side must be primitive to supply it. Two
        // colliders that are both non-primitive never count as touching.
        if (a is PrimitiveCollider pa)
        {
            return b.OverlapTest(pa.Piece);
        }
        return b is PrimitiveCollider pb && a.OverlapTest(pb.Piece);
    }

    private bool Collides(RigidBody body, Collider mine, Collider other)
    {
        if (ReferenceEquals(other, mine) || other.isTrigger || !LayersCollide(mine.gameObject.layer, other.gameObject.layer))
        {
            return false;
        }
        if (other is CharacterController { detectCollisions: false })
        {
            return false;
        }
        // Colliders of one body do not block each other. A collider without a body has null here
        // and so can block.
        return !ReferenceEquals(other.attachedRigidbody, body);
    }

    /// <summary>
    /// Looks where the body is about to move: a contact there limits the velocity into it before the move,
    /// so resting and sliding bodies neither sink nor creep.
    /// </summary>
    private void PredictContacts(RigidBody body, float dt, List<Pair> contacts)
    {
        var own = body.Colliders();
        // The move is read again after each change of velocity, so later colliders are tested
        // against the already limited move.
        var move = body.PendingMove(dt);
        var list = Rent();
        foreach (var mine in own)
        {
            if (mine.Proxy < 0 || mine is not PrimitiveCollider pm)
            {
                continue;
            }
            Sync();
            // Handles fast round pieces first, because a test at the destination alone would miss
            // a thin collider crossed on the way.
            if (body.collisionDetectionMode == CollisionDetectionMode.Continuous && pm.Piece.Kind == ShapeKind.Capsule)
            {
                SweepContact(body, pm, move, dt, contacts, list);
                move = body.PendingMove(dt);
            }
            var ahead = pm.Piece.Translated(move);
            list.Clear();
            // The box covers the start, the end and the way between; the small margin brings in
            // colliders that just touch.
            Candidates(pm.Piece.Bounds.Union(ahead.Bounds).Expanded(0.001f), list);
            foreach (var other in list)
            {
                if (!Collides(body, mine, other) || !other.PenetrationTest(ahead, out var n, out var depth, out var point))
                {
                    continue;
                }
                contacts.Add(new Pair { A = mine, B = other, Point = point, Normal = n, RelativeVelocity = body.velocity - (other.attachedRigidbody?.velocity ?? Vector3.Zero) });
                // The gap now is the approach along the normal less the predicted depth.
                var gap = -Vector3.Dot(move, n) - depth;
                // The normal points from the other collider towards the body. Moving (0, -0.1, 0)
                // onto a floor with normal (0, 1, 0) and a predicted depth of 0.04 gives a gap of
                // 0.1 - 0.04 = 0.06. A depth of 0.12 gives -0.02, meaning the two already overlap.
                body.ContactVelocity(other, mine, n, gap, dt);
                move = body.PendingMove(dt);
                ahead = pm.Piece.Translated(move);
            }
        }
        Return(list);
    }

    /// <summary>
    /// The first collider a round piece would cross on its way this step: the body closes on it no further than the
    /// contact, so a bullet that is faster than it is thick still meets a thin volume.
    /// </summary>
    private void SweepContact(RigidBody body, PrimitiveCollider mine, Vector3 move, float dt, List<Pair> contacts, List<Collider> list)
    {
        var length = move.Length();
        var piece = mine.Piece;
        // Shorter moves are left to the caller's test at the destination: a radius of 0.1 is swept
        // only when moving more than 0.05. NaN lengths stop here too.
        if (!(length > piece.Radius * 0.5f) || !float.IsFinite(length))
        {
            return;
        }
        var direction = move / length;
        // This is the caller's rented list, borrowed; the caller clears it before its own query.
        list.Clear();
        Candidates(piece.Bounds.Union(piece.Translated(move).Bounds).Expanded(0.001f), list);
        var best = float.MaxValue;
        Collider? hit = null;
        var hitNormal = Vector3.Zero;
        var hitPoint = Vector3.Zero;
        foreach (var other in list)
        {
            // One it rests against blocks it only when it moves into it (the sweep's own rule).
            if (!Collides(body, mine, other))
            {
                continue;
            }
            if (other.SweepTest(piece.A, piece.B, piece.Radius, direction, length, 0f, out var d, out var n, out var p) && d < best)
            {
                best = d;
                hit = other;
                hitNormal = n;
                hitPoint = p;
            }
        }
        if (hit is null)
        {
            return;
        }
        contacts.Add(new Pair { A = mine, B = hit, Point = hitPoint, Normal = hitNormal, RelativeVelocity = body.velocity - (hit.attachedRigidbody?.velocity ?? Vector3.Zero) });
        // Turns the distance along the path into a gap along the normal. Travelling 0.5 in
        // direction (0.6, -0.8, 0) towards a floor leaves 0.5 * 0.8 = 0.4. The maximum keeps the
        // gap from going negative when the normal faces along the motion.
        body.ContactVelocity(hit, mine, hitNormal, best * MathF.Max(0f, -Vector3.Dot(direction, hitNormal)), dt);
    }

    private void ResolveContacts(RigidBody body, float dt, List<Pair> contacts)
    {
        var own = body.Colliders();
        if (own.Count == 0)
        {
            return;
        }
        var list = Rent();
        // Each round finds the deepest overlap among all the body's pieces and pushes out that one
        // alone, since the push may settle or cause others. Overlap left after six rounds stays
        // until a later step.
        for (var iteration = 0; iteration < 6; iteration++)
        {
            var deepest = 0f;
            Collider? deepMine = null;
            Collider? deepOther = null;
            var deepNormal = Vector3.Zero;
            foreach (var mine in own)
            {
                if (mine.Proxy < 0 || mine is not PrimitiveCollider pm)
                {
                    continue;
                }
                // A push of the previous iteration moved the shape.
                Sync();
                list.Clear();
                Candidates(mine.WorldBounds.Expanded(0.001f), list);
                foreach (var other in list)
                {
                    if (!Collides(body, mine, other) || !other.PenetrationTest(pm.Piece, out var n, out var depth, out var point))
                    {
                        continue;
                    }
                    // Contacts are recorded in the first round, before any push; colliders reached
                    // through a push in later rounds are not added.
                    if (iteration == 0)
                    {
                        contacts.Add(new Pair { A = mine, B = other, Point = point, Normal = n, RelativeVelocity = body.velocity - (other.attachedRigidbody?.velocity ?? Vector3.Zero) });
                    }
                    // A contact of zero depth is recorded above but never chosen for a push.
                    if (depth > deepest)
                    {
                        deepest = depth;
                        deepMine = mine;
                        deepOther = other;
                        deepNormal = n;
                    }
                }
            }
            if (deepMine is null || deepOther is null || deepest < 1e-6f)
            {
                break;
            }
            body.PushOut(deepOther, deepNormal, deepest);
            // The gap passed is 0, because the push has just dealt with the overlap.
            body.ContactVelocity(deepOther, deepMine, deepNormal, 0f, dt);
        }
        Return(list);
    }

    private void Send(in Delivery message)
    {
        var self = message.Self;
        // Handlers that ran earlier may have destroyed or deactivated the receiver. The other
        // collider is not checked, so the surviving side still hears of an exit when its partner
        // is gone.
        if (self.IsDestroyed || !self.gameObject.activeInHierarchy)
        {
            return;
        }
        var go = self.gameObject;
        Deliver(go, message);
        var body = self.attachedRigidbody;
        // A collider on a child object also reports to the object that holds its body; when both
        // are the same object, the message goes out once.
        if (body is not null && !ReferenceEquals(body.gameObject, go))
        {
            Deliver(body.gameObject, message);
        }
    }

    private void Deliver(GameObject go, in Delivery message)
    {
        var receivers = receiverPool.Count > 0 ? receiverPool.Pop() : [];
        go.GetComponents(receivers);
        foreach (var b in receivers)
        {
            // Checked for each receiver, because one called earlier in this loop may have
            // destroyed it.
            if (!b.IsDestroyed)
            {
                // The receiver and message travel as an argument because a lambda cannot capture
                // an in parameter; being static, it also allocates no closure per message.
                GameObject.SafeCall(b, "Physics message", (b, message), static m => Dispatch(m.b, m.message));
            }
        }
        receivers.Clear();
        receiverPool.Push(receivers);
    }

    private static void Dispatch(Behaviour b, in Delivery m)
    {
        switch (m.Kind)
        {
            case Message.TriggerEnter:
                b.OnTriggerEnter(m.Other);
                break;
            case Message.TriggerStay:
                b.OnTriggerStay(m.Other);
                break;
            case Message.TriggerExit:
                b.OnTriggerExit(m.Other);
                break;
            case Message.CollisionEnter:
                b.OnCollisionEnter(new Collision(m.Other, m.Point, m.Normal, m.RelativeVelocity, m.Self));
                break;
            // Collision exit is the default case, so a new message kind without a case of its own
            // would be delivered as one.
            default:
                b.OnCollisionExit(new Collision(m.Other, m.Point, m.Normal, m.RelativeVelocity, m.Self));
                break;
        }
    }
}
