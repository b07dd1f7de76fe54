namespace Swaylist;

/// <summary>The context of a list that needs none.</summary>
public sealed class SwaylistViewNullContext
{
}
