using System.Text;
using System.Text.Json;
using Quillane.Engine.Content;
using Quillane.Engine.Diagnostics;

/// <summary>
/// Settings fixed at build time: addresses, identifiers and keys, read once from "settings.json" in the resource
/// folder (or beside the program). Every key can be overridden by an environment variable named "QUILLANE_" plus the
/// key in upper snake case, for example serverUrl by QUILLANE_SERVER_URL. A missing file or key reads as "" and is
/// logged, so a broken install fails its requests instead of crashing.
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

    private static Dictionary<string, string>? s_values;

    /// <summary>Where the settings were read from, or null when no file was found.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The value of a key: environment variable first, then the file, else "".</summary>
    public static string Get(string key)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariableFor(key));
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
