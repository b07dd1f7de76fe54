/*
 * Registers itself in the library's ParamsProviders while enabled and answers lookups from
 * _Params, searched in list order by exact, case-sensitive name.
 */
using Engine;

namespace SDK;

/// <summary>Named values the library substitutes for "{[NAME]}" in translations while this component is enabled.</summary>
public class LocalizeGlobalParameters : MonoBehaviour, ILocalizationParamsProvider
{
    public List<ParamValue> _Params = new();

    protected override void OnEnable()
    {
        // Without this check a second entry could outlive OnDisable, whose Remove takes out one.
        if (!LocalizationManager.ParamsProviders.Contains(this)) LocalizationManager.ParamsProviders.Add(this);
    }

    protected override void OnDisable() => LocalizationManager.ParamsProviders.Remove(this);

    public string? GetParameterValue(string ParamName)
    {
        if (_Params == null) return null;
        foreach (var p in _Params)
            if (string.Equals(p.Name, ParamName, StringComparison.Ordinal)) return p.Value;
        return null;
    }

    public void SetParameterValue(string ParamName, string ParamValue)
    {
        _Params ??= new List<ParamValue>();
        for (int i = 0; i < _Params.Count; i++)
            if (string.Equals(_Params[i].Name, ParamName, StringComparison.Ordinal))
            {
                // ParamValue is a struct, so the indexer returns a copy; the entry is replaced
                // whole and keeps its place in the list.
                _Params[i] = new ParamValue { Name = ParamName, Value = ParamValue };
                return;
            }
        _Params.Add(new ParamValue { Name = ParamName, Value = ParamValue });
    }
}
