/*
 * Logs, once at Start, how reflection describes plain, closed generic, open generic and nested
 * types.
 */
using Engine;

/// <summary>Test component: logs what the runtime reports about a few generic sample types.</summary>
public class FenworTest : MonoBehaviour
{
    public class Base { public Base() { } }

    public class Derived : Base { public Derived() { } }

    /// <summary>
    /// Nested declares no type parameter but still counts as generic, because it takes over T from
    /// G.
    /// </summary>
    public class G<T> { public G() { } public class Nested { public Nested() { } } }

    protected override void Start()
    {
        Report("Base", typeof(Base));
        Report("Derived", typeof(Derived));
        Report("G<int>", typeof(G<int>));
        // The open form is a generic type definition and contains generic parameters; G<int> is
        // generic but neither of those.
        Report("G<>", typeof(G<>));
        Report("G<int>.Nested", typeof(G<int>.Nested));
        Report("G<>.Nested", typeof(G<>.Nested));
        // T itself is the one case here where IsGenericParameter is true.
        Report("G<>.T", typeof(G<>).GetGenericArguments()[0]);
        Report("BinaryWriter", typeof(BinaryWriter));
    }

    private static void Report(string caption, Type t)
    {
        Debug.Log(caption + " Type: " + t.Name);
        Debug.LogFormat("IsGenericType: {0}", t.IsGenericType);
        Debug.LogFormat("IsGenericTypeDefinition: {0}", t.IsGenericTypeDefinition);
        Debug.LogFormat("ContainsGenericParameters: {0}", t.ContainsGenericParameters);
        Debug.LogFormat("IsGenericParameter: {0}", t.IsGenericParameter);
    }
}
