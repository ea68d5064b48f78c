/*
 * Exercises two component queues on a headless engine loop, where a queued action starts only
 * while a frame runs and then holds a lock. The constructor puts both queues on one game object
 * and clears them, and Dispose clears them again before destroying that object. Tests add work,
 * step the loop and read the order of starts from a shared list. Because a started item keeps the
 * lock until it is released, the mix of steps and unlocks decides what a test sees.
 */
using Builder.Queue;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class WorkQueueTests : IDisposable
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly GameObject root = new("Queues");
    private readonly ModelsCreationQueue queue;
    private readonly WebRequestsQueue simple;
    private readonly List<string> started = [];

    public WorkQueueTests()
    {
        queue = root.AddComponent<ModelsCreationQueue>();
        simple = root.AddComponent<WebRequestsQueue>();
        queue.Clear();
        simple.Clear();
    }

    public void Dispose()
    {
        queue.Clear();
        simple.Clear();
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// The key is recorded when the action runs, so the list shows the order of starting, not of
    /// adding.
    /// </summary>
    private void Add(string key, bool prioritized = false) => queue.Add(key, () => started.Add(key), prioritized);

    [Fact]
    public void One_item_starts_per_unlock_in_priority_then_queue_order()
    {
        Add("a");
        Add("b");
        Add("c", prioritized: true);
        Add("a", prioritized: false); // already queued: ignored
        // Three frames but one start: "c" still holds the lock, so the later frames start nothing.
        loop.RunFrames(3);
        Assert.Equal(["c"], started);
        Assert.True(queue.IsLock("c"));
        queue.UnlockQueue();
        loop.RunFrames(2);
        Assert.Equal(["c", "a"], started);
        queue.UnlockQueue();
        loop.Step();
        // Releases "b" and runs one more frame, in which a second "a" would start if the duplicate
        // had been kept.
        queue.UnlockQueue();
        loop.Step();
        Assert.Equal(["c", "a", "b"], started);
    }

    [Fact]
    public void A_prioritised_re_add_moves_a_waiting_key_ahead()
    {
        Add("x");
        Add("y");
        Add("z");
        queue.Add("z", () => started.Add("z2"), true);
        loop.Step();
        // "z" rather than "z2" shows that the re-add changes the position but keeps the action
        // queued first.
        Assert.Equal(["z"], started);
    }

    [Fact]
    public void A_throwing_item_unlocks_and_the_next_starts_on_the_following_frame()
    {
        queue.Add("bad", () => throw new InvalidOperationException("boom"), false);
        Add("good");
        loop.Step();
        Assert.False(queue.IsLocked);
        Assert.Empty(started);
        loop.Step();
        Assert.Equal(["good"], started);
    }

    [Fact]
    public void After_clear_the_old_holder_cannot_unlock_a_later_item()
    {
        long ticket = 0;
        // The ticket is read inside the action, while "first" is the holder.
        queue.Add("first", () => ticket = queue.CurrentTicket, false);
        Add("dropped");
        loop.Step();
        queue.Clear();
        Assert.False(queue.IsLocked);
        Add("second");
        loop.Step();
        Assert.True(queue.IsLock("second"));
        // The stale ticket is refused with false, and "second" keeps its lock.
        Assert.False(queue.UnlockQueue(ticket));
        Assert.True(queue.IsLock("second"));
        Assert.Equal(["second"], started);
    }

    [Fact]
    public void Remove_right_after_add_takes_the_key_out()
    {
        Add("gone");
        queue.Remove("gone");
        loop.RunFrames(2);
        Assert.Empty(started);
    }

    [Fact]
    public void Simple_queue_is_first_in_first_out_and_owner_unlocked()
    {
        simple.Enqueue(() => started.Add("1"));
        simple.Enqueue(() => started.Add("2"));
        loop.RunFrames(3);
        Assert.Equal(["1"], started);
        simple.UnlockQueue();
        loop.Step();
        Assert.Equal(["1", "2"], started);
    }

    [Fact]
    public void Missing_queue_component_names_its_type()
    {
        // The constructor adds no queue of this type, so the lookup throws instead of answering
        // null.
        var error = Assert.Throws<InvalidOperationException>(() => TexturesCreationQueue.Instance);
        Assert.Equal("TexturesCreationQueue could not find the TexturesCreationQueue object. Please ensure you have added the TexturesCreationQueue script to your scene.", error.Message);
    }
}
