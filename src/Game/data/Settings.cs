using System.Text;
using System.Text.Json;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

/// <summary>
/// Settings fixed at build time: addresses, identifiers and keys, read once from "settings.json" in the resource
/// folder (or beside the program). Every key can be overridden by an environment variable named "QUILLANE_" plus the
/// key in upper snake case, for example serverUrl by QUILLANE_SERVER_URL. A missing file or key reads as "" and is
/// logged, so a broken install fails its requests instead of crashing.
/// <list type="table">
/// <item><term>serverUrl (QUILLANE_SERVER_URL)</term><description>game server origin, read as <see cref="globalData.formalUrl"/> until the program names its server (the one it hosts, or "--server URL")</description></item>
/// <item><term>applicationId (QUILLANE_APPLICATION_ID)</term><description>the "pn" the server knows the game by</description></item>
/// <item><term>resourceUrl (QUILLANE_RESOURCE_URL)</term><description>remote configuration and resource downloads</description></item>
/// <item><term>devServerUrl, devWebUrl (QUILLANE_DEV_SERVER_URL, QUILLANE_DEV_WEB_URL)</term><description>development servers</description></item>
/// <item><term>policyUrl, termsUrl (QUILLANE_POLICY_URL, QUILLANE_TERMS_URL)</term><description>privacy policy and terms pages</description></item>
/// <item><term>identityCheckUrl (QUILLANE_IDENTITY_CHECK_URL)</term><description>identity-check origin; empty = the game server</description></item>
/// <item><term>identityAppKey, identityPackageName (QUILLANE_IDENTITY_APP_KEY, QUILLANE_IDENTITY_PACKAGE_NAME)</term><description>identity-check signature inputs</description></item>
/// <item><term>testIdentityName, testIdentityNumber (QUILLANE_TEST_IDENTITY_NAME, QUILLANE_TEST_IDENTITY_NUMBER)</term><description>test identity; empty disables it</description></item>
/// <item><term>crashReportingAppId (QUILLANE_CRASH_REPORTING_APP_ID)</term><description>crash reporter id</description></item>
/// <item><term>developmentLoginSecret (QUILLANE_DEVELOPMENT_LOGIN_SECRET)</term><description>key of the development login codes</description></item>
/// <item><term>indulgeStatus (QUILLANE_INDULGE_STATUS)</term><description>the hosted server's real-name status: "1" = verification on; empty = the server's default (off)</description></item>
/// <item><term>adLoadSeconds, adLoadFailRate, adEcpmRange, adVideoSeconds (QUILLANE_AD_LOAD_SECONDS, …)</term><description>the simulated adverts: load time range, share of failed loads, eCPM range, video length</description></item>
/// <item><term>adSdkSecret (QUILLANE_AD_SDK_SECRET)</term><description>key of the simulated advert SDK's transaction signatures; the game server's advert secret</description></item>
/// </list>
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "QUILLANE_";

    /// <summary>Game server origin without a trailing slash.</summary>
    public const string ServerUrl = "serverUrl";
    /// <summary>The application identifier the server knows this game by (sent as "pn").</summary>
    public const string ApplicationId = "applicationId";
    /// <summary>Base address of remote configuration and resource downloads.</summary>
    public const string ResourceUrl = "resourceUrl";
    /// <summary>A development server on the local network.</summary>
    public const string DevServerUrl = "devServerUrl";
    /// <summary>Another development server on the local network.</summary>
    public const string DevWebUrl = "devWebUrl";
    public const string PolicyUrl = "policyUrl";
    public const string TermsUrl = "termsUrl";
    /// <summary>Origin of the identity-check service; empty means the game server serves it.</summary>
    public const string IdentityCheckUrl = "identityCheckUrl";
    public const string IdentityAppKey = "identityAppKey";
    public const string IdentityPackageName = "identityPackageName";
    public const string TestIdentityName = "testIdentityName";
    public const string TestIdentityNumber = "testIdentityNumber";
    public const string CrashReportingAppId = "crashReportingAppId";
    /// <summary>Key of the simulated device SDK's login codes; the embedded server's development authoriser checks them with it.</summary>
    public const string DevelopmentLoginSecret = "developmentLoginSecret";
    /// <summary>Real-name status the hosted server answers; empty leaves the server's default.</summary>
    public const string IndulgeStatus = "indulgeStatus";
    /// <summary>Signs the simulated advert transactions; must equal the game server's advert secret.</summary>
    public const string AdSdkSecret = "adSdkSecret";

    /// <summary>Seconds the simulated phone's clock is off from the true time (to try a moved clock); "0" normally.</summary>
    public const string DeviceClockOffsetSeconds = "deviceClockOffsetSeconds";

    private static Dictionary<string, string>? s_values;

    // The variable names of the named settings, made once: a setting read during play (the advert secret) makes none.
    private static readonly Dictionary<string, string> s_variables = MakeVariableNames(
        ServerUrl, ApplicationId, ResourceUrl, DevServerUrl, DevWebUrl, PolicyUrl, TermsUrl, IdentityCheckUrl, IdentityAppKey,
        IdentityPackageName, TestIdentityName, TestIdentityNumber, CrashReportingAppId, DevelopmentLoginSecret, IndulgeStatus,
        AdSdkSecret, DeviceClockOffsetSeconds);

    private static Dictionary<string, string> MakeVariableNames(params string[] keys)
    {
        var names = new Dictionary<string, string>(keys.Length, StringComparer.Ordinal);
        foreach (var k in keys) names[k] = EnvironmentVariableFor(k);
        return names;
    }

    // An engine reset may move the resource folder: read the file again on next use.
    static Settings() => Runtime.ResetHooks += Reload;

    /// <summary>Where the settings were read from, or null when no file was found.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The value of a key: environment variable first, then the file, else "".</summary>
    public static string Get(string key)
    {
        var env = Environment.GetEnvironmentVariable(s_variables.TryGetValue(key, out var name) ? name : EnvironmentVariableFor(key));
        if (!string.IsNullOrEmpty(env)) return env;
        var values = s_values ??= Load();
        if (values.TryGetValue(key, out var v)) return v;
        Log.Once(LogLevel.Warning, "setting:" + key, $"Setting {key} is not set; using an empty value");
        return "";
    }

    /// <summary>"serverUrl" → "QUILLANE_SERVER_URL".</summary>
    public static string EnvironmentVariableFor(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Forgets the loaded file so the next read loads it again (tests, or after moving the resource folder).</summary>
    public static void Reload()
    {
        s_values = null;
        FilePath = null;
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in new[] { Resources.RootFolder, AppContext.BaseDirectory })
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
                FilePath = path;
                return values;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {path} cannot be read: {ex.Message}");
            }
        }
        Log.Error($"No readable {FileName} in {Resources.RootFolder} or {AppContext.BaseDirectory}; settings are empty");
        return values;
    }
}
