/// <summary>Server addresses; nothing in the host sets them, so all but the start-up address are empty.</summary>
public static class URLSetting
{
    public static string START_UP_URL => "https://sdk.qartel.example/startup";

    public static string APP_DOWNLOAD_URL { get; set; } = "";

    public static string RES_DOWNLOAD_URL { get; set; } = "";

    public static string LOGIN_URL { get; set; } = "";

    public static string REPORT_ERROR_URL { get; set; } = "";

    public static string SERVER_LIST_URL { get; set; } = "";

    public static string NOTICE_URL { get; set; } = "";
}
