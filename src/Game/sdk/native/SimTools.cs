using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;
using static Quillane.Game.Native.NativeArgs;

namespace Quillane.Game.Native;

/// <summary>
/// The device tools class: identifiers, version, manifest values, class checks, vibration (a short shake of the
/// window), the device's own clipboard, toasts, permissions. Sharing, stores and downloads only log: the desktop
/// device has none, and it never fetches or installs anything.
/// </summary>
public sealed class SimTools : INativeTarget
{
    private readonly NativeDevice _device;

    public SimTools(NativeDevice device) => _device = device;

    /// <summary>Durations passed to "vibrator", in milliseconds, latest last (bounded).</summary>
    public List<long> Vibrations { get; } = new(VibrationsKept);

    // Room for all from the start: the list does not grow at the first merges of play.
    private const int VibrationsKept = 64;

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "init": return null;
            case "getDeviceId": return _device.Identity.DeviceId;
            case "getIMEI": return "";
            case "getPackageName": return Settings.Get(Settings.ApplicationId);
            case "getVersionName": return NativeDevice.VersionName;
            case "getVersionCode": return NativeDevice.VersionCode;
            case "getSystemCountry": return "CN";
            case "getSystemLanguage": return "zh";
            case "readValueFromManifestToString": return null; // no manifest value is set on this device
#if DEBUG
            case "readValueFromManifestForDebugModel": return true;
#else
            case "readValueFromManifestForDebugModel": return false;
#endif
            case "checkClass": return NativeBridge.HasClass(Str(args, 0));
            case "vibrator":
                Vibrate(Long(args, 0));
                return null;
            case "copyStringToClipboard":
                _device.Clipboard = Str(args, 0);
                DeviceOverlay.Toast("已复制");
                return null;
            case "showToast":
                DeviceOverlay.Toast(Str(args, 1));
                return null;
            case "showGDPR":
                _device.Activity.showAgreeDialog();
                return null;
            case "checkPermission": return IsLocation(Str(args, 0)) && _device.LocationGranted;
            case "requestPermission":
                if (IsLocation(Str(args, 1))) _device.Activity.showLocationDialog();
                else Log.Info($"SimTools: permission {Str(args, 1)} is not asked on this device");
                return null;
            case "isAppInstall": return false;
            case "shareInstagram":
            case "shareNative":
            case "saveToAlbum":
                Log.Info($"SimTools: {method} is not available on this device");
                NativeBridge.SendMessage(Str(args, 0), Str(args, 1), "unsupported");
                return null;
            case "copyFile":
                CopyFile(Str(args, 0), Str(args, 1));
                return null;
            case "registerDownloadApk":
            case "downloadApk":
            case "openChinaShop":
            case "jumpToCommentCN":
            case "jumpToCommentGP":
                Log.Info($"SimTools: {method} does nothing on this device");
                return null;
            default: throw new MissingMethodException(method);
        }
    }

    private static bool IsLocation(string permission) => permission.Contains("LOCATION", StringComparison.OrdinalIgnoreCase);

    private void Vibrate(long ms)
    {
        if (Vibrations.Count == VibrationsKept) Vibrations.RemoveAt(0);
        Vibrations.Add(ms);
        if (ms > 0) DeviceOverlay.Shake(ms / 1000f);
    }

    // Both paths must lie in the data folder: the caller's text never reaches other files.
    private void CopyFile(string from, string to)
    {
        var root = Path.GetFullPath(_device.Folder) + Path.DirectorySeparatorChar;
        string a, b;
        try
        {
            a = Path.GetFullPath(Path.Combine(_device.Folder, from));
            b = Path.GetFullPath(Path.Combine(_device.Folder, to));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"SimTools: copyFile refused, bad path: {ex.Message}");
            return;
        }
        if (!a.StartsWith(root, StringComparison.Ordinal) || !b.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("SimTools: copyFile refused, both files must be in the data folder");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(b)!);
            File.Copy(a, b, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SimTools: copyFile failed: {ex.Message}");
        }
    }
}
