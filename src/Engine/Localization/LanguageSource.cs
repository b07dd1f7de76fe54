namespace Engine;

/// <summary>
/// A language source on an object, as templates carry it: the terms table as a text asset in the
/// <see cref="LanguageSourceText"/> form, the objects its translations name, and its spreadsheet address.
/// The data is read once, on first use; whoever adds it to the library decides when (see LocalizationManager.AddSource).
/// </summary>
public class LanguageSource : MonoBehaviour
{
    public TextAsset? data;
    public List<EngineObject> assets = new();
    public string spreadsheetUrl = "";

    private LanguageSourceData? _source;

    public LanguageSourceData SourceData
    {
        get
        {
            if (_source != null) return _source;
            var parsed = data == null ? null : LanguageSourceText.Parse(data.text, out var why) ?? Refused(why);
            _source = parsed ?? new LanguageSourceData();
            foreach (var a in assets ?? new List<EngineObject>()) if (a != null && !_source.Assets.Contains(a)) _source.Assets.Add(a);
            _source.SpreadsheetUrl = spreadsheetUrl ?? "";
            return _source;
        }
    }

    // A replaced copy takes its terms with it.
    protected internal override void OnDestroy()
    {
        if (_source != null) LocalizationManager.RemoveSource(_source);
    }

    private LanguageSourceData? Refused(string? why)
    {
        Debug.LogError("[Localization] language source " + name + " refused: " + why);
        return null;
    }
}
