/*
 * Lua reaches host methods, callable objects, constructors and operators through the native entry
 * points here, each of which passes its work to a managed body through Run. The body finds a
 * method group and the stack slots that hold the arguments, and CallGroup then rates the overloads
 * with ScoreOverload and runs the best one. ScoreOverload and BuildArgs walk parameters and
 * arguments in step, so a rule about defaults, out or params changed in one must change in the
 * other too. Method groups and each overload's spare argument array outlive a single call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

// Call resolution: which overload of a method group, constructor or operator the Lua arguments fit best, and
// the call itself with defaults, params arrays and out/ref parameters coming back as extra results.
public sealed unsafe partial class LuaVm
{
    /// <summary>
    /// A closure names its group by an integer index held as an upvalue, so an index must keep
    /// meaning the same group for as long as the closure can be called.
    /// </summary>
    private readonly MethodGroups _groups = new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NInvoke(IntPtr L) => Run(L, &InvokeImpl);

    private static int InvokeImpl(LuaVm vm, IntPtr L)
    {
        var g = vm._groups[(int)ToInteger(L, UpValueIndex(1))];
        int top = lua_gettop(L);
        // Without a receiver the arguments start at slot 1; otherwise slot 1 holds self and they
        // start at slot 2.
        if (!g.Instance) return vm.CallGroup(L, g, null, 1, top);
        if (!vm.TryObjectAt(L, 1, out var self) || !g.Owner.IsInstanceOfType(self))
            return RaiseRequest(L, "bad self for method '" + g.Name + "' of " + g.Owner.Name + " (call it with ':', got " + vm.DescribeArg(L, 1) + ")");
        return vm.CallGroup(L, g, self, 2, top);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NCall(IntPtr L) => Run(L, &CallImpl);

    /// <summary>
    /// Lua puts the called object itself in slot 1, so its arguments start at slot 2.
    /// </summary>
    private static int CallImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to call a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        if (tb.Invoke == null) return RaiseRequest(L, "attempt to call a " + tb.Type.Name + " value");
        return vm.CallGroup(L, tb.Invoke, obj, 2, lua_gettop(L));
    }

    /// <summary>
    /// Runs the overload that best fits slots first to top and returns how many results it pushed.
    /// A score of 0 means no fit, and the comparison is strict, so on a tie the overload listed
    /// earlier wins.
    /// </summary>
    private int CallGroup(IntPtr L, MethodGroup g, object? target, int first, int top)
    {
        Overload? best = null;
        int bestScore = 0;
        foreach (var o in g.Overloads)
        {
            int s = ScoreOverload(L, o, g.Extension ? 1 : 0, first, top);
            if (s > bestScore) { best = o; bestScore = s; }
        }
        if (best == null)
            return RaiseRequest(L, "no overload of " + g.Owner.Name + "." + (g.Name == ".ctor" ? "new" : g.Name) + " takes (" + DescribeArgs(L, first, top) + ")");
        // The invoker is told the first slot but not the argument count, so it runs only with
        // exactly one argument per parameter and no extension receiver to insert.
        if (!g.Extension && top - first + 1 == best.Params.Length && InvokerOf(best) is { } invoke)
        {
            lua_checkstack(L, 3);
            return invoke(this, L, target, first);
        }
        // The overload's spare array is taken while in use, so a call that comes back into it builds its own.
        object?[] args = best.SpareArgs ?? new object?[best.Params.Length];
        // If the call throws, the array is not put back and the next call allocates a new one.
        best.SpareArgs = null;
        BuildArgs(L, best, g.Extension ? target : null, first, top, args);
        object? result = best.Method is ConstructorInfo ctor ? ctor.Invoke(args) : best.Method.Invoke(g.Extension ? null : target, args);
        int n = 0;
        lua_checkstack(L, best.Params.Length + 3);
        // Invoke returns null for a void method, so without this test Lua would receive an extra
        // nil.
        if (best.ReturnsValue) { Push(L, result); n++; }
        if (best.HasOutputs)
        {
            for (int i = 0; i < best.Params.Length; i++)
                if (best.Params[i].Mode is ParamMode.Out or ParamMode.Ref) { Push(L, args[i]); n++; }
        }
        // Clearing waits until the outputs have been read, and keeps the spare array from holding
        // this call's objects alive.
        Array.Clear(args);
        best.SpareArgs = args;
        return n;
    }

    /// <summary>
    /// The base of 1 lets a call without arguments count as a fit. For example, (5, "a") scores 1 +
    /// 3 + 3 = 7 against (int, string) but 1 + 2 + 3 = 6 against (double, string). An extension
    /// method skips its first parameter, which the target fills.
    /// </summary>
    private int ScoreOverload(IntPtr L, Overload o, int skip, int first, int top)
    {
        int score = 1;
        int idx = first;
        for (int i = skip; i < o.Params.Length; i++)
        {
            var p = o.Params[i];
            // An out parameter takes no Lua argument, so idx stays where it is.
            if (p.Mode == ParamMode.Out) continue;
            if (p.Mode == ParamMode.Params)
            {
                // For params object[] a lone {1, 2} becomes the whole array, because a table
                // scores only 1 as an object. For params int[][] it scores 2 as an element and is
                // wrapped in a one-element array instead.
                if (idx == top && IsParamsTable(L, idx, p))
                {
                    score += 2;
                    idx++;
                    break;
                }
                for (; idx <= top; idx++)
                {
                    int s = Score(L, idx, p.Element!);
                    if (s == 0) return 0;
                    score += s;
                }
                break;
            }
            if (idx > top)
            {
                // An omitted default adds nothing to the score, so f(int) and f(int, int = 0) tie
                // for one argument and list order decides.
                if (!p.HasDefault) return 0;
                continue;
            }
            int sc = Score(L, idx, p.Type);
            // An explicit nil may stand for a defaulted value-type parameter, which Score alone
            // would reject.
            if (sc == 0 && p.HasDefault && lua_type(L, idx) == TNil) sc = 1;
            if (sc == 0) return 0;
            score += sc;
            idx++;
        }
        // Arguments left over after the last parameter rule the overload out.
        return idx > top ? score : 0;
    }

    // A last argument that is a plain table (not a class, not itself a fitting element) stands for the whole params array.
    private bool IsParamsTable(IntPtr L, int idx, Param p) =>
        lua_type(L, idx) == TTable && ClassTableType(L, idx) == null && Score(L, idx, p.Element!) < 2;

    /// <summary>
    /// Expects an overload that ScoreOverload accepted for the same slots, and an args array as
    /// long as its parameter list.
    /// </summary>
    private void BuildArgs(IntPtr L, Overload o, object? self, int first, int top, object?[] args)
    {
        int idx = first;
        int start = 0;
        if (self != null) { args[0] = self; start = 1; }
        for (int i = start; i < o.Params.Length; i++)
        {
            var p = o.Params[i];
            switch (p.Mode)
            {
                case ParamMode.Out:
                    args[i] = p.Type.IsValueType ? Activator.CreateInstance(p.Type) : null;
                    continue;
                case ParamMode.Params:
                    // A table here is converted element by element; it never reaches the runtime as the array itself.
                    if (idx == top && IsParamsTable(L, idx, p))
                    {
                        args[i] = Convert(L, idx, p.Type, 0);
                        idx++;
                        continue;
                    }
                    var rest = Array.CreateInstance(p.Element!, Math.Max(0, top - idx + 1));
                    for (int k = 0; idx <= top; idx++, k++) rest.SetValue(Convert(L, idx, p.Element!, 0), k);
                    args[i] = rest;
                    continue;
            }
            // Explicit nil selects the default only for value types: an int = 5 parameter gets 5,
            // while a string = "x" parameter gets null.
            if (idx > top || p.HasDefault && lua_type(L, idx) == TNil && p.Type.IsValueType) { args[i] = p.Default; idx++; continue; }
            args[i] = Convert(L, idx, p.Type, 0);
            // A by-reference argument may be written in place, so its box is the host's from here on.
            if (p.Mode == ParamMode.Ref && args[i] is { } byRef && lua_type(L, idx) == TUserData) Escape(L, idx, byRef);
            idx++;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NNew(IntPtr L) => Run(L, &NewImpl);

    private static int NewImpl(LuaVm vm, IntPtr L)
    {
        var cb = vm._classes[(int)ToInteger(L, 1)];
        Type t = cb.Type;
        int top = lua_gettop(L);
        if (t.IsEnum)
        {
            if (top != 2) return RaiseRequest(L, t.Name + "(value) takes one number or name");
            vm.Push(L, vm.Convert(L, 2, t, 0));
            return 1;
        }
        if (t.IsAbstract || typeof(Delegate).IsAssignableFrom(t)) return RaiseRequest(L, "cannot create an instance of " + t.Name);
        if (IsPooledStruct(t) && vm.TryNewStruct(L, t, 2, top)) return 1;
        // The constructor group is built on first use and kept on the class binding, so later
        // calls skip the reflection.
        cb.Constructors ??= vm._groups.Add(".ctor", t, false, false,
            t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => !ScriptVisibility.Hidden(c) && ScriptVisibility.Usable(c)));
        // Reflection lists no constructor for a struct that declares none, so Type() without
        // arguments is answered here with the default value.
        if (t.IsValueType && top == 1 && !cb.Constructors.Overloads.Any(o => o.Params.Length == 0))
        {
            vm.Push(L, Activator.CreateInstance(t));
            return 1;
        }
        return vm.CallGroup(L, cb.Constructors, null, 2, top);
    }

    private static readonly string[] OperatorNames =
        { "", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_Modulus", "op_UnaryNegation", "op_LessThan", "op_LessThanOrEqual" };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NArith(IntPtr L) => Run(L, &ArithImpl);

    private static int ArithImpl(LuaVm vm, IntPtr L)
    {
        int op = (int)ToInteger(L, 1);
        string name = OperatorNames[op];
        // Operator 6 is unary negation and has one operand; settop drops anything beyond it, so
        // scoring sees a single argument.
        int top = op == 6 ? 2 : 3;
        lua_settop(L, top);
        Type? owner = (vm.ObjectAt(L, 2) ?? vm.ObjectAt(L, 3))?.GetType();
        // The left operand's type is asked first, then the right's, so a operator such as number *
        // vector is found on the right-hand type.
        foreach (var candidate in new[] { vm.ObjectAt(L, 2)?.GetType(), vm.ObjectAt(L, 3)?.GetType() })
        {
            if (candidate == null || ScriptVisibility.IsOpaque(candidate)) continue;
            var g = vm._groups.Operator(candidate, name);
            if (g == null) continue;
            foreach (var o in g.Overloads)
                if (vm.ScoreOverload(L, o, 0, 2, top) > 0) return vm.CallGroup(L, g, null, 2, top);
        }
        return RaiseRequest(L, "attempt to perform arithmetic (" + name + ") on a " + (owner?.Name ?? vm.DescribeArg(L, 2)) + " value");
    }
}
