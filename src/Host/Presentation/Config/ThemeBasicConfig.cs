namespace RiruRovoDirora;

/// <summary>One theme of the game.</summary>
[Serializable]
public class ThemeBasicConfig
{
    public string? path;
    public int resourceID;
    public bool portrait;
}
