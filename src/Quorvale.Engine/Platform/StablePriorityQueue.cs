/*
 * Keeps a binary heap in a list, where each entry sorts before its children, beside a dictionary
 * from item to heap node. Every node also records its own slot, so removing or re-prioritising an
 * item goes from the dictionary straight to its heap position without a search. Changes put a node
 * in a slot and then sift it up or down until the order holds again. The heap, the dictionary and
 * the recorded slots must change together. There is no locking, so callers must not use one queue
 * from several threads at once.
 */
namespace Quorvale.Engine;

/// <summary>
/// Min-priority queue over float priorities: lowest first, equal priorities in insertion order.
/// Each item may be queued once; it can be found, re-prioritised and removed in logarithmic time.
/// </summary>
public sealed class StablePriorityQueue<T> where T : notnull
{
    private readonly List<Node> heap = [];
    private readonly Dictionary<T, Node> nodes = [];
    /// <summary>
    /// Not reset by Clear: only the relative order of the numbers matters.
    /// </summary>
    private long nextSequence;

    private sealed class Node(T item, float priority, long sequence)
    {
        public T Item { get; } = item;

        public float Priority { get; set; } = priority;

        public long Sequence { get; set; } = sequence;

        /// <summary>
        /// The node's slot in the heap list; whatever moves a node must update it, or Remove and
        /// UpdatePriority act on the wrong entry.
        /// </summary>
        public int Index { get; set; }
    }

    public int Count => heap.Count;

    public T First => heap.Count > 0 ? heap[0].Item : throw new InvalidOperationException("The queue is empty.");

    public bool Contains(T item) => nodes.ContainsKey(item);

    public float GetPriority(T item) => nodes[item].Priority;

    public void Enqueue(T item, float priority)
    {
        // NaN compares false with everything, so Less could not place it.
        if (float.IsNaN(priority))
        {
            throw new ArgumentException("Priority must be a number.", nameof(priority));
        }
        if (nodes.ContainsKey(item))
        {
            throw new InvalidOperationException("The item is already queued.");
        }
        // The index is the slot that Add fills next, the end of the list.
        var node = new Node(item, priority, nextSequence++) { Index = heap.Count };
        heap.Add(node);
        nodes[item] = node;
        SiftUp(node.Index);
    }

    public T Dequeue()
    {
        if (!TryDequeue(out var item))
        {
            throw new InvalidOperationException("The queue is empty.");
        }
        return item;
    }

    public bool TryDequeue(out T item)
    {
        if (heap.Count == 0)
        {
            item = default!;
            return false;
        }
        item = heap[0].Item;
        RemoveAt(0);
        return true;
    }

    /// <summary>Changes an item's priority; among equals it then counts as inserted now.</summary>
    public void UpdatePriority(T item, float priority)
    {
        var node = nodes[item];
        node.Priority = priority;
        node.Sequence = nextSequence++;
        SiftUp(node.Index);
        // Node.Index is read again because SiftUp may have moved the node. A node given its old
        // priority can still sink, as its new sequence places it behind its equals.
        SiftDown(node.Index);
    }

    public bool Remove(T item)
    {
        if (!nodes.TryGetValue(item, out var node))
        {
            return false;
        }
        RemoveAt(node.Index);
        return true;
    }

    public void Clear()
    {
        heap.Clear();
        nodes.Clear();
    }

    /// <summary>Items in dequeue order, without changing the queue.</summary>
    public IEnumerable<T> InOrder() =>
        heap.OrderBy(n => n.Priority).ThenBy(n => n.Sequence).Select(n => n.Item).ToArray();

    private void RemoveAt(int index)
    {
        var node = heap[index];
        nodes.Remove(node.Item);
        var last = heap.Count - 1;
        if (index != last)
        {
            heap[index] = heap[last];
            heap[index].Index = index;
        }
        heap.RemoveAt(last);
        // The node moved in comes from the heap's end, perhaps another branch, so it may have to
        // go either way. In priorities [1, 10, 2, 11, 12, 3, 4], removing slot 3 puts 4 under 10,
        // and it must rise.
        if (index < heap.Count)
        {
            SiftUp(index);
            SiftDown(index);
        }
    }

    private static bool Less(Node a, Node b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.Sequence < b.Sequence);

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Less(heap[i], heap[parent]))
            {
                break;
            }
            Swap(i, parent);
            i = parent;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            // Children of slot i sit at 2i + 1 and 2i + 2: slot 1 has 3 and 4, and (i - 1) / 2
            // leads both back to 1.
            var left = i * 2 + 1;
            if (left >= heap.Count)
            {
                return;
            }
            var smallest = left;
            var right = left + 1;
            if (right < heap.Count && Less(heap[right], heap[left]))
            {
                smallest = right;
            }
            if (!Less(heap[smallest], heap[i]))
            {
                return;
            }
            Swap(i, smallest);
            i = smallest;
        }
    }

    private void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        heap[a].Index = a;
        heap[b].Index = b;
    }
}
