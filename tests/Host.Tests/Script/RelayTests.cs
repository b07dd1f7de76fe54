/*
 * Checks what the host passes from the engine to Lua, and the helpers through which scripts reach
 * host objects. Tests of the relay call OnInit, step the world and read back what the fixture
 * scripts recorded in Frames and Calls. The relay takes up its functions when LuaUpdater.Restart
 * runs, so a test that redefines one restarts it, while a flag such as FailUpdate works at once.
 * The helper tests at the end need no frame to be stepped.
 */
using Engine;
using Engine.Scripting;
using RiruRovoDirora;

namespace Host.Tests.Script;

public sealed class RelayTests : ScriptHostTestBase
{
    [Fact]
    public void Update_LateUpdate_and_FixedUpdate_get_the_frame_times()
    {
        Host.OnInit();
        Time.timeScale = 0.5f;
        Time.fixedDeltaTime = 0.02f;
        World.Step(2, 0.05);
        string[] frames = Frames();
        // Update gets scaled time first, 0.05 × 0.5 = 0.0250, and then the unscaled 0.0500.
        Assert.Equal(new[] { "U 0.0250 0.0500", "U 0.0250 0.0500" }, frames.Where(f => f[0] == 'U'));
        Assert.Equal(2, frames.Count(f => f == "L"));
        // Assert.All passes on an empty sequence, so at least one fixed step is required first;
        // how many run is left open.
        Assert.Contains(frames, f => f[0] == 'F');
        Assert.All(frames.Where(f => f[0] == 'F'), f => Assert.Equal("F 0.0200", f));
        Assert.Equal("U", frames[0][..1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_Update_is_logged_every_frame_and_the_other_calls_go_on()
    {
        Host.OnInit();
        Host.SafeDoString("FailUpdate = true");
        World.Step(3);
        string[] errors = Errors;
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("luaUpdate err : Common/Main.lua:", e));
        Assert.All(errors, e => Assert.Contains("update broke\nstack traceback:", e));
        string[] frames = Frames();
        // The fixture's Update records its frame before it raises, so the failed calls are counted
        // too.
        Assert.Equal(3, frames.Count(f => f[0] == 'U'));
        Assert.Equal(3, frames.Count(f => f == "L"));

        Host.SafeDoString("FailUpdate = false");
        World.Log.Clear();
        World.Step();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_global_is_never_called_and_Dispose_stops_the_relay()
    {
        Host.OnInit();
        // One global is missing and the other is not a function; neither may be called or logged
        // as an error.
        Vm.DoString("FixedUpdate = nil LateUpdate = 5");
        Host.GetComponent<LuaUpdater>()!.Restart(Vm);
        World.Step(2);
        Assert.Equal(new[] { 'U' }, Frames().Select(f => f[0]).Distinct());

        Host.Dispose();
        World.Step(2);
        Assert.DoesNotContain(World.Log.Messages, m => m.Contains("disposed script VM", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void LifeCycleScript_raises_the_script_callbacks_with_own_and_other_objects()
    {
        Host.OnInit();
        Host.SafeDoString("""
            local function hook(name)
                local go = CS.Engine.GameObject(name)
                local box = go:AddComponent(typeof(CS.Engine.BoxCollider2D))
                local life = go:AddComponent(typeof(CS.LifeCycleScript))
                for _, ev in ipairs({ 'OnColliderEnter', 'OnColliderStay', 'OnColliderExit', 'OnTriggerEnter', 'OnTriggerExit' }) do
                    life[ev] = function(own, other) Record(ev .. ' ' .. own.name .. '>' .. other.name) end
                end
                life.OnStart = function(own) Record('OnStart ' .. own.name) end
                life.OnBeforeDestroy = function(own) Record('OnBeforeDestroy ' .. own.name) end
                return box
            end
            BoxA = hook('A')
            BoxB = hook('B')
            """);
        var a = (Collider2D)Vm.GetGlobal("BoxA")!;
        var b = (Collider2D)Vm.GetGlobal("BoxB")!;
        // The first step lets both OnStart callbacks run before a contact is sent.
        World.Step();
        Physics2D.SendContact(a, b, ContactPhase.Enter);
        Physics2D.SendContact(a, b, ContactPhase.Stay);
        // One trigger among the two is enough to turn the contact into trigger events for both
        // sides.
        b.isTrigger = true;
        Physics2D.SendContact(a, b, ContactPhase.Enter);
        Physics2D.SendContact(a, b, ContactPhase.Exit);
        EngineObject.Destroy(a.gameObject);
        World.Step();
        // The slice drops the Common.Main entry from OnInit. A contact yields two entries, one per
        // side with its own object first: 2 starts + 4 × 2 contacts + 1 destroy = 11.
        Assert.Equal(new[]
        {
            "OnStart A", "OnStart B",
            "OnColliderEnter A>B", "OnColliderEnter B>A", "OnColliderStay A>B", "OnColliderStay B>A",
            "OnTriggerEnter A>B", "OnTriggerEnter B>A", "OnTriggerExit A>B", "OnTriggerExit B>A",
            "OnBeforeDestroy A",
        }, Calls()[1..]);
    }

    [Fact]
    public void A_held_back_key_sends_one_escape_when_released()
    {
        Host.OnInit();
        Host.StartGame();
        InputEventHelp.Instance.Startup();
        var releasedAt = new HashSet<int> { 4 };
        int frame = 0;
        // The lambda reads the loop's own counter, so the key counts as released in the fifth of
        // eight steps, where frame is 4.
        InputEventHelp.BackKeyReleased = () => releasedAt.Contains(frame);
        for (frame = 0; frame < 8; frame++) World.Step();
        // Four entries come from OnInit and StartGame, so the slice begins at the first input.
        Assert.Equal(new[] { "Escape" }, Calls()[4..]);
    }

    [Fact]
    public void MakeGenericActionType_follows_the_parameter_count()
    {
        Assert.Equal(typeof(Action), XLuaHelper.MakeGenericActionType(null));
        Assert.Equal(typeof(Action), XLuaHelper.MakeGenericActionType(Array.Empty<Type>()));
        Assert.Equal(typeof(Action<int>), XLuaHelper.MakeGenericActionType(new[] { typeof(int) }));
        Assert.Equal(typeof(Action<int, string>), XLuaHelper.MakeGenericActionType(new[] { typeof(int), typeof(string) }));
        // Three parameters are refused although one, two and four are accepted.
        Assert.Throws<ArgumentException>(() => XLuaHelper.MakeGenericActionType(new[] { typeof(int), typeof(int), typeof(int) }));
        Assert.Equal(typeof(Action<int, int, int, string>), XLuaHelper.MakeGenericActionType(new[] { typeof(int), typeof(int), typeof(int), typeof(string) }));
    }

    [Fact]
    public void XLuaHelper_from_scripts_lists_components_and_delegates()
    {
        Host.OnInit();
        object?[] r = Vm.DoString("""
            local H = CS.RiruRovoDirora.XLuaHelper
            local go = CS.Engine.GameObject('Holder')
            local first = H.AddMissingComponent(go, typeof(CS.LuaUpdater))
            local second = H.AddMissingComponent(go, typeof(CS.LuaUpdater))
            local list = H.CreateListInstance(typeof(CS.Engine.Vector3))
            list:Add(CS.Engine.Vector3(1, 2, 3))
            local map = H.CreateDictionaryInstance(typeof(CS.Engine.GameObject), typeof(CS.LuaUpdater))
            map:Add(go, first)
            local arr = H.CreateArrayInstance(typeof(CS.Engine.GameObject), 3)
            local restart = H.CreateActionDelegate(CS.XLuaManager.Instance, 'OnClickEscape')
            return first == second, #go:GetComponents(typeof(CS.LuaUpdater)), list.Count, map.Count, arr.Length, restart ~= nil
            """);
        // Lua integers arrive as long, and the two calls to AddMissingComponent return one
        // component, so GetComponents finds 1. The array length is 3 though no slot was filled.
        Assert.Equal(new object?[] { true, 1L, 1L, 1L, 3L, true }, r);
    }

    [Fact]
    public void CreateActionDelegate_takes_the_type_form_for_a_class_reference_and_refuses_opaque_targets()
    {
        Host.OnInit();
        Assert.Equal(1, DebugLaunch.serverIPSelected);
        // The class reference selects a static method, and the trailing parentheses run the
        // delegate, which moves the selection from 1 to 0.
        Vm.DoString("CS.RiruRovoDirora.XLuaHelper.CreateActionDelegate(CS.DebugLaunch, 'SetGlobalServer')()");
        Assert.Equal(0, DebugLaunch.serverIPSelected);
        // Holding an object does not let a script bind its methods: the error comes while the
        // delegate is being made, before Delete could run.
        Vm.SetGlobal("file", new FileInfo(Path.Combine(World.Root, "x.txt")));
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("CS.RiruRovoDirora.XLuaHelper.CreateActionDelegate(file, 'Delete')"));
        Assert.Contains("not reachable from scripts", ex.Message);
    }

    [Fact]
    public void TransformLocalPositionY_moves_only_y()
    {
        var go = new GameObject("r", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.localPosition = new Vector3(1, 2, 3);
        // The value is added to y, 2 + 5.5 = 7.5, not assigned.
        SlotLuaUtility.TransformLocalPositionY(rt, 5.5f);
        Assert.Equal(new Vector3(1, 7.5f, 3), rt.localPosition);
    }
}
