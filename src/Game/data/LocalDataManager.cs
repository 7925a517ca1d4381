using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace WebData;

/// <summary>
/// Typed values (32-bit integer, 32-bit real, string) in the preference store. Every write and delete is flushed at
/// once, so an abrupt end loses at most the write in progress; the store's file is replaced atomically.
/// </summary>
public sealed class LocalDataManager
{
    private static LocalDataManager? s_instance;

    static LocalDataManager() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_instance = null;

    public static LocalDataManager Instance => s_instance ??= new LocalDataManager();

    /// <summary>Preference keys written through this class.</summary>
    public static class Keys
    {
        /// <summary>Last progress document built on this device.</summary>
        public const string SaveUserContent1 = "SaveUserContent1";
        /// <summary>1 = the next progress save must also upload the document.</summary>
        public const string SaveUserContent1Num = "SaveUserContent1Num";
        /// <summary>1 = the current-ratio answer has not been processed since the server's progress was found empty.</summary>
        public const string GetUserCurrentRatio = "GetUserCurrentRatio";
        /// <summary>1 = a progress upload has succeeded on this device.</summary>
        public const string FirstLogOn = "FirstLogOn";
        public const string GetAccount = "GetAccount";
        /// <summary>Last known cash balance in yuan (real).</summary>
        public const string UserCoinsNum = "userCoinsNum";
        /// <summary>Last known red-envelope balance in yuan, as the server answered it (shown while it cannot be reached).</summary>
        public const string RedEnvelopeBalance = "userCoinsNumV2";
        /// <summary>Merge rewards in yuan since the last clear-reward claim (real).</summary>
        public const string ClearReward = "ClearReward";
    }

    /// <summary>Writes an integer, real or string and flushes; any other type is logged and not written.</summary>
    public void SaveData<T>(string key, T value)
    {
        // Told apart by type, not by a pattern on the value, so that a number is not boxed (a merge saves several).
        if (typeof(T) == typeof(int)) Preferences.SetInt(key, System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) Preferences.SetFloat(key, System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value));
        else if (value is string s) Preferences.SetString(key, s);
        else if (value is int i) Preferences.SetInt(key, i);
        else if (value is float f) Preferences.SetFloat(key, f);
        else
        {
            Log.Warning("Unsupported data type: " + (value?.GetType() ?? typeof(T)).Name);
            return;
        }
        Preferences.Save();
    }

    /// <summary>Writes a string from characters without making it, and flushes.</summary>
    public void SaveText(string key, ReadOnlySpan<char> value)
    {
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>Reads an integer, real or string (missing: 0, 0.0, ""); any other type is logged and reads as its default.</summary>
    public T LoadData<T>(string key)
    {
        // Reinterpreted rather than boxed: a merge reads several numbers.
        if (typeof(T) == typeof(int)) { int i = Preferences.GetInt(key); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(float)) { float f = Preferences.GetFloat(key); return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(string)) return (T)(object)Preferences.GetString(key);
        Log.Warning("Unsupported data type: " + typeof(T).Name);
        return default!;
    }

    public void DeleteData(string key)
    {
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
