using Engine;

namespace Swaylist;

/// <summary>One pooled cell of a <see cref="SwaylistView{TItemData, TContext}"/>: shows one data item at a normalized place.</summary>
public abstract class SwaylistViewCell<TItemData, TContext> : MonoBehaviour where TContext : class
{
    /// <summary>The item shown; −1 for a cell that never showed one.</summary>
    public int DataIndex { get; set; } = -1;

    public TContext? Context { get; protected set; }

    public virtual bool IsVisible => gameObject.activeSelf;

    public virtual void SetContext(TContext? context) => Context = context;

    public virtual void SetVisible(bool visible) => gameObject.SetActive(visible);

    public virtual void UpdateContent(TItemData itemData) { }

    public virtual void UpdatePosition(float position) { }
}

/// <summary>A cell of a list without context.</summary>
public abstract class SwaylistViewCell<TItemData> : SwaylistViewCell<TItemData, SwaylistViewNullContext>
{
}
