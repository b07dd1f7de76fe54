namespace Tavro;

/// <summary>Direction of a page turn: forward (right page over to the left) or back.</summary>
public enum FlipMode
{
    RightToLeft = 0,
    LeftToRight = 1,
}
