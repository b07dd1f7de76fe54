namespace Engine.Web;

/// <summary>What the in-process connection of a warm-up request does; <see cref="None"/> for every real request.</summary>
internal enum WarmUpKind
{
    None,
    Answered,
    Refused,
}
