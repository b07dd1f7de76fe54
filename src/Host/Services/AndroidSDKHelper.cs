/*
 * Bridges game code to the Android activity through Java object wrappers. Init stores the activity
 * in jo and the other methods call through that field, so Init has to run first. While jo is null,
 * FuncCall does nothing, the id getters return an empty string and OpenApp throws. Java failures
 * are treated per method: FuncCall hides them, Init and GetAndroidId log them, and OpenApp passes
 * them on.
 */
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
            // On other platforms jc and jo stay null, which is the state the other methods test
            // for.
            if (Application.platform != RuntimePlatform.Android) return;
            try
            {
                jc = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
                jo = jc.GetStatic<AndroidJavaObject>("currentActivity");
            }
            catch (Exception e)
            {
                // When the lookup fails jo is left unset, so later calls behave as they do off
                // Android.
                Debug.LogError("[AndroidSDKHelper] Init " + e.Message);
            }
        }

        public override void Dispose() { }

        /// <summary>Calls the activity's method with <paramref name="param"/>; failures are swallowed.</summary>
        public void FuncCall(string methodName, List<object?>? param)
        {
            if (jo == null) return;
            try
            {
                // List order becomes Java argument order; a null list calls the method with no
                // arguments.
                jo.Call(methodName, (param ?? new List<object?>()).ToArray());
            }
            catch
            {
                // Fire and forget, as the platform side expects.
            }
        }

        /// <summary>
        /// Opens the installed application <paramref name="packageName"/> on <paramref name="urlScheme"/>; false when it is not
        /// installed. Java failures reach the caller.
        /// </summary>
        public bool OpenApp(string packageName, string urlScheme)
        {
            // Throws instead of returning false, because false already means the application is
            // not installed.
            if (jo == null) throw new InvalidOperationException("OpenApp needs the Android activity");
            using var pm = jo.Call<AndroidJavaObject>("getPackageManager");
            // This intent only tests for the package; the one that is started is built below.
            using var launch = pm.Call<AndroidJavaObject?>("getLaunchIntentForPackage", new object?[] { packageName });
            if (launch == null) return false;
            using var intentClass = new AndroidJavaClass("android.content.Intent");
            using var intent = new AndroidJavaObject("android.content.Intent");
            using var uriClass = new AndroidJavaClass("android.net.Uri");
            // Intent setters return the same Java intent in another wrapper, which is disposed at
            // once while intent stays usable.
            intent.Call<AndroidJavaObject>("setAction", new object?[] { intentClass.GetStatic<string>("ACTION_VIEW") })?.Dispose();
            using var uri = uriClass.CallStatic<AndroidJavaObject>("parse", new object?[] { urlScheme });
            intent.Call<AndroidJavaObject>("setData", new object?[] { uri })?.Dispose();
            // Ties the view action to this package, so another application handling the same
            // scheme is not opened instead.
            intent.Call<AndroidJavaObject>("setPackage", new object?[] { packageName })?.Dispose();
            jo.Call("startActivity", new object?[] { intent });
            return true;
        }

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
                // Assigned to a variable declared outside the using scope, so the service outlives
                // context and is released in the finally below.
                telephony = jo.Call<AndroidJavaObject>("getSystemService", new object?[] { service });
            }
            catch (Exception e)
            {
                Debug.LogError("[AndroidSDKHelper] GetIMEI " + e.Message);
                return "";
            }
            // Kept apart from the lookup above, whose failures are logged, so a refused id returns
            // an empty string silently.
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
