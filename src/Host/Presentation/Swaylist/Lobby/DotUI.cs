using Engine;

namespace Tavroslots.Lobby;

/// <summary>A page dot: small when not current, large when current (the small one stays under it unless hidden).</summary>
public sealed class DotUI : MonoBehaviour
{
    public GameObject? m_smallUI;
    public GameObject? m_largeUI;
    public bool hideSmall = true;

    public void SetDisp(bool isLarge)
    {
        if (m_smallUI != null) m_smallUI.SetActive(!(isLarge && hideSmall));
        if (m_largeUI != null) m_largeUI.SetActive(isLarge);
    }
}
