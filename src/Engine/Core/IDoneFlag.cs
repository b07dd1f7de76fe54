namespace Engine;

/// <summary>Anything a step routine can wait on that tells when it is done.</summary>
public interface IDoneFlag
{
    bool IsDone { get; }
}
