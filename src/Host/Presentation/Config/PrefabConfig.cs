/*
 * Wraps a single prefab reference, null until set, as a serializable object.
 */
using Engine;

namespace RiruRovoDirora;

[Serializable]
public class PrefabConfig
{
    public GameObject? prefab;
}
