using Engine;
using Engine.Web;

/// <summary>One request of <see cref="SimpleHttp"/>: where, how, what, how long, and who hears the end.</summary>
public class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;

    /// <summary>Sent as request headers.</summary>
    public Dictionary<string, string>? formData;

    /// <summary>The body of a POST.</summary>
    public byte[]? byteData;

    /// <summary>Seconds of unscaled time before the request is given up.</summary>
    public float timeOut = 10f;

    /// <summary>Called once: with the finished request (released right after), or with none on a time-out or refusal.</summary>
    public Action<UnityWebRequest?>? callbackDel;
}
