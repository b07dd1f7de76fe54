using Engine;

namespace SDK;

/// <summary>Passes the main translation through the scripts' filter before it is applied.</summary>
public class LocalizeCallback : MonoBehaviour
{
    public event Func<string, string>? GetTranslation;

    public void OnModifyLocalization()
    {
        var main = Localize.MainTranslation;
        if (string.IsNullOrEmpty(main) || GetTranslation == null) return;
        string result = main;
        foreach (var f in GetTranslation.GetInvocationList().Cast<Func<string, string>>()) result = f(main);
        Localize.MainTranslation = result;
    }

    protected override void OnDestroy() => GetTranslation = null;
}
