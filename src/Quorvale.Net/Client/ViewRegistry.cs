using Quorvale.Net.Wire;

namespace Quorvale.Net;

/// <summary>The client's networked views by view id, and the view ids it hands out from the local actor's range.</summary>
internal sealed class ViewRegistry
{
    private readonly Dictionary<int, NetView> views = [];
    private int nextSubId = 1;

    public Dictionary<int, NetView>.ValueCollection All => views.Values;

    public bool Contains(int viewId) => views.ContainsKey(viewId);

    public bool TryGet(int viewId, out NetView view) => views.TryGetValue(viewId, out view!);

    public void Add(NetView view) => views[view.ViewId] = view;

    public void Remove(int viewId) => views.Remove(viewId);

    public void Clear() => views.Clear();

    /// <summary>A room was entered: the ids start again at the bottom of the actor's range.</summary>
    public void RestartIds() => nextSubId = 1;

    /// <summary>The next free view id of <paramref name="actor"/>'s range, going round; 0 when every one is taken.</summary>
    public int Allocate(int actor)
    {
        for (var tries = 1; tries < Protocol.ViewIdsPerActor; tries++)
        {
            var sub = nextSubId;
            nextSubId = nextSubId % (Protocol.ViewIdsPerActor - 1) + 1;
            var id = actor * Protocol.ViewIdsPerActor + sub;
            if (!views.ContainsKey(id))
            {
                return id;
            }
        }
        return 0;
    }
}
