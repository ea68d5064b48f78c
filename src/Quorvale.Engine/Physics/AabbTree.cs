/*
 * Finds the items whose boxes may meet a box or a ray without testing each one. Items sit in
 * leaves, and an inner node has two children and a box around both, so a miss there rules out the
 * whole branch. Nodes live in one array and link by index; unused slots form a free list. Insert
 * hands out a leaf's index, which the caller keeps for later calls until Remove. Inserting and
 * removing change links locally, then Refit climbs to the root, rotating where needed and renewing
 * heights and boxes.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Dynamic bounding-volume tree over fattened boxes: insert, move and remove are O(log n), and a query visits only
/// the branches its box or ray touches. Leaves keep a margin so small moves do not touch the tree.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;

    private struct Node
    {
        public Aabb Box;
        /// <summary>
        /// In a free slot this holds the next free index instead of a parent.
        /// </summary>
        public int Parent;
        public int Left;
        public int Right;
        /// <summary>
        /// 0 for a leaf, one more than the taller child for an inner node, -1 for a free slot.
        /// </summary>
        public int Height;
        public T? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] nodes = new Node[16];
    private int root = Null;
    private int freeList = Null;
    private int count;
    /// <summary>
    /// Shared by Query and Ray and kept between calls to avoid allocation. A visitor must therefore
    /// not start another query on the same tree, and two threads must not query it at once.
    /// </summary>
    private int[] stack = new int[64];

    public float Margin { get; set; } = 0.1f;

    public int Count => count;

    /// <summary>
    /// The returned index stays valid while the tree changes around it, because rotations and array
    /// growth never move a node to another slot.
    /// </summary>
    public int Insert(Aabb box, T item)
    {
        var leaf = Allocate();
        nodes[leaf].Box = box.Expanded(Margin);
        nodes[leaf].Item = item;
        nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        count++;
        return leaf;
    }

    /// <summary>
    /// The proxy must be a live index from Insert; this is not checked. Unlinking comes before
    /// Free, which overwrites the Parent that RemoveLeaf reads.
    /// </summary>
    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        count--;
    }

    /// <summary>Updates a leaf for a new tight box; answers whether the tree changed.</summary>
    public bool Move(int proxy, Aabb box)
    {
        if (nodes[proxy].Box.Contains(box))
        {
            // Still inside the fat box; re-fit only when the box shrank a lot, so a collider that got smaller stays cheap.
            var fat = nodes[proxy].Box;
            // Four margins leave slack: measured against one margin, the slightest shrink would
            // force a reinsert.
            if (fat.SurfaceArea <= box.Expanded(Margin * 4f).SurfaceArea)
            {
                return false;
            }
        }
        // Only the leaf's parent node is freed here, so the proxy keeps its index and item while
        // its place in the tree changes.
        RemoveLeaf(proxy);
        nodes[proxy].Box = box.Expanded(Margin);
        InsertLeaf(proxy);
        return true;
    }

    public T Item(int proxy) => nodes[proxy].Item!;

    public Aabb FatBox(int proxy) => nodes[proxy].Box;

    /// <summary>
    /// Appends to results without clearing them. Boxes are tested with their margin, so callers
    /// needing exact contact must test the items themselves.
    /// </summary>
    public void Query(Aabb box, List<T> results)
    {
        if (root == Null)
        {
            return;
        }
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var node = ref nodes[id];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                results.Add(node.Item!);
            }
            else
            {
                Push(ref top, node.Left);
                Push(ref top, node.Right);
            }
        }
    }

    /// <summary>
    /// Walks leaves whose boxes the ray enters within the current max distance, nearest branch first.
    /// The visitor answers the new max distance (a hit shortens the ray) or a negative value to stop.
    /// </summary>
    public interface IRayVisitor
    {
        float Visit(T item, float maxDistance);
    }

    /// <summary>
    /// The visitor is a struct passed by ref, so what it records reaches the caller and no boxing
    /// takes place.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (root == Null)
        {
            return;
        }
        var inv = Aabb.InverseDirection(direction);
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var node = ref nodes[id];
            // Tested again on leaving the stack, since a hit may have shortened the ray meanwhile:
            // a branch pushed with entry 7 is dropped once the distance is down to 5.
            if (node.Box.RayEntry(origin, inv, maxDistance) > maxDistance)
            {
                continue;
            }
            if (node.IsLeaf)
            {
                var next = visitor.Visit(node.Item!, maxDistance);
                if (next < 0f)
                {
                    return;
                }
                // Taken as given, so a visitor that ignores an item must return the distance it
                // received.
                maxDistance = next;
                continue;
            }
            var l = nodes[node.Left].Box.RayEntry(origin, inv, maxDistance);
            var r = nodes[node.Right].Box.RayEntry(origin, inv, maxDistance);
            // Push the farther child first so the nearer one is visited first.
            if (l <= r)
            {
                if (r <= maxDistance)
                {
                    Push(ref top, node.Right);
                }
                if (l <= maxDistance)
                {
                    Push(ref top, node.Left);
                }
            }
            else
            {
                if (l <= maxDistance)
                {
                    Push(ref top, node.Left);
                }
                if (r <= maxDistance)
                {
                    Push(ref top, node.Right);
                }
            }
        }
    }

    private void Push(ref int top, int id)
    {
        if (top == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }
        stack[top++] = id;
    }

    public AabbTree()
    {
        Thread(0);
    }

    /// <summary>
    /// Links the slots from the given index to the array's end and makes them the whole free list,
    /// so it may run only when that list is empty. Growing from 16 to 32 chains 16 to 31.
    /// </summary>
    private void Thread(int from)
    {
        for (var i = from; i < nodes.Length - 1; i++)
        {
            nodes[i].Parent = i + 1;
            nodes[i].Height = -1;
        }
        nodes[^1].Parent = Null;
        nodes[^1].Height = -1;
        freeList = from;
    }

    /// <summary>
    /// May replace the node array, so no ref into it may be held across this call. Box is not
    /// reset; the caller must set it.
    /// </summary>
    private int Allocate()
    {
        if (freeList == Null)
        {
            var old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            Thread(old);
        }
        var id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = Null;
        nodes[id].Left = Null;
        nodes[id].Right = Null;
        nodes[id].Height = 0;
        nodes[id].Item = null;
        return id;
    }

    private void Free(int id)
    {
        // Drops the reference so a free slot does not keep the item alive.
        nodes[id].Item = null;
        nodes[id].Height = -1;
        nodes[id].Parent = freeList;
        freeList = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[root].Parent = Null;
            return;
        }
        // Find the cheapest sibling by surface area.
        var box = nodes[leaf].Box;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            var area = nodes[index].Box.SurfaceArea;
            var combined = nodes[index].Box.Union(box).SurfaceArea;
            // Cost of pairing here against going down. With area 10 and union 14, pairing costs 28
            // and the growth passed down is 8; a leaf child with union 12 then costs 20, so the
            // search descends.
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var costLeft = ChildCost(left, box, inherit);
            var costRight = ChildCost(right, box, inherit);
            if (cost < costLeft && cost < costRight)
            {
                break;
            }
            index = costLeft < costRight ? left : right;
        }
        var sibling = index;
        var oldParent = nodes[sibling].Parent;
        var newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Box = box.Union(nodes[sibling].Box);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Left = sibling;
        nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            root = newParent;
        }
        else if (nodes[oldParent].Left == sibling)
        {
            nodes[oldParent].Left = newParent;
        }
        else
        {
            nodes[oldParent].Right = newParent;
        }
        // Starts at the new parent so that its ancestors take in the new box and height.
        Refit(nodes[leaf].Parent);
    }

    /// <summary>
    /// A leaf would need a new parent of the full union area, while an inner node only grows: union
    /// 12 over area 9 adds 12 for a leaf, 3 for an inner node.
    /// </summary>
    private float ChildCost(int child, Aabb box, float inherit)
    {
        var union = box.Union(nodes[child].Box).SurfaceArea;
        return nodes[child].IsLeaf ? union + inherit : union - nodes[child].Box.SurfaceArea + inherit;
    }

    /// <summary>
    /// Removes the leaf's parent as well and puts the sibling in its place, since an inner node
    /// must have two children. The leaf's own slot is left to the caller.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        var parent = nodes[leaf].Parent;
        var grand = nodes[parent].Parent;
        var sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand == Null)
        {
            root = sibling;
            nodes[sibling].Parent = Null;
        }
        else
        {
            if (nodes[grand].Left == parent)
            {
                nodes[grand].Left = sibling;
            }
            else
            {
                nodes[grand].Right = sibling;
            }
            nodes[sibling].Parent = grand;
            Refit(grand);
        }
        Free(parent);
        nodes[leaf].Parent = Null;
    }

    /// <summary>
    /// Needs an inner node or Null, as it reads both children. Balance may put another node in this
    /// position, so the climb goes on from the index it returns.
    /// </summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            var l = nodes[index].Left;
            var r = nodes[index].Right;
            nodes[index].Height = 1 + Math.Max(nodes[l].Height, nodes[r].Height);
            nodes[index].Box = nodes[l].Box.Union(nodes[r].Box);
            index = nodes[index].Parent;
        }
    }

    /// <summary>One tree rotation where a subtree is two levels deeper than its sibling; answers the subtree's new root.</summary>
    private int Balance(int a)
    {
        // Below height 2 the children differ by one level at most, so there is nothing to rotate.
        if (nodes[a].IsLeaf || nodes[a].Height < 2)
        {
            return a;
        }
        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, true);
        }
        if (balance < -1)
        {
            return Rotate(a, b, c, false);
        }
        return a;
    }

    // Lifts the deep child 'up' above 'a'; 'other' is a's other child.
    private int Rotate(int a, int up, int other, bool upIsRight)
    {
        // Both must be read before 'up' has its child links overwritten.
        var f = nodes[up].Left;
        var g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        var p = nodes[up].Parent;
        if (p == Null)
        {
            root = up;
        }
        else if (nodes[p].Left == a)
        {
            nodes[p].Left = up;
        }
        else
        {
            nodes[p].Right = up;
        }
        // Keep the taller grandchild on 'up', give the other to 'a'.
        int keep, give;
        if (nodes[f].Height > nodes[g].Height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }
        nodes[up].Right = keep;
        if (upIsRight)
        {
            nodes[a].Right = give;
        }
        else
        {
            nodes[a].Left = give;
        }
        nodes[give].Parent = a;
        // 'a' is renewed before 'up', whose box and height are built from it.
        nodes[a].Box = nodes[other].Box.Union(nodes[give].Box);
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[give].Height);
        nodes[up].Box = nodes[a].Box.Union(nodes[keep].Box);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }
}
