using Engine;

/// <summary>
/// The "fcm_type_" + message type preferences that cloud messaging and opened push notifications append to and the
/// scripts read and clear: entries joined by "&amp;&amp;".
/// </summary>
internal static class FcmTypePreference
{
    public const string KeyPrefix = "fcm_type_";

    /// <summary>Appends <paramref name="msgData"/> under the type's key; an empty type or empty data writes nothing.</summary>
    public static bool Append(string? msgType, string? msgData)
    {
        if (string.IsNullOrEmpty(msgType) || string.IsNullOrEmpty(msgData)) return false;
        var key = KeyPrefix + msgType;
        var stored = PlayerPrefs.GetString(key, "");
        PlayerPrefs.SetString(key, string.IsNullOrEmpty(stored) ? msgData : stored + "&&" + msgData);
        return true;
    }
}
