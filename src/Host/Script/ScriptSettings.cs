using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Scripting;

/// <summary>
/// The script machine's limits: what one call from the host into the scripts may spend, and the heap limit.
/// Read from settings/scripting.json beside the program; values that are missing or not positive keep the defaults.
/// </summary>
[ScriptHidden]
public sealed class ScriptSettings
{
    public const string DefaultFileName = "settings/scripting.json";

    private static ScriptLimits? s_current;

    [JsonPropertyName("instructionBudget")] public long InstructionBudget { get; set; }
    [JsonPropertyName("timeBudgetSeconds")] public double TimeBudgetSeconds { get; set; }
    [JsonPropertyName("memoryLimitMegabytes")] public long MemoryLimitMegabytes { get; set; }

    /// <summary>The limits each new machine gets: loaded from the program's folder on first use.</summary>
    public static ScriptLimits Current
    {
        get => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, DefaultFileName));
        internal set => s_current = value;
    }

    public static ScriptLimits Load(string path)
    {
        var d = ScriptLimits.Default;
        if (!File.Exists(path)) return d;
        try
        {
            var s = JsonSerializer.Deserialize<ScriptSettings>(File.ReadAllBytes(path));
            if (s == null) return d;
            return d with
            {
                InstructionBudget = s.InstructionBudget > 0 ? s.InstructionBudget : d.InstructionBudget,
                TimeBudget = s.TimeBudgetSeconds > 0 && s.TimeBudgetSeconds < 3600 ? TimeSpan.FromSeconds(s.TimeBudgetSeconds) : d.TimeBudget,
                MemoryLimitBytes = s.MemoryLimitMegabytes > 0 && s.MemoryLimitMegabytes < (1L << 20) ? s.MemoryLimitMegabytes << 20 : d.MemoryLimitBytes,
            };
        }
        catch (Exception e)
        {
            Debug.LogError("[XLuaManager] script settings could not be read: " + path + " " + e.Message);
            return d;
        }
    }
}
