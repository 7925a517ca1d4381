using System.Security.Cryptography;
using System.Text.Json;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Native;

/// <summary>
/// The identifiers a device keeps for its lifetime, made once and stored in "device.json" in the data folder: the
/// device id, the analytics distinct id of this installation and the attribution id. They are random and unique
/// per installation (never drawn from the game's seeded generator, which repeats by design). An unreadable file is
/// moved aside and logged, and fresh identifiers are made.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device.json";

    public string DeviceId { get; private set; } = "";
    public string DistinctId { get; private set; } = "";
    public string AttributionId { get; private set; } = "";

    private sealed class Stored
    {
        public string deviceId = "";
        public string distinctId = "";
        public string attributionId = "";
    }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Reads the identifiers of the data folder, making and saving any that are missing.</summary>
    public static DeviceIdentity LoadOrCreate(string folder)
    {
        var path = PathIn(folder);
        Stored? stored = null;
        if (File.Exists(path))
        {
            try
            {
                stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true });
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                var aside = AtomicFile.MoveAside(path);
                Log.Error($"Device identity {path} cannot be read ({ex.Message}); moved to {aside} and made anew");
            }
        }
        stored ??= new Stored();
        bool changed = false;
        if (!IsHex(stored.deviceId, 16)) { stored.deviceId = Hex(8); changed = true; }
        if (!IsHex(stored.distinctId, 32)) { stored.distinctId = Hex(16); changed = true; }
        if (!IsHex(stored.attributionId, 32)) { stored.attributionId = Hex(16); changed = true; }
        if (changed)
        {
            Directory.CreateDirectory(folder);
            if (!AtomicFile.TryWriteText(path, JsonSerializer.Serialize(stored, new JsonSerializerOptions { IncludeFields = true })))
                Log.Error($"Device identity {path} cannot be written; the identifiers last for this run only");
        }
        return new DeviceIdentity { DeviceId = stored.deviceId, DistinctId = stored.distinctId, AttributionId = stored.attributionId };
    }

    private static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private static bool IsHex(string? s, int length)
    {
        if (s == null || s.Length != length) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
