using Clients.Analytics;
using Engine;

// Analytics events with a list of pending parameters: callers clear the list, add the values and log.
public partial class SDKManager
{
    /// <summary>Pending parameters of the next parameter event, in call order.</summary>
    public static List<Parameter> parameters = new();

    public static bool FirebaseInitilized() => firebaseInitilized;

    public static void ClearFirebaseLogEventParamers() => parameters.Clear();

    public static void AddFirebaseLogEventParamersString(string paramType, string value) =>
        parameters.Add(new Parameter(paramType ?? "", value ?? ""));

    public static void AddFirebaseLogEventParamersNumber(string paramType, long value) =>
        parameters.Add(new Parameter(paramType ?? "", value));

    public static void AddFirebaseLogEventParamersDouble(string paramType, double value) =>
        parameters.Add(new Parameter(paramType ?? "", value));

    /// <summary>Logs one event with every pending parameter while analytics is usable; the list stays.</summary>
    public static void FirebaseLogEventParamers(string type)
    {
        if (!firebaseInitilized) return;
        try { FirebaseAnalytics.LogEvent(type ?? "", parameters.ToArray()); }
        catch (Exception e) { Debug.LogError("[SDKManager] FirebaseLogEventParamers " + type + " failed: " + e.Message); }
    }

    private static void ResetAnalyticsState() => parameters.Clear();
}
