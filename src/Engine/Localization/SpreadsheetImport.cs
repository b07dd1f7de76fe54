using System.Collections;
using System.Globalization;
using Engine.Web;

namespace Engine;

/// <summary>
/// Brings a language source up to date from its online spreadsheet (<see cref="LanguageSourceData.SpreadsheetUrl"/>,
/// exported in the <see cref="LanguageSourceText"/> form). Runs as a step routine; the export is outside input.
/// </summary>
public static class SpreadsheetImport
{
    public const long MaxExportBytes = 2L * 1024 * 1024;
    public const int TimeoutSeconds = 30;

    /// <summary>
    /// Fetches the export; unless <paramref name="forceUpdate"/>, only a newer version is taken. With
    /// <paramref name="justCheck"/> the version found is recorded in <see cref="LanguageSourceData.SpreadsheetVersion"/>
    /// and nothing is applied; otherwise the terms are merged, the version adopted and the source's users re-localized.
    /// </summary>
    public static IEnumerator Run(LanguageSourceData source, bool forceUpdate, bool justCheck)
    {
        string url = source.SpreadsheetUrl ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !HttpAddressRule.IsAllowed(uri))
        {
            Debug.LogWarning("[Localization] spreadsheet import skipped: no https address (" + url.Length + " chars)");
            yield break;
        }
        var request = new UnityWebRequest(url, UnityWebRequest.kHttpVerbGET, new DownloadHandlerBuffer { maxBytes = MaxExportBytes }, null)
        {
            timeout = TimeoutSeconds,
        };
        try
        {
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (request.result != UnityWebRequest.Result.Success)
            {
                Debug.LogWarning("[Localization] spreadsheet import failed: " + request.error);
                yield break;
            }
            var parsed = LanguageSourceText.Parse(request.downloadHandler?.text, out var why);
            if (parsed == null)
            {
                Debug.LogWarning("[Localization] spreadsheet import refused: " + why);
                yield break;
            }
            string version = parsed.LastUpdatedVersion;
            if (justCheck)
            {
                source.SpreadsheetVersion = version;
                Debug.Log("[Localization] spreadsheet version " + version + ", source version " + source.LastUpdatedVersion);
                yield break;
            }
            if (!forceUpdate && !LocalizationManager.IsNewerVersion(source.LastUpdatedVersion, version))
            {
                Debug.Log("[Localization] spreadsheet import: source is up to date (" + source.LastUpdatedVersion + ")");
                yield break;
            }
            source.Merge(parsed);
            source.LastUpdatedVersion = version;
            source.SpreadsheetVersion = version;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Localization] spreadsheet imported: {0} terms, version {1}", parsed.Terms.Count(), version));
            LocalizationManager.LocalizeAllUsersOf(source);
        }
        finally
        {
            request.Dispose();
        }
    }
}
