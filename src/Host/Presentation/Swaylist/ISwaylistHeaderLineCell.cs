namespace Swaylist;

/// <summary>
/// A cell that draws a group header line across itself and the cells before it. The view's position update and
/// header-line pass drive these; cells without header lines need not implement it.
/// </summary>
public interface ISwaylistHeaderLineCell
{
    /// <summary>Number of cells the line spans; below 2 there is no line.</summary>
    int HeaderLineCount { get; }

    bool IsVisible { get; }

    void HideHeaderLine();

    /// <summary>Stretches the line from <paramref name="lastcell"/> (the group's first cell) to this one.</summary>
    void UpdateCellLinePositionAndSize(ISwaylistHeaderLineCell? lastcell);
}
