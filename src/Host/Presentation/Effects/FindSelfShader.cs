using Engine;

namespace Tavro;

/// <summary>A marker the effect templates carry; it has no fields and no behaviour of its own.</summary>
public class FindSelfShader : MonoBehaviour
{
}
