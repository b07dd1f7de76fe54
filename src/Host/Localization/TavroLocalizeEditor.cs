using Engine;

/// <summary>Marker component for editor tooling; it has no behaviour.</summary>
public class TavroLocalizeEditor : MonoBehaviour
{
}
