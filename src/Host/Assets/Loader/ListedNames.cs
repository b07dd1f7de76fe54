namespace Plugins.Pellaro;

/// <summary>
/// Names of the handles in one of the loader's lists, so a load need not walk the whole list to learn that a
/// path is not listed yet. A name held by several handles (or whose first holder left) sends the caller back
/// to the list walk, which keeps its first-in-list answer. Any change to the list made around it is caught by
/// the count and the index rebuilt.
/// </summary>
internal sealed class ListedNames<T> where T : Asset
{
    private readonly List<T> _list;
    private readonly Dictionary<string, (T? only, int count)> _names = new(StringComparer.Ordinal);
    private int _indexed;

    public ListedNames(List<T> list) => _list = list;

    /// <summary>After <paramref name="item"/> was appended to the list.</summary>
    public void Added(T item)
    {
        if (_indexed != _list.Count - 1) { Rebuild(); return; }
        Count(item, 1);
        _indexed = _list.Count;
    }

    /// <summary>After <paramref name="item"/> was taken out of the list.</summary>
    public void Removed(T item)
    {
        if (_indexed != _list.Count + 1) { Rebuild(); return; }
        Count(item, -1);
        _indexed = _list.Count;
    }

    public void Clear()
    {
        _names.Clear();
        _indexed = 0;
    }

    /// <summary>The one listed handle of that name, or none; <paramref name="walk"/> when only the list walk can tell.</summary>
    public T? Find(string name, out bool walk)
    {
        if (_indexed != _list.Count) Rebuild();
        walk = false;
        if (!_names.TryGetValue(name, out var e)) return null;
        if (e.count == 1 && e.only != null && e.only.name == name) return e.only;
        walk = true;
        return null;
    }

    private void Count(T item, int delta)
    {
        string key = item.name ?? "";
        _names.TryGetValue(key, out var e);
        int count = e.count + delta;
        if (count <= 0) { _names.Remove(key); return; }
        // Adding the first holder names it; any other change leaves the holder unknown, so the walk decides.
        _names[key] = (delta > 0 && count == 1 ? item : null, count);
    }

    private void Rebuild()
    {
        _names.Clear();
        _indexed = 0;
        foreach (var item in _list)
        {
            if (item != null) Count(item, 1);
            _indexed++;
        }
    }
}
