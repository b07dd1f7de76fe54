namespace Engine;

/// <summary>Supplies values for "{[NAME]}" global parameters in translations.</summary>
public interface ILocalizationParamsProvider
{
    string? GetParameterValue(string paramName);
    void SetParameterValue(string paramName, string paramValue);
}
