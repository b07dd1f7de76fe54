namespace Engine.Scripting;

/// <summary>
/// The host objects Lua holds. A userdata carries a slot index into this table; an object with identity keeps
/// one slot while Lua holds it, so it reaches Lua as the same userdata. A slot is freed by the userdata's __gc.
/// A recyclable slot holds a box only Lua has seen; its release hands the box back for reuse, unless the box
/// escaped to host code as a reference first.
/// </summary>
internal sealed class HostObjectTable
{
    private readonly List<object?> _objects = new();
    private readonly List<bool> _recyclable = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>The slot an object with identity was given, if it still has one.</summary>
    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    public int Add(object o, bool identity, bool recyclable = false)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _objects[slot] = o;
            _recyclable[slot] = recyclable;
        }
        else
        {
            slot = _objects.Count;
            _objects.Add(o);
            _recyclable.Add(recyclable);
        }
        if (identity) _slotOf[o] = slot;
        return slot;
    }

    /// <summary>The object in the slot may now be held by host code: it is never reused.</summary>
    public void Escape(int slot)
    {
        if (slot >= 0 && slot < _recyclable.Count) _recyclable[slot] = false;
    }

    /// <summary>The object in a slot; none for a slot out of range or released.</summary>
    public object? At(int slot) => slot >= 0 && slot < _objects.Count ? _objects[slot] : null;

    /// <summary>Frees the slot; returns its box when the slot was recyclable.</summary>
    public object? Release(int slot)
    {
        if (slot < 0 || slot >= _objects.Count) return null;
        object? o = _objects[slot];
        if (o == null) return null;
        _objects[slot] = null;
        bool recycle = _recyclable[slot];
        _recyclable[slot] = false;
        _freeSlots.Push(slot);
        if (_slotOf.TryGetValue(o, out int current) && current == slot) _slotOf.Remove(o);
        return recycle ? o : null;
    }

    public void Clear()
    {
        _objects.Clear();
        _recyclable.Clear();
        _freeSlots.Clear();
        _slotOf.Clear();
    }
}
