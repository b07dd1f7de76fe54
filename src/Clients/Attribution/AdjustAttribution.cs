/*
 * Carries attribution details to the handler stored in AdjustConfig; ToString prints null fields
 * as empty text.
 */
namespace Clients.Attribution;

public sealed class AdjustAttribution
{
    public string? trackerName { get; set; }
    public string? network { get; set; }
    public string? campaign { get; set; }
    public override string ToString() => "tracker=" + trackerName + " network=" + network + " campaign=" + campaign;
}
