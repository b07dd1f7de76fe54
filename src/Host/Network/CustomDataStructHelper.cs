namespace CustomDataStruct;

/// <summary>The scene object that keeps the pooled data structures' helper alive across scene loads.</summary>
public class CustomDataStructHelper : MonoSingleton<CustomDataStructHelper>
{
    // Replaces the base handler: only Instance registers this one, and it has nothing to initialise.
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
    }
}
