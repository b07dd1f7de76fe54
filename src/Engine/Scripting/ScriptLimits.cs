namespace Engine.Scripting;

/// <summary>
/// What one call from the host into Lua may spend (instructions and wall time), and how much memory the whole
/// machine may hold. Scripts arrive in downloaded bundles, so a loop or a runaway table must end in a script
/// error, never in a hung frame loop or a dead process. The defaults are far above any real frame's work.
/// </summary>
[ScriptHidden]
public sealed record ScriptLimits
{
    /// <summary>Lua instructions one host call may run (nested calls share the outermost call's budget).</summary>
    public long InstructionBudget { get; init; } = 500_000_000;

    /// <summary>Wall time one host call may take.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Bytes the Lua heap may hold; past it allocations fail with Lua's "not enough memory".</summary>
    public long MemoryLimitBytes { get; init; } = 1L << 30;

    /// <summary>Off switch for measuring what the budget hook costs; never off in the game.</summary>
    public bool BudgetHook { get; init; } = true;

    public static ScriptLimits Default { get; } = new();
}
