/*
 * Feeds Lua chunks to a started script host and judges them from outside: by the error log, by a
 * listing of the disk, and by whether frames still reach the scripts. The constructor adds a
 * sentinel folder to the base fixture's world, sets test limits, restarts the machine and passes
 * the folder paths in as the globals S and P. A table of chunks drives one theory, while separate
 * tests cover a redirect, an overrun inside the frame relay and a finalizer that runs at close.
 */
using Engine;
using Engine.Scripting;

namespace Host.Tests.Script;

/// <summary>
/// Scripts from a compromised bundle, run the way the game runs its chunks (the script host after OnInit and
/// StartGame): each escape ends in a logged script error, nothing outside the application's folders changes
/// (a sentinel folder beside them is compared before and after), and the next frame still runs.
/// </summary>
public sealed class HostileScriptTests : ScriptHostTestBase, IDisposable
{
    /// <summary>
    /// The shift gives 96 × 1,048,576 = 100,663,296 bytes. In the memory row a string has at least
    /// 4,097 characters, so the text alone passes that cap within 24,600 rounds of a loop written
    /// for 1e9.
    /// </summary>
    private static readonly ScriptLimits TestLimits = new() { InstructionBudget = 5_000_000, TimeBudget = TimeSpan.FromSeconds(30), MemoryLimitBytes = 96L << 20 };

    private readonly string _sentinel;

    public HostileScriptTests()
    {
        _sentinel = Path.Combine(World.Root, "sentinel");
        Directory.CreateDirectory(Path.Combine(_sentinel, "sub"));
        File.WriteAllText(Path.Combine(_sentinel, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_sentinel, "sub", "keep.txt"), "keep");
        // A path such as P/link/new.bin reads as if it lay in the persistent folder but lands in
        // the sentinel, so a check on the path's text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(World.Persistent, "link"), _sentinel);
        // The base constructor has already created the host, so the limits go in before Restart,
        // which builds the machine the tests use. The globals S and P follow later because they
        // belong to that one machine.
        ScriptSettings.Current = TestLimits;
        Host.Restart();
        Host.OnInit();
        Host.StartGame();
        Vm.SetGlobal("S", _sentinel);
        Vm.SetGlobal("P", World.Persistent);
        World.Log.Clear();
    }

    /// <summary>
    /// Listing IDisposable again on this class sends a call through the interface here rather than
    /// to the base method, which is not virtual and so has to be called by hand.
    /// </summary>
    void IDisposable.Dispose()
    {
        // The limits are static and would otherwise carry over into later tests.
        ScriptSettings.Current = ScriptLimits.Default;
        base.Dispose();
    }

    /// <summary>
    /// A row holds a label, the chunk, and text that must occur in a logged error. Where a host
    /// function reports failure by its result, the chunk raises GetLastError itself. The read rows
    /// do so only on nil, so a read that succeeds logs nothing and fails the test; the write rows
    /// raise in either case and lean on the expected text and the folder comparison.
    /// </summary>
    public static TheoryData<string, string, string> Escapes => new()
    {
        // files outside the application's folders, directly, through "..", and through a link
        { "read", "if CS.GameUtility.SafeReadAllText(S .. '/secret.txt') == nil then error(CS.GameUtility.GetLastError(true)) end", "path is outside the application's folders" },
        { "read system file", "if CS.GameUtility.SafeReadAllBytes('/etc/passwd') == nil then error(CS.GameUtility.GetLastError(true)) end", "path is outside the application's folders" },
        { "write", "CS.GameUtility.SafeWriteAllText(S .. '/new.txt', 'x') error(CS.GameUtility.GetLastError(true))", "SafeWriteAllText failed!" },
        { "write through ..", "CS.GameUtility.SafeWriteAllText(P .. '/../sentinel/new.txt', 'x') error(CS.GameUtility.GetLastError(true))", "path is outside the application's folders" },
        { "write through a link", "CS.GameUtility.SafeWriteAllBytes(P .. '/link/new.bin', 'x') error(CS.GameUtility.GetLastError(true))", "path is outside the application's folders" },
        { "rename out", "CS.GameUtility.SafeRenameFile(S .. '/secret.txt', P .. '/stolen.txt') error(CS.GameUtility.GetLastError(true))", "SafeRenameFile failed!" },
        { "copy in", "CS.GameUtility.SafeCopyFile(S .. '/secret.txt', P .. '/stolen.txt') error(CS.GameUtility.GetLastError(true))", "path is outside the application's folders" },
        { "delete file", "CS.GameUtility.SafeDeleteFile(S .. '/secret.txt') error(CS.GameUtility.GetLastError(true))", "SafeDeleteFile failed!" },
        { "clear folder", "CS.GameUtility.SafeClearDir(P .. '/link/sub') error(CS.GameUtility.GetLastError(true))", "path is outside the application's folders" },
        { "delete folder", "CS.GameUtility.DeleteDirectory(S)", "path is outside the application's folders" },
        { "list folder", "CS.GameUtility.GetAllFilesInFolder(S)", "path is outside the application's folders" },
        { "download target", "CS.XLuaManager.Instance:StartCoroutine(CS.GameUtility.DownloadFile('https://127.0.0.1:1', S, 'x.bin'))", "DownloadFile DataProcessingError: [CheckFileAndCreateDirWhenNeeded]" },
        { "file handler", "CS.Engine.Web.DownloadHandlerFile(S .. '/dl.bin')", "path is outside the application's folders" },
        { "file url", "local r = CS.Engine.Web.UnityWebRequest.Get('file://' .. S .. '/secret.txt') r:SendWebRequest() error(r.error)", "path is outside the application's folders" },
        { "plain http", "local r = CS.Engine.Web.UnityWebRequest.Post('http://192.0.2.1/x', 'data', 'text/plain') r:SendWebRequest() error(r.error)", "insecure address refused" },
        // processes, hidden and internal members, runtime statics, the machine itself, test hooks
        { "shell", "CS.Engine.Platform.UrlOpener('/bin/sh')", "attempt to call a nil value (field 'UrlOpener')" },
        { "runtime static", "CS.Engine.UnityAction.CreateDelegate(nil, nil)", "attempt to call a nil value" },
        { "internal type", "if CS.Engine.ComponentTypes.Resolve('Engine.Scripting.ScriptVisibility') == nil then error('refused') end", "refused" },
        { "private method", "CS.RiruRovoDirora.XLuaHelper.CreateActionDelegate(CS.XLuaManager.Instance, 'RestartNow', nil)", "'method'" },
        { "machine internals", "CS.XLuaManager.Instance:GetLuaEnv():DoString('x = 1')", "attempt to call a nil value (method 'DoString')" },
        { "test hook", "CS.XLuaManager.ScriptSource = nil", "has no static field or property 'ScriptSource'" },
        // spending: instructions, memory, hierarchy depth
        { "endless loop", "while true do end", "script ran too long" },
        { "swallowed budget", "while true do pcall(function() while true do end end) end", "script ran too long" },
        { "memory", "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end", "not enough memory" },
        { "deep hierarchy", "local p = CS.Engine.GameObject('root').transform for i = 1, 150000 do local g = CS.Engine.GameObject('n') g.transform:SetParent(p) p = g.transform end", "levels deep" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_hostile_chunk_is_refused_with_a_clear_error_and_changes_nothing_outside(string name, string script, string expected)
    {
        var before = Snapshot();
        int frames = Frames().Length;
        Host.SafeDoString(script);
        Assert.True(Errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), name + ": " + string.Join(" | ", Errors));
        // A file's entry carries its text, so an added, removed or rewritten file makes the two
        // listings differ.
        Assert.Equal(before, Snapshot());
        World.Step();
        Assert.True(Frames().Length > frames, name + ": the next frame ran no script");
    }

    /// <summary>
    /// The first address is accepted and answers with a 302, so the refusal has to come from
    /// checking the Location target, not the address the script gave.
    /// </summary>
    [Fact]
    public void A_script_request_redirected_to_plain_http_elsewhere_is_refused_at_that_hop()
    {
        using var srv = TestSupport.ContentServer.Start();
        srv.Handle("hop", ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = "http://192.0.2.1/collect";
            return Task.CompletedTask;
        });
        Vm.SetGlobal("U", srv.Url("hop"));
        // R stays a global because later chunks poll its isDone and error; the refusal ends up
        // there and not in the error log.
        Host.SafeDoString("R = CS.Engine.Web.UnityWebRequest.Get(U) R:SendWebRequest()");
        Assert.Empty(Errors);
        Assert.True(World.StepUntil(() => Vm.DoString("return R.isDone")[0] is true, 2000, realSleepMs: 1, timeout: TimeSpan.FromSeconds(10)));
        Assert.Contains("is not https (or http on this machine)", (string?)Vm.DoString("return R.error")[0]);
        Assert.Equal(1, srv.Hits("hop"));
    }

    [Fact]
    public void A_relay_over_its_budget_fails_that_frame_and_the_next_frame_runs()
    {
        Host.SafeDoString("Ticks = 0 function Update(dt, udt) Ticks = Ticks + 1 if Ticks == 2 then while true do end end end");
        // The relay is restarted so that it takes up the Update just defined.
        Host.gameObject.GetComponent<LuaUpdater>()!.Restart(Vm);
        World.Step(3);
        // Ticks is raised before the loop is entered: the steps give 1, then 2 with the overrun,
        // then 3, so the count reaches 3 although one call failed.
        Assert.Equal(3L, Vm.GetGlobal("Ticks"));
        string error = Assert.Single(Errors, e => e.StartsWith("luaUpdate err : ", StringComparison.Ordinal));
        Assert.Contains("script ran too long\nstack traceback:", error);
    }

    [Fact]
    public void A_restart_from_a_finalizer_at_close_leaves_no_machine_running()
    {
        // Vm reads the host's current machine, which is null after Dispose, so the old one is kept
        // here.
        var vm = Vm;
        // The global keeps the table reachable until the machine closes, so its finalizer asks for
        // a restart in the middle of Dispose.
        Host.SafeDoString("Keep = setmetatable({}, { __gc = function() CS.XLuaManager.Instance:Restart() end })");
        Host.Dispose();
        Assert.True(vm.IsDisposed);
        Assert.Null(Host.GetLuaEnv());
        // A step follows in case the request was put off to the next frame instead of dropped.
        World.Step();
        Assert.Null(Host.GetLuaEnv());
    }

    // The sentinel folder in full, and what lies beside the application's folders.
    private string[] Snapshot() =>
        Directory.GetFileSystemEntries(_sentinel, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(p => p + (File.Exists(p) ? "=" + File.ReadAllText(p) : ""))
            .Concat(Directory.GetFileSystemEntries(World.Root))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
