/*
 * Keeps string pairs in insertion order by pairing a list of keys with a dictionary of values.
 * Writes go through the indexer, and removals update both collections, so each key sits in the
 * list exactly once. A table serves as state or as a change, and only Merge treats a stored null
 * as a removal.
 */
using System.Collections;

namespace Quorvale.Net;

/// <summary>
/// Player or room custom properties: text keys to text values, in the order they were first set.
/// A null value in a change means "remove this key".
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, string?>>
{
    private readonly List<string> order = [];
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public PropertyTable()
    {
    }

    public PropertyTable(IEnumerable<KeyValuePair<string, string?>> entries)
    {
        foreach (var (key, value) in entries)
        {
            this[key] = value;
        }
    }

    public int Count => order.Count;

    public IEnumerable<string> Keys => order;

    public string? this[string key]
    {
        // Null means either absent or stored as null; ContainsKey tells them apart.
        get => values.TryGetValue(key, out var value) ? value : null;
        set
        {
            // Overwriting keeps the key's place; a key removed and set again goes to the end.
            if (!values.ContainsKey(key))
            {
                order.Add(key);
            }
            values[key] = value;
        }
    }

    public void Add(string key, string? value) => this[key] = value;

    public bool ContainsKey(string key) => values.ContainsKey(key);

    public bool TryGetValue(string key, out string? value) => values.TryGetValue(key, out value);

    public bool Remove(string key)
    {
        if (!values.Remove(key))
        {
            return false;
        }
        order.Remove(key);
        return true;
    }

    public void Clear()
    {
        order.Clear();
        values.Clear();
    }

    /// <summary>Applies a change: null values remove their keys, others set them.</summary>
    public void Merge(PropertyTable change)
    {
        // Merging {a: null, c: 3} into {a: 1, b: 2} leaves {b: 2, c: 3}.
        foreach (var (key, value) in change)
        {
            if (value is null)
            {
                Remove(key);
            }
            else
            {
                this[key] = value;
            }
        }
    }

    /// <summary>
    /// Copies through the indexer, so order and null entries survive.
    /// </summary>
    public PropertyTable Clone() => new(this);

    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator()
    {
        // Runs lazily over the live list: adding or removing a key mid-loop makes the next step
        // throw.
        foreach (var key in order)
        {
            yield return new KeyValuePair<string, string?>(key, values[key]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
