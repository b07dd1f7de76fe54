using Engine;

/// <summary>
/// Receiver object "Referrer" for install-referrer results sent by the platform. The launcher creates it so
/// that it exists and survives scene loads; nothing more is done with it yet.
/// </summary>
public class Referrer : MonoBehaviour
{
}
