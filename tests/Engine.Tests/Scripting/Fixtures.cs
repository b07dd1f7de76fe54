/*
 * Supplies the host types that the scripting tests call from Lua. Counter gathers the member
 * shapes the binding must handle, CounterExtensions adds one that must be registered first, and
 * ScriptSpinner is a component for a GameObject. VmHook lets a script reach back into the VM that
 * is running it, through static state a test has to set up beforehand. Mover offers value-type
 * members and calls that nest through a delegate.
 */
using Engine.Scripting;

// Host-side classes the scripts in these tests reach through CS.ScriptFixtures.
namespace ScriptFixtures;

/// <summary>
/// Starts at 1, so a script passing 2 must get Spades by value, not by position.
/// </summary>
public enum Suit { Hearts = 1, Spades = 2 }

public class Counter
{
    public static string Greet(string name) => "hi " + name;
    /// <summary>
    /// Static, so it counts constructions across tests; set it before relying on an exact number.
    /// </summary>
    public static int Instances { get; set; }
    public const int Limit = 99;

    public int Value;
    public string Name { get; set; } = "";
    public Suit Suit { get; set; } = Suit.Hearts;
    public Action<string>? OnDone;
    public Func<int, int>? Transform;

    public Counter() => Instances++;
    /// <summary>
    /// Chains to the parameterless constructor, so Instances still rises by one per object.
    /// </summary>
    public Counter(int start) : this() => Value = start;

    public event Action<int>? Changed;

    /// <summary>
    /// Two overloads with one argument each: a Lua number must pick this one and a string the next.
    /// Both change the object and return the new state.
    /// </summary>
    public int Add(int n) => Value += n;
    public string Add(string s) => Name += s;
    public void Fire(int v) => Changed?.Invoke(v);
    public int Apply(int x) => Transform!(x);
    public void Finish(string s) => OnDone?.Invoke(s);
    /// <summary>
    /// On failure int.TryParse sets result to 0, which is why scripts see false followed by 0.
    /// </summary>
    public bool TryParse(string s, out int result) => int.TryParse(s, out result);
    public void Twice(ref int a) => a *= 2;
    public int Sum(List<int> xs) => xs.Sum();
    public int SumArray(int[] xs) => xs.Sum();
    /// <summary>
    /// Sorted by key because Lua gives no fixed order when walking a table; without it the joined
    /// text could vary.
    /// </summary>
    public string Join(Dictionary<string, int> m) => string.Join(",", m.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
    public int Count(params object[] items) => items.Length;
    public string Names(params string[] names) => string.Join("|", names);
    public string TypeName(Type t) => t.Name;
    public static string Describe(Type t) => "type " + t.Name;
    /// <summary>
    /// Also accepts a Type, so the overload above must win when a script passes a class reference.
    /// </summary>
    public static string Describe(object o) => "object " + o.GetType().Name;
    public Type Kind => typeof(Counter);
    public byte[] Payload() => new byte[] { 0, 0, 1, 2, 0x41, 0x42 };
    public void Throw(string message) => throw new InvalidOperationException(message);
    public static Counter Make(int v) => new(v);
    public static string Pad(string s, int width = 4, char with = '.') => s.PadLeft(width, with);
    public Counter Self() => this;
    [ScriptHidden] public string Secret => "hidden";
}

public class ScriptSpinner : Engine.Behaviour
{
    public float Speed = 1;
}

public static class CounterExtensions
{
    public static int Doubled(this Counter c) => c.Value * 2;
}

/// <summary>Calls back into the VM from inside a script call.</summary>
public class VmHook
{
    /// <summary>
    /// Must point to a live VM before a script calls DisposeVm or Later; the tests set it in their
    /// constructor.
    /// </summary>
    public static LuaVm? Vm;
    public static List<string> Seen { get; } = new();
    public static void DisposeVm() => Vm!.Dispose();
    public static void Note(string s) => Seen.Add(s);
    /// <summary>
    /// Adds the note when the VM runs its idle work, not during the call, so the "idle:" prefix
    /// shows the order of events in Seen.
    /// </summary>
    public static void Later(string s) => Vm!.RunWhenIdle(() => Seen.Add("idle:" + s));
}

/// <summary>Members of the value types a frame writes most, and a call that comes back into itself.</summary>
public class Mover
{
    public float Speed;
    public int Steps;
    public bool Active;
    public double Ratio;
    public Engine.Vector2 Offset;
    public object? Held;
    public Engine.Vector2 Position { get; set; }
    public Engine.Color Tint { get; set; }
    public Engine.Vector3 Scale { get; set; }
    public int Count { get; set; }
    public string Label { get; set; } = "";
    public List<object> Kept { get; } = new();

    public void Keep(object o) => Kept.Add(o);
    /// <summary>
    /// Works on a ref, so the caller's variable changes: x = 1 becomes 11 while the other parts
    /// stay.
    /// </summary>
    public static void Shift(ref Engine.Vector2 v) => v.x += 10;
    /// <summary>
    /// Shows nesting in its result. If inner calls Nest again with the same tag, depth 1 and tag
    /// "a" give "a1(a0())". Depth 0 does not call inner, which ends the recursion.
    /// </summary>
    public static string Nest(long depth, string tag, Func<long, string> inner) => tag + depth + "(" + (depth > 0 ? inner(depth - 1) : "") + ")";
    public static string NestFast(int depth, string tag, Func<int, string> inner) => tag + depth + "(" + (depth > 0 ? inner(depth - 1) : "") + ")";
}
