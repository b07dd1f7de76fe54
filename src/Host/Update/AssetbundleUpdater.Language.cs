/*
 * Brings in a language on the player's switch, as one coroutine that shares fileUpdater, hasError
 * and error with the launch check. The two files are requested together and awaited; the catalogue
 * is then checked, merged and saved before the path bundle is written. The language source is
 * downloaded last, and the caller learns the outcome through the callback alone.
 */
using System.Collections;
using AssetBundles;
using Engine;

public partial class AssetbundleUpdater
{
    /// <summary>
    /// A language switch's downloads: the language's catalogue and asset-path bundle, then its source. Loads happen
    /// only while <paramref name="stillNewest"/> holds; the switch's error (or null) goes to <paramref name="report"/>.
    /// </summary>
    internal IEnumerator DownloadLanguage(string language, Func<string, bool> stillNewest, Action<string?> report)
    {
        // The name becomes file and folder names below.
        if (!AssetBundleCRCMapping.IsLanguageName(language))
        {
            report("[Localize] DoChangeLanguage refused a language that is not a plain name");
            yield break;
        }
        string? failure = null;
        string pathBundle = AssetsPathMapping.GetABFileName(language);
        var crcInfo = fileUpdater.DownloadStart(AssetBundleCRCMapping.GetFilename(language), true);
        var pathInfo = fileUpdater.DownloadStart(pathBundle, true);
        yield return fileUpdater.DownloadUpdate();
        try
        {
            // A record is done with an error only after its second attempt failed, since a retry
            // clears the error. If several failed, the last in the list gives the message.
            foreach (var info in fileUpdater.infoList)
                if (info.isDone && !string.IsNullOrEmpty(info.error))
                    failure = "[Localize] DoChangeLanguage " + info.filename + " Error " + info.error;
            if (failure == null)
            {
                string? text = crcInfo.request?.text;
                var mapping = PellaroBundleManager.Instance.GetCrcMapping();
                // The text is checked before Initialize merges it, so a refused catalogue leaves
                // the mapping untouched.
                if (ServerListCheck.Catalogue(crcInfo.filename, text, requireEntry: true) is { } refused)
                    failure = "[Localize] DoChangeLanguage " + refused;
                else if (mapping == null || !mapping.Initialize(text, language, "DoChangeLanguage add language to crcMapping"))
                    failure = "[Localize] DoChangeLanguage error: the catalogue could not be merged";
                else
                {
                    mapping.SaveToDiskCache((string?)null, false);
                    Debug.Log("[Localize] DoChangeLanguage Load Crc list for [" + language + "] completed.");
                    if (!pathInfo.SaveToDisk(pathBundle)) failure = "[Localize] DoChangeLanguage AssetPathMapping.SaveToDisk Error";
                }
            }
        }
        catch (Exception ex)
        {
            failure = "[Localize] DoChangeLanguage error: " + ex.Message;
        }
        // Asked again after the wait: the downloads span frames, and another language may have
        // been chosen meanwhile. The stored files stay either way.
        if (failure == null && stillNewest(language))
        {
            yield return PellaroBundleManager.Instance.LoadAssetsPath(language);
            Debug.Log("[Localize] DoChangeLanguage Load AssetsPath for [" + language + "] completed.");
        }
        fileUpdater.Remove(crcInfo);
        fileUpdater.Remove(pathInfo);
        // Cleared so that the test after the source download sees only an error raised during it.
        hasError = false;
        yield return DownloadLanguageSource(language);
        if (hasError) failure = error;
        if (failure == null && stillNewest(language)) LoadLanguageSource(language);
        report(failure);
    }
}
