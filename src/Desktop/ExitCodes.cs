namespace Desktop;

/// <summary>The player's exit codes (listed in --help).</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadCommandLine = 2;
    public const int CannotStart = 3;
}
