/// <summary>
/// Build-time settings. The addresses, identifiers and keys come from <see cref="Settings"/> (settings.json and its
/// environment overrides); the host may replace <see cref="formalUrl"/> before the first request, for example with
/// the embedded server's origin.
/// </summary>
public static class globalData
{
    /// <summary>The game server's base address, without a trailing slash; the transport appends the paths.</summary>
    public static string formalUrl = "";

    /// <summary>The application identifier sent as "pn".</summary>
    public static string applicationId = "";

    /// <summary>Origin of the identity-check service; the game server's when the setting is empty.</summary>
    public static string identityCheckUrl => NonEmpty(Settings.Get(Settings.IdentityCheckUrl), formalUrl).TrimEnd('/');
    public static string identityAppKey = "";
    public static string identityPackageName = "";

    /// <summary>A name and identity number that pass verification without the service; empty disables the shortcut.</summary>
    public static string testIdentityName = "";
    public static string testIdentityNumber = "";

    public static string crashReportingAppId = "";

    public static string clientVer = "";
    public static int allowMinVerGameJson;
    public static string lang = "";
    public static bool editorIsLocalRes;
    public static bool uimainTest;
    public static string wsqweb = "";
    public static string _webUrl = "";
    public static string _resUrl = "";
    public static string? _nowResUrl;
    public static int jvgVer;
    public static int HourNight;
    public static string webLogin = "";
    public static string webSaveSvg = "";
    public static string webGameDB = "";
    public static bool adShow;
    public static int AdRewardTime;
    public static string GameName = "";

    // Read at first use and again after an engine reset, which also reloads the settings file.
    static globalData()
    {
        Load();
        Quillane.Engine.Core.Runtime.ResetHooks += Load;
    }

    /// <summary>Every setting back to its value from <see cref="Settings"/> or its built-in default.</summary>
    private static void Load()
    {
        formalUrl = Settings.Get(Settings.ServerUrl).TrimEnd('/');
        applicationId = Settings.Get(Settings.ApplicationId);
        identityAppKey = Settings.Get(Settings.IdentityAppKey);
        identityPackageName = NonEmpty(Settings.Get(Settings.IdentityPackageName), Settings.Get(Settings.ApplicationId));
        testIdentityName = Settings.Get(Settings.TestIdentityName);
        testIdentityNumber = Settings.Get(Settings.TestIdentityNumber);
        crashReportingAppId = Settings.Get(Settings.CrashReportingAppId);
        clientVer = "1.1.1";
        allowMinVerGameJson = 1;
        lang = "zh";
        editorIsLocalRes = false;
        uimainTest = true;
        wsqweb = Settings.Get(Settings.DevServerUrl);
        _webUrl = Settings.Get(Settings.DevWebUrl);
        _resUrl = Settings.Get(Settings.ResourceUrl).TrimEnd('/');
        _nowResUrl = null;
        jvgVer = 2;
        HourNight = 0;
        webLogin = "/api/wechat";
        webSaveSvg = "/user/data";
        webGameDB = "/api/db";
        adShow = true;
        AdRewardTime = 10;
        GameName = "Quillane";
    }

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
