/*
 * Pairs a line's id with its scene object; holds no behaviour.
 */
using Engine;

namespace RiruRovoDirora;

[Serializable]
public class WinLine
{
    public int lineID;
    public GameObject? lineObj;
}
