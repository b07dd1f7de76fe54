/*
 * Runs one Lua script against the service classes and checks that their names, overloads and
 * argument conversions work from script. The script calls the services and leaves its findings in
 * Lua globals; the test then steps the world and compares those globals, the stored preferences
 * and the events recorded by Adjust. Host.OnInit has to come before the script.
 */
using Clients.Attribution;
using Engine;
using Host.Tests.Script;

namespace Host.Tests.Services;

public sealed class ScriptInterfaceTests : ScriptHostTestBase
{
    [Fact]
    public void Scripts_reach_the_service_manager_by_its_exact_names_with_tables_for_maps_and_lists()
    {
        Host.OnInit();
        // Tables stand in for dictionaries and lists, and Lua functions for delegates. Names
        // assigned without "local" become globals, which G reads below.
        Vm.DoString("""
            local sdk = CS.SDKManager.Instance
            sdk:TrackRevenueEventWithParameter("ev0007", 1.5, "USD", { k1 = "v1" })
            sdk:TrackCallbackEvent("ev0008", { a = "1" })
            sdk:TrackPartnerEvent("ev0009", { p = "2" })
            sdk:TrackSimpleEvent("ev0010")
            sdk:FBLogin(function(code, token) LoginCode = code; LoginToken = token end, { "public_profile", "email" })
            IsLogin = sdk.IsFBLogin
            CS.SDKManager.ClearFirebaseLogEventParamers()
            CS.SDKManager.AddFirebaseLogEventParamersString("from", "lua")
            CS.SDKManager.AddFirebaseLogEventParamersNumber("n", 3)
            CS.SDKManager.AddFirebaseLogEventParamersDouble("x", 0.25)
            Pending = CS.SDKManager.parameters.Count
            Version = sdk:GetVersion("VIBRATION")
            Other = sdk:GetVersion("haptics")
            CS.SDKManager.InitializeURLParameter("myapp://x?parameter=lua1")
            Param = CS.SDKManager.URLParameter
            sdk.OnGUIList:Add("row")
            Rows = sdk.OnGUIList.Count
            sdk:ClearList()
            local A = CS.Clients.Analytics
            sdk:OnMessageReceived(nil, A.MessageReceivedEventArgs(A.FirebaseMessage("s", "m", { msgType = "bonus", msgData = "d1" })))
            CS.GameChannel.AndroidSDKHelper.instance:FuncCall("vibrate", { 1, "x" })
            Status = CS.GameChannel.IOSSDKHelper.GetATTrackingAuthorizationStatus()
            sdk.login_callback = function() end
            HasSlot = sdk.login_callback ~= nil
            """, "services");
        // Lets callbacks queued for a later frame run before the globals are read.
        World.Step(2);

        object? G(string name) => Vm.GetGlobal(name);
        Assert.Equal(1L, G("LoginCode"));
        // A nil token and an unset global both read as null; LoginCode above proves that the
        // callback ran.
        Assert.Null(G("LoginToken"));
        Assert.Equal(false, G("IsLogin"));
        // One string, one number and one double, added after the clear.
        Assert.Equal(3L, G("Pending"));
        // The name is matched without regard to case: "VIBRATION" is logged as "vibration" and
        // gives 1, while "haptics" gives 0.
        Assert.Equal((1L, 0L), (G("Version"), G("Other")));
        Assert.Equal("lua1", G("Param"));
        Assert.Equal(1L, G("Rows"));
        // Rows was taken before ClearList, so it holds 1 while the list is now empty.
        Assert.Empty(SDKManager.Instance.OnGUIList);
        // msgType forms the key and msgData the value: "bonus" and "d1" become fcm_type_bonus =
        // d1.
        Assert.Equal("d1", PlayerPrefs.GetString("fcm_type_bonus", ""));
        Assert.Equal(1L, G("Status"));
        Assert.Equal(true, G("HasSlot"));
        Assert.True(World.Log.Contains("[SDKManager] GetSDKVersion(vibration)=1"));
        // Callback and partner parameters are joined into one text per event, in call order.
        // ev0010 has neither, so only the token and the space remain.
        Assert.Equal(new[] { "ev0007 k1=v1", "ev0008 a=1", "ev0009 p=2", "ev0010 " },
            Adjust.Tracked.Select(e => e.EventToken + " " + string.Join(",", e.CallbackParameters.Concat(e.PartnerParameters).Select(p => p.Key + "=" + p.Value))));
        Assert.Equal(1.5, Adjust.Tracked[0].Revenue);
        Assert.Empty(Errors);
    }
}
