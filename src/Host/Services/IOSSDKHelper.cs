/*
 * Answers the iOS native calls without touching a device: the UDID is empty, storing one does
 * nothing, the tracking status is always 1, and a tracking change only writes two log lines.
 */
using Engine;

namespace GameChannel
{
    /// <summary>The iOS native calls; this build answers with fixed values.</summary>
    public sealed class IOSSDKHelper : Singleton<IOSSDKHelper>
    {
        public override void Dispose() { }

        public static string UDID => "";

        public static void SetUDIDToKeyChain(string id) { }

        public static long GetATTrackingAuthorizationStatus() => 1;

        public static void SetAdvertiserTrackingEnabled(bool value)
        {
            Debug.Log("Trying to set setAdvertiserTrackingEnabled " + (value ? "True" : "False") + " on Facebook. ");
            Debug.LogWarning("This method only works on real iOS device.");
        }
    }
}
