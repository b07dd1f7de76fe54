using System.Text.Json;

/// <summary>What a test run of the player saw, written as JSON when the game started or the frame budget ended.</summary>
public sealed class LaunchResult
{
    /// <summary>The line the test content's GameMain.Start prints; such lines are collected in <see cref="GameStart"/>.</summary>
    public const string GameStartMarker = "[E2E] GameMain.Start ";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    public bool Started { get; set; }
    public int Frames { get; set; }
    public bool HasError { get; set; }
    public string? Error { get; set; }
    public string Report { get; set; } = "";
    public List<string> GameStart { get; set; } = new();
    public List<string> Errors { get; set; } = new();
    public List<string> Steps { get; set; } = new();
    public List<string> Opened { get; set; } = new();
    /// <summary>Files of the persistent bundle folder (relative name to MD5).</summary>
    public SortedDictionary<string, string> Persistent { get; set; } = new();

    /// <summary>Written beside and then moved over the file, so a reader never sees half of it.</summary>
    public void Write(string file)
    {
        string tmp = file + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(this, s_json));
        File.Move(tmp, file, true);
    }

    /// <summary>The result in the file; none when the run wrote none.</summary>
    public static LaunchResult? Read(string file) => File.Exists(file) ? JsonSerializer.Deserialize<LaunchResult>(File.ReadAllText(file)) : null;
}
