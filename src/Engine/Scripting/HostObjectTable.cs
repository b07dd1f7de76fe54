namespace Engine.Scripting;

/// <summary>
/// The host objects Lua holds. A userdata carries a slot index into this table; an object with identity keeps
/// one slot while Lua holds it, so it reaches Lua as the same userdata. A slot is freed by the userdata's __gc.
/// </summary>
internal sealed class HostObjectTable
{
    private readonly List<object?> _objects = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>The slot an object with identity was given, if it still has one.</summary>
    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    public int Add(object o, bool identity)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _objects[slot] = o;
        }
        else
        {
            slot = _objects.Count;
            _objects.Add(o);
        }
        if (identity) _slotOf[o] = slot;
        return slot;
    }

    /// <summary>The object in a slot; none for a slot out of range or released.</summary>
    public object? At(int slot) => slot >= 0 && slot < _objects.Count ? _objects[slot] : null;

    public void Release(int slot)
    {
        if (slot < 0 || slot >= _objects.Count) return;
        object? o = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        if (o != null && _slotOf.TryGetValue(o, out int current) && current == slot) _slotOf.Remove(o);
    }

    public void Clear()
    {
        _objects.Clear();
        _freeSlots.Clear();
        _slotOf.Clear();
    }
}
