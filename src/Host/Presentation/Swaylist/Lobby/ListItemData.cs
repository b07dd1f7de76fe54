using Engine;

namespace Tavroslots.Lobby;

/// <summary>The picture one <see cref="ListItemUI"/> shows.</summary>
public sealed class ListItemData
{
    private readonly Texture? _tex;

    public ListItemData(Texture? tex) => _tex = tex;

    public Texture? Tex => _tex;
}
