namespace Clients.Analytics;

/// <summary>Stand-in for the analytics client's event logging. Events are recorded and go nowhere.</summary>
public static class FirebaseAnalytics
{
    public const string LogEventCall = "FirebaseAnalytics.LogEvent";

    /// <summary>Logs an event with its parameters in order (recorded as the name and a copy of the list).</summary>
    public static void LogEvent(string name, Parameter[] parameters) =>
        FirebaseApp.Control.Enter(LogEventCall, name, (parameters ?? Array.Empty<Parameter>()).ToArray());

    public static void LogEvent(string name, string parameterName, long value) =>
        LogEvent(name, new[] { new Parameter(parameterName, value) });

    public static void LogEvent(string name, string parameterName, string value) =>
        LogEvent(name, new[] { new Parameter(parameterName, value) });

    public static void LogEvent(string name, string parameterName, double value) =>
        LogEvent(name, new[] { new Parameter(parameterName, value) });
}
