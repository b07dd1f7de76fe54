/*
 * Tests how an install referrer sent as a native message reaches the Lua ReferrerManager and is
 * remembered in the preferences. The constructor creates the receiving object; each test then
 * sends messages to it at different stages of script start-up. Delivery is read either from the
 * base fixture's call list or from a Lua table filled by the replacement manager defined here. The
 * preference must change only after the script has accepted the value.
 */
using Engine;
using Engine.Platform;
using Host.Tests.Script;

namespace Host.Tests.Services;

public sealed class ReferrerTests : ScriptHostTestBase
{
    /// <summary>
    /// GetInstance returns the table itself, so the host's calls land in these functions.
    /// OnResponseOk raises its error before it inserts, so a failed delivery leaves no entry in
    /// ReferrerGot.
    /// </summary>
    private const string Manager = """
        ReferrerGot = {}
        ReferrerFail = false
        ReferrerManager = { GetInstance = function() return ReferrerManager end }
        function ReferrerManager:OnResponseOk(url)
            if ReferrerFail then error("referrer handler failed") end
            table.insert(ReferrerGot, url)
        end
        function ReferrerManager:OnFeatureNotSupported() table.insert(ReferrerGot, "not supported") end
        function ReferrerManager:OnServerUnavailable() table.insert(ReferrerGot, "unavailable") end
        function ReferrerManager:OnServiceDisconnected() table.insert(ReferrerGot, "disconnected") end
        """;

    /// <summary>
    /// Works before the Manager script has run, because a nil table counts as empty. Entries are
    /// joined with "|", so test values must not contain that character.
    /// </summary>
    private string[] Got() => ((string)Vm.DoString("return table.concat(ReferrerGot or {}, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    private static string Stored => PlayerPrefs.GetString(Referrer.ReferrerUrlKey, "(absent)");

    /// <summary>
    /// Messages find their target by object name, so this must match the name given to the
    /// GameObject in the constructor.
    /// </summary>
    private static void Send(string method, string arg = "") => NativeMessage.Deliver("Referrer", method, arg);

    public ReferrerTests()
    {
        var go = new GameObject("Referrer");
        go.AddComponent<Referrer>();
        EngineObject.DontDestroyOnLoad(go);
    }

    [Fact]
    public void A_referrer_that_arrives_before_the_scripts_is_delivered_once_after_the_game_starts()
    {
        Send("OnResponseOK", "utm_source=store&utm_medium=organic");
        World.Step(2);
        Assert.Equal("(absent)", Stored);

        Host.OnInit();
        Vm.DoString(Manager);
        World.Step(2);
        Assert.Empty(Got()); // no game start yet: no second attempt
        // The game start replaces the manager defined above, so results are read through Calls()
        // from here on. The pending referrer goes out on the next frame, not inside StartGame.
        Host.StartGame(); // the fixture's GameMain brings its own ReferrerManager
        Assert.DoesNotContain(Calls(), c => c.StartsWith("OnResponseOk", StringComparison.Ordinal));
        World.Step();
        Assert.Equal(new[] { "OnResponseOk utm_source=store&utm_medium=organic" }, Calls().Where(c => c.StartsWith("OnResponseOk", StringComparison.Ordinal)));
        Assert.Equal("utm_source=store&utm_medium=organic", Stored);
        World.Step(3);

        // The same value again is skipped because it equals the stored one. The log gives only its
        // length, 35 characters, not the text.
        Send("OnResponseOK", "utm_source=store&utm_medium=organic");
        Assert.Single(Calls(), c => c.StartsWith("OnResponseOk", StringComparison.Ordinal));
        Assert.True(World.Log.Contains("[Referrer] OnResponseOK(SKIP) referrerUrl=(35 chars)"));
    }

    [Fact]
    public void A_failing_script_call_leaves_the_referrer_undelivered_and_the_failure_messages_run_their_lines()
    {
        Host.OnInit();
        Host.StartGame();
        // Runs after StartGame so that this manager, which can be told to fail, replaces the
        // fixture's.
        Vm.DoString(Manager);
        Vm.DoString("ReferrerFail = true");
        Send("OnResponseOK", "ref-1");
        Assert.Contains(Errors, e => e.StartsWith("xLua exception : ", StringComparison.Ordinal) && e.Contains("referrer handler failed", StringComparison.Ordinal));
        Assert.Equal("(absent)", Stored);

        Vm.DoString("ReferrerFail = false");
        // The retry is accepted because the failed attempt stored nothing; a stored value would
        // have made this a skip.
        Send("OnResponseOK", "ref-1");
        Assert.Equal(new[] { "ref-1" }, Got());
        Assert.Equal("ref-1", Stored);

        Send("OnFeatureNotSupported", "ignored");
        Send("OnServerUnavailable");
        Send("OnServiceDisconnected");
        Assert.Equal(new[] { "ref-1", "not supported", "unavailable", "disconnected" }, Got());
        Assert.True(World.Log.Contains("[Referrer] OnServerUnavailable"));
        Assert.Equal("ref-1", Stored);
    }
}
