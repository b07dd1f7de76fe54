/*
 * Pairs a parameter's name with its value, copied on assignment.
 */
namespace SDK;

public struct ParamValue
{
    public string Name;
    public string Value;
}
