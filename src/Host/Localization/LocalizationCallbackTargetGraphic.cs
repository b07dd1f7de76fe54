/*
 * Listens to a Localize from Awake to OnDestroy and, after a successful pass, points TargetButton
 * at the Graphic of the direct child named by the end of the main translation.
 */
using Engine;

namespace SDK;

/// <summary>Makes the child a translation names the button's target graphic.</summary>
public class LocalizationCallbackTargetGraphic : MonoBehaviour
{
    public Button? TargetButton;
    public Localize? loc;

    protected override void Awake()
    {
        loc ??= GetComponent<Localize>();
        if (loc != null) loc.LocalizeFinished += OnLocalizationFinish;
    }

    protected override void OnDestroy()
    {
        if (loc != null) loc.LocalizeFinished -= OnLocalizationFinish;
    }

    public void OnLocalizationFinish(bool result, Localize? loc, string? mainTranslation, string? secondaryTranslation)
    {
        if (!result || TargetButton == null) return;
        string name = GetObjName(mainTranslation ?? "");
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.name != name) continue;
            if (child.GetComponent<Graphic>() is { } graphic) TargetButton.targetGraphic = graphic;
            // The first child with the name ends the search, even when it has no Graphic and the
            // target stays as it was.
            return;
        }
    }

    public string GetObjName(string mainTranslation)
    {
        // Keeps what follows the last separator; without one the index is -1 and the whole text is
        // the name.
        int i = mainTranslation.LastIndexOf(LocalizationManager.CategorySeparator);
        return i < 0 ? mainTranslation : mainTranslation[(i + 1)..];
    }
}
