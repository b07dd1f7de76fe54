/*
 * Shows one resource-server root and reports a click on it by index. The panel calls Init on every
 * refresh and Select to move the mark; a click goes through OnClickSelect to the callback.
 */
using System.Globalization;
using Engine;

/// <summary>One row of the developer panel's resource-server list.</summary>
public class DebugSplashItem : MonoBehaviour
{
    public Text? txtUrl;
    public Button? btnSelect;
    public GameObject? goSelect;
    public int index;
    public Action<int>? callback;

    public void Init(int index, string root, Action<int>? callback)
    {
        this.index = index;
        // References not set in the template are looked up by child name, and one that is not
        // found is simply left out.
        if (txtUrl == null) txtUrl = transform.Find("Text")?.GetComponent<Text>();
        if (btnSelect == null) btnSelect = transform.Find("Button")?.GetComponent<Button>();
        if (goSelect == null) goSelect = transform.Find("Image")?.gameObject;
        if (txtUrl != null) txtUrl.text = root ?? "";
        // Index and text are renewed on every call, but the button is wired only on the first, so
        // refreshing adds no second listener.
        if (this.callback != null) return;
        this.callback = callback;
        if (btnSelect != null)
        {
            // A row copied from a wired one carries that row's listener; each row answers for itself.
            btnSelect.onClick.RemoveAllListeners();
            btnSelect.onClick.AddListener(OnClickSelect);
        }
    }

    public void Select(bool selected)
    {
        if (goSelect != null) goSelect.SetActive(selected);
    }

    public void OnClickSelect()
    {
        Debug.Log("ResServer select " + index.ToString(CultureInfo.InvariantCulture) + " Url=" + (txtUrl != null ? txtUrl.text : ""));
        callback?.Invoke(index);
    }
}
