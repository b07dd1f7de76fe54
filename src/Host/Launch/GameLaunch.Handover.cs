using Engine;

// Hand-over points of the launcher: the deep-link and install-referrer receivers, the developer launch panel
// and the language manager are other stages of the host. Until they are built, these are the least the
// launcher needs of them (they exist, they survive scene loads, the panel answers its callback); the work
// that builds them replaces this file.

/// <summary>Receiver object "UnityDeeplinks" for deep links sent by the platform.</summary>
public class UnityDeeplinks : MonoBehaviour
{
}

/// <summary>Receiver object "Referrer" for install-referrer results sent by the platform.</summary>
public class Referrer : MonoBehaviour
{
}

/// <summary>The developer launch panel's component; the launcher waits for its callback.</summary>
public class DebugSplash : MonoBehaviour
{
    [NonSerialized] private Action<bool>? _done;

    public void Init(Action<bool> onDone) => _done = onDone;

    /// <summary>The panel closes: start with the developer configuration (true) or without it.</summary>
    public void Finish(bool start)
    {
        var done = _done;
        _done = null;
        done?.Invoke(start);
    }
}

/// <summary>The language manager; only its existence is needed at launch (the language is LaunchLanguage's).</summary>
public class TavroLocalizationManager : MonoSingleton<TavroLocalizationManager>
{
}
