/*
 * Collision queries against a static mesh run in two stages: a bounding-volume tree in local space
 * narrows down the triangles, then the exact geometry tests run on those triangles mapped to world
 * space. SetMesh validates the input and builds the TriangleTree, and Refresh caches the two
 * matrices and the world bounds that the later queries rely on. Overlap, penetration, sweep and
 * closest-point queries collect triangle numbers into one shared list through Candidates. Ray
 * tests instead walk the tree with a visitor that shortens the ray at each hit.
 */
using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// A static triangle mesh. Triangles are kept in local space under their own bounding-volume tree, and queries are
/// mapped into local space, so moving or scaling the object never rebuilds anything. Triangles are two-sided.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Null until SetMesh succeeds, and null again after a rejected mesh; queries then report no
    /// hit.
    /// </summary>
    private TriangleTree? tree;
    /// <summary>
    /// Both matrices are snapshots taken together in Refresh, so a transform change reaches the
    /// queries only after the next Refresh.
    /// </summary>
    private Matrix4x4 toWorld = Matrix4x4.Identity;
    private Matrix4x4 toLocal = Matrix4x4.Identity;
    /// <summary>
    /// Holds the result of the latest Candidates call and is overwritten by the next, so one query
    /// must finish reading it before another starts on this collider.
    /// </summary>
    private readonly List<int> scratch = [];

    public int triangleCount => tree?.TriangleCount ?? 0;

    /// <summary>Sets the mesh from vertices and triangle indices (three per triangle). Bad input is logged and leaves the collider empty.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // The old mesh is dropped before validation, so a rejected mesh does not leave the
        // previous one in place. Each way out then calls MarkDirty, because the shape has changed
        // even on failure.
        tree = null;
        if (indices.Count % 3 != 0)
        {
            Log.Error($"Mesh collider {name}: index count {indices.Count} is not a multiple of 3; mesh ignored");
            MarkDirty();
            return;
        }
        foreach (var v in vertices)
        {
            if (!MathX.IsFinite(v))
            {
                Log.Error($"Mesh collider {name}: a vertex is not finite; mesh ignored");
                MarkDirty();
                return;
            }
        }
        // TriangleTree.Triangle indexes the vertex array with no checks of its own and depends on
        // this loop having passed.
        foreach (var i in indices)
        {
            if (i < 0 || i >= vertices.Count)
            {
                Log.Error($"Mesh collider {name}: index {i} is outside the {vertices.Count} vertices; mesh ignored");
                MarkDirty();
                return;
            }
        }
        tree = new TriangleTree(vertices, indices);
        MarkDirty();
    }

    internal override void Refresh()
    {
        toWorld = transform.localToWorldMatrix;
        toLocal = transform.worldToLocalMatrix;
        // Without a tree the bounds shrink to a single point at the object's position.
        WorldBounds = tree is null ? new Aabb(transform.position, transform.position) : Transform(tree.Bounds, toWorld);
    }

    /// <summary>
    /// Maps all eight corners and boxes the result, because a rotation can turn any corner into an
    /// extreme. The new box encloses the old one but may be larger than the shape needs.
    /// </summary>
    private static Aabb Transform(Aabb box, Matrix4x4 m)
    {
        // Starting inverted lets the first corner set both limits.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the X, Y and Z side. For i = 5 (binary 101) the corner is
            // max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Aabb(min, max);
    }

    /// <summary>
    /// Needs a non-null tree. Callers meet this because their triangle numbers come from the tree
    /// itself.
    /// </summary>
    private Shape WorldTriangle(int triangle)
    {
        tree!.Triangle(triangle, out var a, out var b, out var c);
        return Shape.Triangle(Vector3.Transform(a, toWorld), Vector3.Transform(b, toWorld), Vector3.Transform(c, toWorld));
    }

    internal override bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (tree is null)
        {
            return false;
        }
        // An affine map keeps the ray parameter, so local and world distances agree.
        var localOrigin = Vector3.Transform(origin, toLocal);
        // Left unnormalized on purpose: on an object scaled by 2, a unit world direction becomes
        // 0.5 long locally, so parameter 10 covers 5 local units, which is the same 10 world
        // units.
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        var visitor = new RayVisitor(this, origin, direction);
        tree.Ray(localOrigin, localDirection, maxDistance, ref visitor);
        if (visitor.Hit)
        {
            distance = visitor.Distance;
            normal = visitor.Normal;
        }
        return visitor.Hit;
    }

    /// <summary>
    /// Tests triangles in world space although the tree is walked in local space, so the recorded
    /// normal and distance need no conversion back.
    /// </summary>
    private struct RayVisitor(MeshCollider owner, Vector3 origin, Vector3 direction) : TriangleTree.IVisitor
    {
        public bool Hit;
        public float Distance;
        public Vector3 Normal;

        public float Visit(int triangle, float maxDistance)
        {
            var t = owner.WorldTriangle(triangle);
            if (Geometry.RayTriangle(origin, direction, t.A, t.B, t.C, maxDistance, out var d, out var n))
            {
                Hit = true;
                Distance = d;
                Normal = n;
                // Returning the hit distance shortens the ray for the remaining triangles, which
                // is why a later hit may simply overwrite the recorded one.
                return d;
            }
            return maxDistance;
        }
    }

    /// <summary>
    /// Fills scratch with triangles from leaves whose boxes touch the given world box. This is a
    /// coarse filter, so callers still run an exact test on each entry. With no tree the list is
    /// left empty.
    /// </summary>
    private void Candidates(Aabb worldBox)
    {
        scratch.Clear();
        tree?.Query(Transform(worldBox, toLocal), scratch);
    }

    internal override bool OverlapTest(in Shape query)
    {
        Candidates(query.Bounds);
        foreach (var i in scratch)
        {
            if (Geometry.Overlaps(query, WorldTriangle(i)))
            {
                return true;
            }
        }
        return false;
    }

    internal override bool PenetrationTest(in Shape query, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        depth = 0f;
        point = default;
        var found = false;
        Candidates(query.Bounds);
        foreach (var i in scratch)
        {
            // Keeps the deepest contact only. As depth starts at 0, a touch of zero depth does not
            // count as found.
            if (Geometry.Penetration(query, WorldTriangle(i), out var n, out var d, out var p) && d > depth)
            {
                found = true;
                normal = n;
                depth = d;
                point = p;
            }
        }
        return found;
    }

    internal override bool SweepTest(Vector3 p, Vector3 q, float radius, Vector3 direction, float maxDistance, float skin,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        // Starts at the largest value so that the first hit wins the comparison below; it is reset
        // to 0 if nothing is hit.
        distance = float.MaxValue;
        normal = default;
        point = default;
        var start = Shape.Capsule(p, q, radius).Bounds;
        var end = Shape.Capsule(p + direction * maxDistance, q + direction * maxDistance, radius).Bounds;
        // The motion is a straight line, so the union of the start and end boxes covers every
        // position in between.
        Candidates(start.Union(end).Expanded(skin));
        var found = false;
        foreach (var i in scratch)
        {
            if (Geometry.Sweep(WorldTriangle(i), p, q, radius, direction, maxDistance, skin, out var d, out var n, out var pt) && d < distance)
            {
                found = true;
                distance = d;
                normal = n;
                point = pt;
            }
        }
        if (!found)
        {
            distance = 0f;
        }
        return found;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        World?.Sync();
        if (tree is null)
        {
            return position;
        }
        // Nearest triangle within a growing search box.
        for (var reach = 1f; reach < 1e5f; reach *= 8f)
        {
            Candidates(Aabb.FromCenter(position, new Vector3(reach)));
            var best = float.MaxValue;
            var bestPoint = position;
            foreach (var i in scratch)
            {
                var t = WorldTriangle(i);
                var c = Geometry.ClosestOnTriangle(position, t.A, t.B, t.C);
                var d = Vector3.DistanceSquared(c, position);
                if (d < best)
                {
                    best = d;
                    bestPoint = c;
                }
            }
            // A nearest point farther away than reach is not trusted yet, since a triangle outside
            // this box could be closer. At distance 1.2 the first pass fails (1.44 > 1) and the
            // pass with reach 8 accepts it (1.44 <= 64). With no candidates best stays at
            // float.MaxValue and fails too.
            if (best <= reach * reach)
            {
                return bestPoint;
            }
        }
        return position;
    }
}

/// <summary>A static tree over a triangle list, built once by median splits.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    /// <summary>
    /// A permutation of triangle numbers. Nodes refer to ranges of this array, not to triangle
    /// numbers directly.
    /// </summary>
    private readonly int[] order;
    private readonly List<NodeData> nodes = [];
    /// <summary>
    /// Traversal stack shared by Query and Ray, so a visitor must not start another traversal of
    /// the same tree.
    /// </summary>
    private int[] stack = new int[64];

    /// <summary>
    /// Left below 0 marks a leaf. Start and Count give the node's range in order, and only leaves
    /// have theirs read.
    /// </summary>
    private struct NodeData
    {
        public Aabb Box;
        public int Left;
        public int Right;
        public int Start;
        public int Count;
    }

    public interface IVisitor
    {
        /// <summary>
        /// The returned value becomes the ray's new limit; return maxDistance unchanged to leave it
        /// as it is.
        /// </summary>
        float Visit(int triangle, float maxDistance);
    }

    public TriangleTree(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // Copies the input, so later changes to the caller's lists do not reach the tree.
        this.vertices = vertices.ToArray();
        this.indices = indices.ToArray();
        order = Enumerable.Range(0, this.indices.Length / 3).ToArray();
        var centers = new Vector3[order.Length];
        var boxes = new Aabb[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            Triangle(i, out var a, out var b, out var c);
            boxes[i] = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            centers[i] = boxes[i].Center;
        }
        if (order.Length > 0)
        {
            Build(0, order.Length, boxes, centers);
        }
    }

    public int TriangleCount => order.Length;

    public Aabb Bounds => nodes.Count == 0 ? default : nodes[0].Box;

    public void Triangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[triangle * 3]];
        b = vertices[indices[triangle * 3 + 1]];
        c = vertices[indices[triangle * 3 + 2]];
    }

    /// <summary>
    /// Builds the node for order[start..start + count) and returns its index; count must be at
    /// least 1. Ten triangles split into 5 and 5, then each 5 into 2 and 3, giving four leaves and
    /// seven nodes.
    /// </summary>
    private int Build(int start, int count, Aabb[] boxes, Vector3[] centers)
    {
        var box = boxes[order[start]];
        for (var i = start + 1; i < start + count; i++)
        {
            box = box.Union(boxes[order[i]]);
        }
        // The node is added before its children, which puts the root at index 0, where both
        // traversals begin.
        var id = nodes.Count;
        nodes.Add(new NodeData { Box = box, Left = -1, Right = -1, Start = start, Count = count });
        if (count <= LeafSize)
        {
            return id;
        }
        var size = box.Size;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        // Sorts this node's range only, along its longest axis. Deeper calls reorder within their
        // own halves, so ranges already stored stay valid.
        Array.Sort(order, start, count, Comparer<int>.Create((x, y) => Component(centers[x], axis).CompareTo(Component(centers[y], axis))));
        var half = count / 2;
        var left = Build(start, half, boxes, centers);
        var right = Build(start + half, count - half, boxes, centers);
        // NodeData is a struct, so the child links are set on a copy that has to be written back.
        var node = nodes[id];
        node.Left = left;
        node.Right = right;
        nodes[id] = node;
        return id;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public void Query(Aabb box, List<int> results)
    {
        if (nodes.Count == 0)
        {
            return;
        }
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = nodes[stack[--top]];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }
            if (node.Left < 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    results.Add(order[i]);
                }
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    /// <summary>
    /// The visitor is passed by reference so that what it records in its fields reaches the caller.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (nodes.Count == 0)
        {
            return;
        }
        var inv = Aabb.InverseDirection(direction);
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = nodes[stack[--top]];
            // The limit may have shrunk since this node was pushed, so the check on popping can
            // discard boxes that were in range earlier.
            if (node.Box.RayEntry(origin, inv, maxDistance) > maxDistance)
            {
                continue;
            }
            if (node.Left < 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    maxDistance = visitor.Visit(order[i], maxDistance);
                }
                continue;
            }
            var l = nodes[node.Left].Box.RayEntry(origin, inv, maxDistance);
            var r = nodes[node.Right].Box.RayEntry(origin, inv, maxDistance);
            // The nearer child is pushed last and so popped first. With entries l = 2 and r = 5, a
            // hit at 4 on the left lets the right child be skipped.
            if (l <= r)
            {
                Push(ref top, node.Right);
                Push(ref top, node.Left);
            }
            else
            {
                Push(ref top, node.Left);
                Push(ref top, node.Right);
            }
        }
    }

    private void Push(ref int top, int id)
    {
        if (top == stack.Length)
        {
            // Resizing replaces the array in the field, so traversal loops must read stack through
            // the field and not hold a local copy.
            Array.Resize(ref stack, stack.Length * 2);
        }
        stack[top++] = id;
    }
}
