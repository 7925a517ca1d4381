using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Native;

/// <summary>
/// The WeChat identities this device knows ("wechat.json" in the data folder) and the authorisation codes it issues
/// for them. A code is openid + "." + issued-at (Unix seconds) + "." + the lower-case hex HMAC-SHA256 of the first two
/// parts under the development secret (the setting "developmentLoginSecret"), the format the game server's
/// development authoriser accepts. Codes are unique: two codes for one identity never share a second.
/// </summary>
public sealed class WeChatAccounts
{
    public const string FileName = "wechat.json";

    public sealed class Account
    {
        public string openid = "";
        public string nickname = "";
    }

    private sealed class Stored
    {
        public List<Account> accounts = new();
        public string last = "";
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _path;
    private readonly Stored _stored;
    private readonly Dictionary<string, long> _lastIssued = new(StringComparer.Ordinal);

    private WeChatAccounts(string path, Stored stored)
    {
        _path = path;
        _stored = stored;
    }

    public IReadOnlyList<Account> Accounts => _stored.accounts;

    /// <summary>The openid chosen last time, or "".</summary>
    public string LastUsed => _stored.last;

    public static WeChatAccounts Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored = null;
        if (File.Exists(path))
        {
            try { stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), s_json); }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                var aside = AtomicFile.MoveAside(path);
                Log.Error($"WeChat identities {path} cannot be read ({ex.Message}); moved to {aside}");
            }
        }
        stored ??= new Stored();
        stored.accounts.RemoveAll(a => a == null || !IsOpenId(a.openid));
        return new WeChatAccounts(path, stored);
    }

    /// <summary>A new identity with a random openid and a nickname, saved at once.</summary>
    public Account Create(string? nickname = null)
    {
        var id = "o" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var account = new Account
        {
            openid = id,
            nickname = string.IsNullOrWhiteSpace(nickname) ? "微信用户" + id.Substring(id.Length - 4).ToUpperInvariant() : nickname.Trim(),
        };
        _stored.accounts.Add(account);
        Save();
        return account;
    }

    /// <summary>The authorisation code for <paramref name="openid"/> at <paramref name="now"/>, remembered as the last choice.</summary>
    public string IssueCode(string openid, DateTimeOffset now, string secret)
    {
        long issued = now.ToUnixTimeSeconds();
        // The server takes each code once; a second code in the same second gets the next second.
        if (_lastIssued.TryGetValue(openid, out var prev) && issued <= prev) issued = prev + 1;
        _lastIssued[openid] = issued;
        if (_stored.last != openid)
        {
            _stored.last = openid;
            Save();
        }
        return MakeCode(openid, issued, secret);
    }

    public static string MakeCode(string openid, long issuedAt, string secret)
    {
        var payload = openid + "." + issuedAt.ToString(CultureInfo.InvariantCulture);
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(payload));
        return payload + "." + Convert.ToHexStringLower(mac);
    }

    private static bool IsOpenId(string? s) => !string.IsNullOrEmpty(s) && s.Length <= 64 && s.IndexOf('.') < 0 && s.IndexOf(';') < 0;

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (!AtomicFile.TryWriteText(_path, JsonSerializer.Serialize(_stored, s_json)))
            Log.Error($"WeChat identities {_path} cannot be written");
    }
}
