namespace Engine;

/// <summary>Non-scene objects (assets) that know how to copy themselves.</summary>
public interface IInstantiable
{
    EngineObject CloneObject();
}
