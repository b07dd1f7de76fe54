/// <summary>Developer launch settings: the stored ones, or those in effect for this launch.</summary>
public sealed class DebugLaunchConfig
{
    /// <summary>One of the built-in root labels, or a root address.</summary>
    public string resServer = "";

    /// <summary>Resource version to use instead of the server's; empty for none.</summary>
    public string resVersion = "";

    /// <summary>Game-server host; empty for the online server.</summary>
    public string serverIP = "";

    public string serverPort = "";
    public bool openDebug = true;
    public bool openLowMemory;

    /// <summary>The debug account as a whole number; 0 when it is not one.</summary>
    public int debugMagicID;

    /// <summary>Account to play as (numeric account id or device id); empty for none.</summary>
    public string debugAccount = "";
}
