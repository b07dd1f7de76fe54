using Engine;

namespace Tavro;

/// <summary>A marker the templates carry; it has no behaviour of its own.</summary>
public class FindSelfShader : MonoBehaviour
{
}
