using Engine;

namespace RiruRovoDirora;

/// <summary>A marker the scripts look for on board objects; it carries nothing.</summary>
public class SetRaycastTarget : MonoBehaviour
{
}
