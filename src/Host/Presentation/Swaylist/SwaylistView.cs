/*
 * Maps a floating position to the items in view and reuses pooled cells to show them. TryFirstSlot
 * finds the first visible item and its place; UpdatePosition then grows the pool to cover places 0
 * to 1, fills and places those cells and hides the rest, while UpdateCellLinePositionAndSize walks
 * the same slots for header lines. Both count as passes in _passDepth. Work given to RunOrDefer
 * during a pass waits in _deferred until the outermost pass ends, so it cannot change data or pool
 * under a running loop.
 */
using Engine;

namespace Swaylist;

/// <summary>
/// A list that places a small pool of cells along its path from one floating scroll position (in item units).
/// An item d sits at normalized place <c>cellInterval × (d − position) + cellOffset</c>; the pool cell for an item is
/// fixed by the item's index modulo the pool size. Cells with group header lines (<see cref="ISwaylistHeaderLineCell"/>)
/// get those drawn or hidden by the same passes.
/// </summary>
public abstract class SwaylistView<TItemData, TContext> : MonoBehaviour where TContext : class
{
    // A positive but tiny interval would otherwise create cells without end.
    internal const int MaxSlots = 256;
    /// <summary>
    /// Bounds callbacks that queue new work each time they run, which would otherwise keep Drain
    /// looping.
    /// </summary>
    private const int MaxDeferredRounds = 8;

    /// <summary>
    /// Distance between neighbouring cells on the 0 to 1 path; it must be above zero or nothing is
    /// placed.
    /// </summary>
    public float cellInterval;
    public float cellOffset = 0.4f;
    public bool loop;
    public GameObject? cellBase;
    public Transform? cellContainer;
    public List<SwaylistViewCell<TItemData, TContext>> cells = new();
    public float currentPosition;
    public List<TItemData> cellData = new();
    public TContext? Context;

    private int _passDepth;
    private bool _draining;
    private bool _degenerateLogged;
    private readonly Queue<Action> _deferred = new();

    /// <summary>True while a position, content or header-line pass runs (its callbacks are inside it).</summary>
    protected bool InPass => _passDepth > 0;

    /// <summary>Runs <paramref name="action"/> now, or after the running pass when called from inside one.</summary>
    protected void RunOrDefer(Action action)
    {
        if (_passDepth == 0) action();
        else if (_deferred.Count < 64) _deferred.Enqueue(action);
        else Debug.LogError("SwaylistView: too many calls queued from inside a pass; dropped one.");
    }

    /// <summary>
    /// Refreshes even cells that already show the right item. A position of zero or below means
    /// keeping the current one.
    /// </summary>
    public void UpdateContents(float position) => UpdatePosition(position > 0 ? position : currentPosition, true);

    public void UpdatePosition(float position, bool forceUpdateContents)
    {
        currentPosition = position;
        if (!TryFirstSlot(position, out int firstIndex, out float firstPosition)) return;
        BeginPass();
        try
        {
            int count = 0;
            if (firstPosition <= 1f)
            {
                // The pool is grown before any cell is looked up, because items map to cells
                // modulo cells.Count and the mapping would shift halfway through. With interval
                // 0.25, a first place of 0 needs 5 cells and 0.1 needs 4.
                for (float s = firstPosition; s <= 1f && count < MaxSlots; s += cellInterval, count++)
                {
                    if (cells.Count <= count) cells.Add(CreateCell());
                }
                float slot = firstPosition;
                for (int i = 0; i < count; i++, slot += cellInterval)
                {
                    var cell = GetCellByDataIndex(firstIndex + i);
                    if (cell == null) continue;
                    UpdateCell(cell, firstIndex + i, forceUpdateContents);
                    var lines = cell as ISwaylistHeaderLineCell;
                    // UpdateCell hides a cell whose item does not exist, and such a cell gets no
                    // place.
                    if (cell.gameObject.activeSelf)
                    {
                        cell.UpdatePosition(slot);
                        // This pass only removes lines; those spanning two or more cells are drawn
                        // by UpdateCellLinePositionAndSize.
                        if (lines != null && lines.HeaderLineCount <= 1) lines.HideHeaderLine();
                    }
                    else lines?.HideHeaderLine();
                }
            }
            // Consecutive indexes over the pool's length hit each cell once, so this reaches
            // exactly the cells not used above.
            for (int i = count; i < cells.Count; i++) GetCellByDataIndex(firstIndex + i)?.SetVisible(false);
        }
        finally { EndPass(); }
    }

    /// <summary>Draws the group header lines of the cells on screen; <paramref name="force"/> has no effect.</summary>
    public void UpdateCellLinePositionAndSize(float position, bool force)
    {
        currentPosition = position;
        if (!TryFirstSlot(position, out int firstIndex, out float firstPosition) || firstPosition > 1f) return;
        BeginPass();
        try
        {
            int i = 0;
            for (float s = firstPosition; s <= 1f && i < MaxSlots; s += cellInterval, i++)
            {
                var cell = GetThemeCellByDataIndex(firstIndex + i);
                if (cell == null) continue;
                if (cell.IsVisible)
                {
                    int n = cell.HeaderLineCount;
                    // The partner cell is n - 1 items back: with n = 3 at item 7 it is the cell
                    // for item 5, and with n = 1 the cell itself.
                    if (n >= 1) cell.UpdateCellLinePositionAndSize(GetThemeCellByDataIndex(firstIndex + i - n + 1));
                    else cell.HideHeaderLine();
                }
                if (i == 0) cell.HideHeaderLine();
            }
        }
        finally { EndPass(); }
    }

    /// <summary>
    /// The cell an index maps to may be hidden or still show another item, so compare its DataIndex
    /// before relying on it.
    /// </summary>
    public SwaylistViewCell<TItemData, TContext>? GetCellByDataIndex(int dataIndex) =>
        cells.Count == 0 ? null : cells[GetCircularIndex(dataIndex, cells.Count)];

    public ISwaylistHeaderLineCell? GetThemeCellByDataIndex(int dataIndex) => GetCellByDataIndex(dataIndex) as ISwaylistHeaderLineCell;

    public void UpdateCell(SwaylistViewCell<TItemData, TContext> cell, int dataIndex, bool forceUpdateContents)
    {
        if (cellData.Count == 0) { cell.SetVisible(false); return; }
        if (loop) dataIndex = GetCircularIndex(dataIndex, cellData.Count);
        else if (dataIndex < 0 || dataIndex > cellData.Count - 1) { cell.SetVisible(false); return; }
        // Plain scrolling stops here for cells that keep their item, so content is not rebuilt on
        // each move.
        if (!forceUpdateContents && cell.DataIndex == dataIndex && cell.IsVisible) return;
        // Index and visibility are set before UpdateContent, so code run from there already sees
        // the cell as showing this item.
        cell.DataIndex = dataIndex;
        cell.SetVisible(true);
        cell.UpdateContent(cellData[dataIndex]);
    }

    public SwaylistViewCell<TItemData, TContext> CreateCell()
    {
        if (cellBase == null) throw new InvalidOperationException("SwaylistView needs a cell template (cellBase).");
        var go = Instantiate(cellBase, cellContainer, false);
        var cell = go.GetComponent<SwaylistViewCell<TItemData, TContext>>()
            ?? throw new InvalidOperationException("The cell template has no list cell component.");
        cell.SetContext(Context);
        cell.SetVisible(false);
        // No item has index -1, so the first UpdateCell with a valid item fills the cell.
        cell.DataIndex = -1;
        return cell;
    }

    /// <summary>
    /// Wraps negative indexes too, where a plain remainder would stay negative: with size 5, -1
    /// gives 4 and -7 gives 3.
    /// </summary>
    public int GetCircularIndex(int index, int size) =>
        size <= 0 ? 0 : index >= 0 ? index % size : size - 1 + (index + 1) % size;

    /// <summary>
    /// Stored as well as handed out, so cells created later receive it in CreateCell.
    /// </summary>
    public void SetContext(TContext? context)
    {
        Context = context;
        foreach (var c in cells) c.SetContext(context);
    }

    // p' = position − offset / interval; the first slot is the first whole item at or after p'.
    private bool TryFirstSlot(float position, out int firstIndex, out float firstPosition)
    {
        firstIndex = 0; firstPosition = 0;
        // With interval 0.2, offset 0.4 and position 3.25, p is 1.25, so the first item is 2 at
        // place 0.15. A zero interval makes p infinite or NaN, which the check below turns away.
        float p = position - cellOffset / cellInterval;
        float ceil = MathF.Ceiling(p);
        firstPosition = cellInterval * (ceil - p);
        if (!(cellInterval > 0) || !float.IsFinite(p) || !float.IsFinite(firstPosition) || MathF.Abs(ceil) > int.MaxValue / 2)
        {
            // Logged once per run of unusable values, as scrolling can call this each frame; the
            // next usable position arms it again.
            if (!_degenerateLogged) Debug.LogError("SwaylistView: cannot place cells (interval " + cellInterval.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + ", position " + position.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "); the view stays as it is.");
            _degenerateLogged = true;
            return false;
        }
        _degenerateLogged = false;
        firstIndex = (int)ceil;
        return true;
    }

    private void BeginPass() => _passDepth++;

    private void EndPass()
    {
        // Passes started by a deferred call return here, and the Drain already running picks up
        // what they queued.
        if (--_passDepth > 0 || _draining) return;
        _draining = true;
        try { Drain(); } finally { _draining = false; }
    }

    private void Drain()
    {
        for (int round = 0; _deferred.Count > 0; round++)
        {
            if (round >= MaxDeferredRounds)
            {
                Debug.LogError("SwaylistView: calls from inside its callbacks keep re-entering; dropped " + _deferred.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
                _deferred.Clear();
                return;
            }
            // Takes only the calls waiting now; those queued meanwhile belong to the next round
            // and count toward the limit.
            int n = _deferred.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _deferred.Dequeue();
                // A failing call is logged so that the remaining ones still run.
                try { a(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}

/// <summary>A list without context.</summary>
public abstract class SwaylistView<TItemData> : SwaylistView<TItemData, SwaylistViewNullContext>
{
}
