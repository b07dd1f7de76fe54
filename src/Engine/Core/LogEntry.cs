using System.Diagnostics;

namespace Engine;

/// <summary>One log message as the engine's log saw it.</summary>
public readonly record struct LogEntry(LogType Type, string Condition, string StackTrace, int ThreadId);
