using AssetBundles;
using CustomDataStruct;

/// <summary>
/// The host's class-level state, which outlives a world: download registries, singletons' static fields, hooks,
/// pools and the stand-in clients. <see cref="Reset"/> puts all of it back as a fresh process has it, so a new world
/// starts a new run. Settings read from files (<c>ServiceSettings</c>, <c>DebugLaunchSettings</c>) stay as they are.
/// Main thread, while no host code runs.
/// </summary>
internal static class HostState
{
    public static void Reset()
    {
        // Downloads first: each running one is disposed while the HTTP client it went through is still the current one.
        BestHttpLargeFileResourceWebRequester.ResetRegistry();
        BestHttpResourceWebRequester.ResetRegistry();
        BestHttpSmallFileResourceWebRequester.ResetRegistry();
        ResourceWebRequester.ResetPool();
        DownloadSettings.Reset();

        // Foundation
        GameUtility.Reset();
        Tavro.TrainRendererExtensions.ResetState();
        URLSetting.Reset();
        LogFile.ResetState();
        Logger.ResetState();
        LogSinkSources.Reset();

        // Assets
        Plugins.Pellaro.Assets.ResetState();
        PellaroBundleManager.ResetStaticState();
        AssetBundleDynamicDownloadedInfo.ResetState();
        UpdateMarker.ResetState();

        // Network, scripts and services
        Networks.NetworkSettings.Reset();
        Networks.DuRirovidBase.ResetError();
        StreamBufferPool.Reset();
        XLuaManager.ScriptSource = new BundleManagerScriptSource();
        XLuaManager.ConfigValues.Clear();
        InputEventHelp.BackKeyReleased = InputEventHelp.EscapeReleased;
        Clients.ClientRegistry.ResetAll();
        SDKManager.ResetStaticState();
        TavroOneSignalSDK.ResetState();
        GameChannel.AndroidSDKHelper.Release();
        ScriptCalls.Reset();
        PromotionUpdater.DownloadProgress = 0;
        BannerUpdater.DownloadProgress = 0;
        Tavro.ResolutionAdapter.debug = false;

        // Launch, update and the developer panel
        DebugLaunch.Reset();
        LaunchLanguage.Reset();
        AssetbundleUpdater.StepHook = null;
        AssetbundleUpdater.CopyFaultHook = null;
        LaunchUI.Release();
        LaunchUIBehavior.PlayCount = 0;
        UIUpdateAppConfirm.LastClickIndex = 0;
        UISpaceFullConfirm.LastClickIndex = 0;
    }
}
