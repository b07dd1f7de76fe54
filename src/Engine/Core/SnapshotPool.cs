namespace Engine;

/// <summary>
/// Reusable lists for the frame loop's snapshots, so a steady frame allocates nothing. What is added or removed
/// while a snapshot is walked shows from the next snapshot on; a frame run from inside a frame takes its own lists.
/// </summary>
internal sealed class SnapshotPool<T> where T : class
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Take(List<T> source)
    {
        var list = Take();
        list.AddRange(source);
        return list;
    }

    public List<T> Take() => _free.Count > 0 ? _free.Pop() : new List<T>();

    /// <summary>Hands a list back; it is cleared so it keeps nothing alive.</summary>
    public void Give(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
