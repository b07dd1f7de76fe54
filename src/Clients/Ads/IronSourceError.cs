namespace Clients.Ads;

/// <summary>An ad failure: the client's code and description.</summary>
public sealed class IronSourceError(int code, string description)
{
    public int getCode() => code;
    public string getDescription() => description;
    public override string ToString() => code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " : " + description;
}
