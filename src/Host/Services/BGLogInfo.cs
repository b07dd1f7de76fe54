/// <summary>The cloud-logging token service's reply.</summary>
public sealed class BGLogInfo
{
    public string access_token { get; set; } = "";
    public int expires_in { get; set; }
    public string token_type { get; set; } = "";

    // The token stays out of every text made of this object.
    public override string ToString() => nameof(BGLogInfo);
}
