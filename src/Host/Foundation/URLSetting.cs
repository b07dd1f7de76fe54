/// <summary>Service addresses: the content-server roots set by the update check, and the error-report address.</summary>
public static class URLSetting
{
    public static string? SERVER_RESOURCE_URL { get; set; }
    public static string? SERVER_RESOURCE_URL_1 { get; set; }
    public static string? SERVER_RESOURCE_URL_2 { get; set; }
    public static string? PRERELEAE_SERVER_RESOURCE_URL { get; set; }
    public static string? SERVER_PROMOTION_URL { get; set; }
    public static string? APP_DOWNLOAD_URL { get; set; }
    public static string? LOGIN_URL { get; set; }
    public static string? REPORT_ERROR_URL { get; set; }
    public static string? SERVER_LIST_URL { get; set; }
    public static string? NOTICE_URL { get; set; }

    /// <summary>The start-up service's host (a setting); the path is fixed.</summary>
    public static string StartUpHost { get; set; } = "https://localhost";

    public static string START_UP_URL => StartUpHost.TrimEnd('/') + "/startup";

    /// <summary>No address known yet, as in a fresh process; the start-up host is a setting and stays.</summary>
    internal static void Reset()
    {
        SERVER_RESOURCE_URL = SERVER_RESOURCE_URL_1 = SERVER_RESOURCE_URL_2 = null;
        PRERELEAE_SERVER_RESOURCE_URL = SERVER_PROMOTION_URL = APP_DOWNLOAD_URL = null;
        LOGIN_URL = REPORT_ERROR_URL = SERVER_LIST_URL = NOTICE_URL = null;
    }
}
