using Clients.Android;
using Engine;

namespace GameChannel
{
    /// <summary>Calls into the current Android activity. Off Android it holds nothing and answers empty.</summary>
    public sealed class AndroidSDKHelper : Singleton<AndroidSDKHelper>
    {
        public AndroidJavaClass? jc;
        public AndroidJavaObject? jo;

        public override void Init()
        {
            if (Application.platform != RuntimePlatform.Android) return;
            try
            {
                jc = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
                jo = jc.GetStatic<AndroidJavaObject>("currentActivity");
            }
            catch (Exception e)
            {
                Debug.LogError("[AndroidSDKHelper] Init " + e.Message);
            }
        }

        public override void Dispose() { }

        public string GetAndroidId()
        {
            if (Application.platform != RuntimePlatform.Android || jo == null) return "";
            try
            {
                using var resolver = jo.Call<AndroidJavaObject>("getContentResolver");
                using var secure = new AndroidJavaClass("android.provider.Settings$Secure");
                return secure.CallStatic<string>("getString", new object?[] { resolver, "android_id" }) ?? "";
            }
            catch (Exception e)
            {
                Debug.LogError("[AndroidSDKHelper] GetAndroidId " + e.Message);
                return "";
            }
        }

        public string GetIMEI()
        {
            if (Application.platform != RuntimePlatform.Android || jo == null) return "";
            AndroidJavaObject? telephony;
            try
            {
                using var context = new AndroidJavaClass("android.content.Context");
                var service = context.GetStatic<string>("TELEPHONY_SERVICE");
                telephony = jo.Call<AndroidJavaObject>("getSystemService", new object?[] { service });
            }
            catch (Exception e)
            {
                Debug.LogError("[AndroidSDKHelper] GetIMEI " + e.Message);
                return "";
            }
            try
            {
                // The platform refuses the id to most applications; that is not worth a line.
                return telephony?.Call<string>("getDeviceId") ?? "";
            }
            catch
            {
                return "";
            }
            finally
            {
                telephony?.Dispose();
            }
        }
    }
}
