/*
 * Binds an index and a picture to a reusable list entry and routes its button to one
 * caller-supplied action.
 */
using Engine;

namespace Tavroslots.Lobby;

/// <summary>A clickable picture in a list.</summary>
public sealed class ListItemUI : MonoBehaviour
{
    public Button? m_buttonUI;
    public RawImage? m_image;
    public Image? m_image2;
    public ListItemData? m_data;

    public int Index { get; set; }

    public void SetDisp(int index, ListItemData? data)
    {
        Index = index;
        m_data = data;
        if (data != null && m_image != null) m_image.texture = data.Tex;
    }

    public void SetButtonClick(UnityAction? call)
    {
        if (m_buttonUI == null) return;
        // Clearing first keeps a reused entry from firing earlier actions; null leaves the button
        // without any.
        m_buttonUI.onClick.RemoveAllListeners();
        if (call != null) m_buttonUI.onClick.AddListener(call);
    }
}
