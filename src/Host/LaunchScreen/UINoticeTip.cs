/*
 * Shows a notice on a dialog object handed in through UIGameObject and reports the answer both by
 * callback and through the static LastClickIndex. The object must be set before a Show call, since
 * its setter looks up the labels and buttons. Each Show method resets the view through BeginShow,
 * then wires its buttons with AddButton. A click stores the answer, hides the notice and runs the
 * callback, while coroutines can poll isDone or WaitForResponse instead.
 */
using System.Collections;
using Engine;

/// <summary>
/// A one-, two- or three-button notice the scripts show while the launch screen is up. Unlike the update
/// dialogs, every reset removes the buttons' handlers, so a new showing only runs its own callbacks.
/// </summary>
public class UINoticeTip : MonoSingleton<UINoticeTip>
{
    /// <summary>Index of the last answer; -1 while a shown dialog waits.</summary>
    public static int LastClickIndex { get; private set; }

    /// <summary>
    /// Assign through UIGameObject: writing this field directly skips Bind and leaves the parts
    /// below pointing at the previous object.
    /// </summary>
    public GameObject? go;
    public Text? titleText;
    public Text? noticeText;
    public Text? buttonOneText;
    public Text? buttonTwoText;
    public Text? buttonThreeText;
    public Button? buttonOne;
    public Button? buttonTwo;
    public Button? buttonThree;
    public GameObject? buttonOneGo;
    public GameObject? buttonTwoGo;
    public GameObject? buttonThreeGo;

    public bool IsShowing { get; private set; }

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            // Setting the same object again must not reset a notice that is waiting for its
            // answer.
            if (ReferenceEquals(value, go)) return;
            go = value;
            Bind();
            // The new object takes over the shown state, with its buttons hidden and unwired until
            // the next Show call.
            ResetView(IsShowing);
        }
    }

    /// <summary>
    /// LastClickIndex starts at 0, so this is also true before the first notice, once an object is
    /// set.
    /// </summary>
    public bool isDone => go != null && LastClickIndex != -1;

    public float progress => 0f;

    private void Bind()
    {
        // Cleared first, so a null object leaves no reference to the previous dialog. A child that
        // is not found stays null, and later uses skip it.
        titleText = noticeText = buttonOneText = buttonTwoText = buttonThreeText = null;
        buttonOne = buttonTwo = buttonThree = null;
        buttonOneGo = buttonTwoGo = buttonThreeGo = null;
        if (go == null) return;
        var t = go.transform;
        titleText = t.Find("BgRoot/BgParent/WinTitle")?.GetComponent<Text>();
        noticeText = t.Find("ContentRoot/NoticeInfo")?.GetComponent<Text>();
        buttonOneText = t.Find("ContentRoot/ButtonOne/Button/text")?.GetComponent<Text>();
        buttonTwoText = t.Find("ContentRoot/ButtonTwo/Button/text")?.GetComponent<Text>();
        buttonThreeText = t.Find("ContentRoot/ButtonThree/Button/text")?.GetComponent<Text>();
        buttonOne = t.Find("ContentRoot/ButtonOne/Button")?.GetComponent<Button>();
        buttonTwo = t.Find("ContentRoot/ButtonTwo/Button")?.GetComponent<Button>();
        buttonThree = t.Find("ContentRoot/ButtonThree/Button")?.GetComponent<Button>();
        buttonOneGo = t.Find("ContentRoot/ButtonOne")?.gameObject;
        buttonTwoGo = t.Find("ContentRoot/ButtonTwo")?.gameObject;
        buttonThreeGo = t.Find("ContentRoot/ButtonThree")?.gameObject;
    }

    private void ResetView(bool show)
    {
        IsShowing = show;
        // Only showing clears the answer; hiding keeps it for those who poll after the click.
        if (show) LastClickIndex = -1;
        if (go == null) return;
        go.SetActive(show);
        // All buttons go off here and AddButton turns on the ones needed, so a one-button notice
        // shows none left from a three-button one.
        LaunchDialog.SetShown(buttonOneGo, false);
        LaunchDialog.SetShown(buttonTwoGo, false);
        LaunchDialog.SetShown(buttonThreeGo, false);
        buttonOne?.onClick.RemoveAllListeners();
        buttonTwo?.onClick.RemoveAllListeners();
        buttonThree?.onClick.RemoveAllListeners();
    }

    private bool BeginShow(string? title, string? content)
    {
        // Without an object the Show call ends here: the last answer stays and no callback will
        // run.
        if (go == null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return false;
        }
        ResetView(true);
        if (titleText != null) titleText.text = title ?? "";
        if (noticeText != null) noticeText.text = content ?? "";
        return true;
    }

    private void AddButton(GameObject? root, Text? label, Button? button, string? text, int answer, Action? callback)
    {
        LaunchDialog.SetShown(root, true);
        if (label != null) label.text = text ?? "";
        button?.onClick.AddListener(() =>
        {
            // Answer and hide first: a callback that shows the next notice must not be hidden by this reset.
            LastClickIndex = answer;
            // This also removes the listener now running; the callback is captured by the lambda,
            // so it still runs afterwards.
            ResetView(false);
            LaunchDialog.Call(callback);
        });
    }

    public void ShowOneButtonTip(string title, string content, string buttonText, Action? callback)
    {
        if (!BeginShow(title, content)) return;
        // Uses the second button slot but answers 0: answers count the offered buttons, not the
        // slots.
        AddButton(buttonTwoGo, buttonTwoText, buttonTwo, buttonText, 0, callback);
    }

    public void ShowTwoButtonTip(string title, string content, string buttonOneLabel, string buttonTwoLabel, Action? callbackOne, Action? callbackTwo)
    {
        if (!BeginShow(title, content)) return;
        AddButton(buttonOneGo, buttonOneText, buttonOne, buttonOneLabel, 0, callbackOne);
        // The second choice sits in the third slot and answers 1; the middle slot stays hidden.
        AddButton(buttonThreeGo, buttonThreeText, buttonThree, buttonTwoLabel, 1, callbackTwo);
    }

    public void ShowThreeButtonTip(string title, string content, string buttonOneLabel, string buttonTwoLabel, string buttonThreeLabel,
        Action? callbackOne, Action? callbackTwo, Action? callbackThree)
    {
        if (!BeginShow(title, content)) return;
        AddButton(buttonOneGo, buttonOneText, buttonOne, buttonOneLabel, 0, callbackOne);
        AddButton(buttonTwoGo, buttonTwoText, buttonTwo, buttonTwoLabel, 1, callbackTwo);
        AddButton(buttonThreeGo, buttonThreeText, buttonThree, buttonThreeLabel, 2, callbackThree);
    }

    public void HideTip()
    {
        // Only hides the object: IsShowing, the handlers and a pending -1 stay, so WaitForResponse
        // goes on waiting.
        if (go != null) go.SetActive(false);
    }

    /// <summary>
    /// A callback that shows another notice sets the index back to -1 within the click, so a wait
    /// in progress then covers that notice too.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        // The object handed in through UIGameObject is destroyed along with this singleton, so its
        // provider must not count on it afterwards.
        if (go != null) Destroy(go);
        base.Dispose();
    }
}
