/// <summary>The language manager; only its existence is needed at launch (the language is LaunchLanguage's).</summary>
public class TavroLocalizationManager : MonoSingleton<TavroLocalizationManager>
{
}
