using Engine;

namespace Tavroslots.Lobby;

/// <summary>What one cell of the lobby's theme list shows; built by the scripts.</summary>
public sealed class ThemePanelCellData
{
    public int themeId;
    /// <summary>0 theme, 1 banner, 2 delimiter (any other value shows as a delimiter).</summary>
    public int cellType;
    public Texture? themeLogoTexture;
    public UnityAction? themeButtonCall;
    public bool lockState;
    public int unlockLevel;
    public string? stateTag;
    public int bannerSequenceId;
    public GameObject? bannerTopObj;
    public GameObject? bannerBottomObj;
    /// <summary>Cells spanned by this theme's group header line; below 2 there is none.</summary>
    public int lineCount;
}
