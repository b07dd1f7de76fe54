/*
 * Start copies the settings of one scroll view into text fields, and OnAdaptValue parses the
 * fields and writes them back to the same scroll view. Both do nothing when no scroll view is set.
 * The parsers Float and Int return false on a missing or unreadable field, after Refused has
 * logged which one, and that false ends the apply pass. Showing and parsing must use the same
 * culture, or a decimal separator shown here could be misread on apply.
 */
using System.Globalization;
using Engine;

namespace Tavro;

/// <summary>
/// A debug panel for tuning one swipe list: shows its values in text fields and applies them on a button.
/// Values are read and written in the current culture, as a tester types them.
/// </summary>
public class AdaptValue : MonoBehaviour
{
    public TavroScrollRect? scrollRect;
    public InputField? inputDecelerationRate;
    public InputField? inputElasticity;
    public InputField? inputFastSwipeFactor;
    public InputField? inputFastSwipeMaxOnDragCount;
    public InputField? inputVelocityFactor;
    public InputField? inputVelocityChangeFactor;
    public InputField? inputVelocityDampFactor;
    public InputField? inputFastSwipeThrehold;
    public InputField? inputStopDelayInFrame;

    protected override void Start()
    {
        if (scrollRect == null) return;
        var c = CultureInfo.CurrentCulture;
        Show(inputDecelerationRate, scrollRect.decelerationRate.ToString(c));
        Show(inputElasticity, scrollRect.elasticity.ToString(c));
        Show(inputFastSwipeFactor, scrollRect.fastSwipeFactor.ToString(c));
        Show(inputVelocityFactor, scrollRect.velocityFactor.ToString(c));
        Show(inputVelocityChangeFactor, scrollRect.velocityChangeFactor.ToString(c));
        Show(inputVelocityDampFactor, scrollRect.velocityDampFactor.ToString(c));
        Show(inputFastSwipeThrehold, scrollRect.fastSwipeThreshold.ToString(c));
        Show(inputFastSwipeMaxOnDragCount, scrollRect.fastSwipeMaxOnDragCount.ToString(c));
        Show(inputStopDelayInFrame, scrollRect.stopDelayInFrame.ToString(c));
    }

    /// <summary>
    /// A field that is not assigned is skipped here, while OnAdaptValue treats the same gap as a
    /// refusal and stops at it.
    /// </summary>
    private static void Show(InputField? field, string text)
    {
        if (field != null) field.text = text;
    }

    /// <summary>Applies the fields in order; the first that is not a number stops there, with what came before it kept.</summary>
    public void OnAdaptValue()
    {
        var s = scrollRect;
        if (s == null) return;
        // Each setting is assigned only after its own parse succeeds, so the zero left by a failed
        // parse never reaches the scroll view.
        if (!Float(inputDecelerationRate, out float f)) return; s.decelerationRate = f;
        if (!Float(inputElasticity, out f)) return; s.elasticity = f;
        if (!Float(inputFastSwipeFactor, out f)) return; s.fastSwipeFactor = f;
        if (!Float(inputVelocityFactor, out f)) return; s.velocityFactor = f;
        if (!Float(inputVelocityChangeFactor, out f)) return; s.velocityChangeFactor = f;
        if (!Float(inputVelocityDampFactor, out f)) return; s.velocityDampFactor = f;
        if (!Float(inputFastSwipeThrehold, out f)) return; s.fastSwipeThreshold = f;
        if (!Int(inputFastSwipeMaxOnDragCount, out int n)) return; s.fastSwipeMaxOnDragCount = n;
        if (!Int(inputStopDelayInFrame, out n)) return; s.stopDelayInFrame = n;
    }

    private static bool Float(InputField? field, out float value)
    {
        // Set first because a null field skips TryParse, and the out value must still be assigned.
        value = 0;
        // Group separators are accepted, so under an English culture "1,5" reads as 15, while
        // under a German one it is one and a half.
        if (field != null && float.TryParse(field.text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value)) return true;
        Refused(field);
        return false;
    }

    private static bool Int(InputField? field, out int value)
    {
        value = 0;
        // Whole numbers only: a sign and surrounding spaces pass, but "2.5" is refused.
        if (field != null && int.TryParse(field.text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)) return true;
        Refused(field);
        return false;
    }

    private static void Refused(InputField? field) =>
        Debug.LogError("[AdaptValue] not a number in " + (field == null ? "a missing field" : field.name) + "; the fields after it are not applied");
}
