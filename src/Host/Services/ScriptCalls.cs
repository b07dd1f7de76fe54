/// <summary>
/// The script host's calls that the platform receivers need, registered by the script host when it is created
/// (it sits above this folder). Nothing registered: no machine, and every call is skipped.
/// </summary>
internal static class ScriptCalls
{
    private static Func<bool>? s_hasMachine;
    private static Action<string>? s_doString;
    private static Func<string, string, object?[], bool>? s_callMethod;

    /// <summary>How many times a machine has run its game start in this process.</summary>
    public static int GameStarts { get; private set; }

    public static void Register(Func<bool> hasMachine, Action<string> doString, Func<string, string, object?[], bool> callMethod)
    {
        s_hasMachine = hasMachine;
        s_doString = doString;
        s_callMethod = callMethod;
    }

    /// <summary>The script host reports each game start.</summary>
    public static void GameStarted() => GameStarts++;

    public static bool HasMachine => s_hasMachine?.Invoke() ?? false;

    /// <summary>A fixed script line; errors are logged by the script host.</summary>
    public static void DoString(string line) => s_doString?.Invoke(line);

    /// <summary>The scripted method call with values; true only when the method ran without error.</summary>
    public static bool CallMethod(string global, string method, params object?[] args) =>
        HasMachine && (s_callMethod?.Invoke(global, method, args) ?? false);

    internal static void Reset()
    {
        s_hasMachine = null;
        s_doString = null;
        s_callMethod = null;
        GameStarts = 0;
    }
}
