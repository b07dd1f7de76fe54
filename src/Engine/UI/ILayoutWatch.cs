namespace Engine;

/// <summary>Layout parts that must notice changes the engine raises no event for (children shown, hidden, added).</summary>
internal interface ILayoutWatch
{
    void CheckChanged();
    void MarkDirty();
}
