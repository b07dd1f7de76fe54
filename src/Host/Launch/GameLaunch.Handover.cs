using Engine;

// Hand-over points of the launcher: the deep-link and install-referrer receivers and the language manager
// are other stages of the host. Until they are built, these are the least the
// launcher needs of them (they exist, they survive scene loads); the work
// that builds them replaces this file.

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
