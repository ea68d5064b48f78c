namespace Quorvale.Common.Containers;

/// <summary>A configuration asset that holds a list of entries.</summary>
public class ContainerBase<T>
{
    public List<T>? Container;

    public int Count() => Container?.Count ?? 0;

    public bool IsEmpty() => Container is null || Container.Count == 0;

    /// <summary>The entry at the index; none when empty or the index is out of range.</summary>
    public T? this[int index] => IsEmpty() || index < 0 || index >= Count() ? default : Container![index];
}
