/// <summary>
/// Build-time settings. The addresses, identifiers and keys come from <see cref="Settings"/> (settings.json and its
/// environment overrides); the host may replace <see cref="formalUrl"/> before the first request, for example with
/// the embedded server's origin.
/// </summary>
public static class globalData
{
    /// <summary>The game server's base address, without a trailing slash; the transport appends the paths.</summary>
    public static string formalUrl = Settings.Get(Settings.ServerUrl).TrimEnd('/');

    /// <summary>The application identifier sent as "pn".</summary>
    public static string applicationId = Settings.Get(Settings.ApplicationId);

    /// <summary>Origin of the identity-check service; the game server's when the setting is empty.</summary>
    public static string identityCheckUrl => NonEmpty(Settings.Get(Settings.IdentityCheckUrl), formalUrl).TrimEnd('/');
    public static string identityAppKey = Settings.Get(Settings.IdentityAppKey);
    public static string identityPackageName = NonEmpty(Settings.Get(Settings.IdentityPackageName), Settings.Get(Settings.ApplicationId));

    /// <summary>A name and identity number that pass verification without the service; empty disables the shortcut.</summary>
    public static string testIdentityName = Settings.Get(Settings.TestIdentityName);
    public static string testIdentityNumber = Settings.Get(Settings.TestIdentityNumber);

    public static string crashReportingAppId = Settings.Get(Settings.CrashReportingAppId);

    public static string clientVer = "1.1.1";
    public static int allowMinVerGameJson = 1;
    public static string lang = "zh";
    public static bool editorIsLocalRes;
    public static bool uimainTest = true;
    public static string wsqweb = Settings.Get(Settings.DevServerUrl);
    public static string _webUrl = Settings.Get(Settings.DevWebUrl);
    public static string _resUrl = Settings.Get(Settings.ResourceUrl).TrimEnd('/');
    public static string? _nowResUrl;
    public static int jvgVer = 2;
    public static int HourNight;
    public static string webLogin = "/api/wechat";
    public static string webSaveSvg = "/user/data";
    public static string webGameDB = "/api/db";
    public static bool adShow = true;
    public static int AdRewardTime = 10;
    public static string GameName = "Quillane";

    public static string defaultResUrl => _resUrl;
    public static string? resUrl => _nowResUrl;
    public static string webUrl => _webUrl;
    public static string Policyurl => Settings.Get(Settings.PolicyUrl);
    public static string Termurl => Settings.Get(Settings.TermsUrl);
    public static string ResForder => "android";

    /// <summary>The resource address for a system language: url + "/en" + the language code without its first two characters.</summary>
    public static void setResUrl(string url, string lan_sys)
    {
        var tail = lan_sys is { Length: > 2 } ? lan_sys[2..] : "";
        _nowResUrl = url + "/en" + tail;
    }

    public static void setWebUrl(string url) => _webUrl = url;

    private static string NonEmpty(string a, string b) => string.IsNullOrEmpty(a) ? b : a;
}
