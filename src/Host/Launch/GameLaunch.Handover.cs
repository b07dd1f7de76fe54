using Engine;

// The deep-link and install-referrer receivers and the language manager, as the launcher needs them:
// they exist and survive scene loads; nothing more is done with them yet.

/// <summary>Receiver object "UnityDeeplinks" for deep links sent by the platform.</summary>
public class UnityDeeplinks : MonoBehaviour
{
}

/// <summary>Receiver object "Referrer" for install-referrer results sent by the platform.</summary>
public class Referrer : MonoBehaviour
{
}

/// <summary>The language manager; only its existence is needed at launch (the language is LaunchLanguage's).</summary>
public class TavroLocalizationManager : MonoSingleton<TavroLocalizationManager>
{
}
