using Engine;

/// <summary>
/// Receiver object "UnityDeeplinks" for deep links sent by the platform. The launcher creates it so that it
/// exists and survives scene loads; nothing more is done with it yet.
/// </summary>
public class UnityDeeplinks : MonoBehaviour
{
}
