using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Storage;

/// <summary>
/// Typed key-value storage kept in one JSON file. Integers, reals and strings live in separate tables, so a key
/// written as an integer reads as 0.0 when asked for a real. Missing keys read as 0, 0.0 and "".
/// <see cref="Save"/> writes a temporary file, flushes it to disk and renames it over the old one, so a crash leaves
/// either the old or the new file, never a torn one. A file that cannot be read is moved aside and reported; the store
/// then starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, StringValue> _strings = new();

    // A string value, kept as a string or as characters set without one (a document saved on every merge); the
    // string is made from the characters when someone reads it.
    private sealed class StringValue
    {
        public string? Text;
        public char[] Chars = Array.Empty<char>();
        public int Length;

        public string Get() => Text ??= new string(Chars, 0, Length);

        public ReadOnlySpan<char> Span => Text != null ? Text.AsSpan() : Chars.AsSpan(0, Length);
    }
    private bool _dirty;
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <param name="filePath">The store's file.</param>
    /// <param name="ownerOnly">Write the file readable by its owner alone (on Unix): for stores that hold credentials.</param>
    public PreferenceStore(string filePath, bool ownerOnly = false)
    {
        FilePath = filePath;
        OwnerOnly = ownerOnly;
        Load();
    }

    /// <summary>The file the store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Whether the file is written readable by its owner alone.</summary>
    public bool OwnerOnly { get; }

    /// <summary>Where the last unreadable file was moved, if any.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>The real under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v.Get() : defaultValue;

    /// <summary>Sets the integer under <paramref name="key"/>; kept in memory until Save.</summary>
    public void SetInt(string key, int value) { _ints[key] = value; _dirty = true; }
    /// <summary>Stores a real; NaN and infinities cannot be written to the file, so they are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preferences: {key} = {value} refused, only finite reals are stored");
            return;
        }
        _floats[key] = value;
        _dirty = true;
    }
    /// <summary>Sets the string under <paramref name="key"/>; kept in memory until Save.</summary>
    public void SetString(string key, string value)
    {
        if (!_strings.TryGetValue(key, out var v)) _strings[key] = v = new StringValue();
        v.Text = value ?? "";
        _dirty = true;
    }

    /// <summary>Sets a string from characters, making no string: the store keeps them in a buffer of the key's own.</summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        if (!_strings.TryGetValue(key, out var v)) _strings[key] = v = new StringValue();
        if (v.Text == null && value.SequenceEqual(v.Chars.AsSpan(0, v.Length))) { _dirty = true; return; }
        if (v.Chars.Length < value.Length) v.Chars = new char[Math.Max(value.Length, v.Chars.Length * 2)];
        value.CopyTo(v.Chars);
        v.Length = value.Length;
        v.Text = null;
        _dirty = true;
    }

    /// <summary>True when any of the three kinds has <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/> from all three kinds.</summary>
    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last save. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (!_dirty) return;
        ReadOnlySpan<byte> bytes;
        try { bytes = Serialize(); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Preferences cannot be written ({ex.Message}); the file on disk is unchanged");
            return;
        }
        if (AtomicFile.TryWrite(FilePath, bytes, OwnerOnly)) _dirty = false;
    }

    // The file's text, {"int":{…},"float":{…},"string":{…}}, written into a buffer the store keeps: a save made on
    // every merge builds no document and no string.
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;

    internal ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = s_json.Encoder, Indented = false });
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteStartObject("int");
        foreach (var (k, v) in _ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("float");
        foreach (var (k, v) in _floats) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (var (k, v) in _strings) w.WriteString(k, v.Span);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("top level is not an object");
            if (root["int"] is JsonObject ints) foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats)
                {
                    float f = v!.GetValue<float>();
                    // Out of range for a float (1e300 reads as infinity): a file this store never writes.
                    if (!float.IsFinite(f)) throw new FormatException($"real {k} is out of range");
                    _floats[k] = f;
                }
            if (root["string"] is JsonObject strings) foreach (var (k, v) in strings) _strings[k] = new StringValue { Text = v!.GetValue<string>() };
        }
        // Any fault in reading or interpreting the file (duplicate keys surface as ArgumentException, a locked file
        // as UnauthorizedAccessException) means the same thing here: start empty and keep the file for diagnosis.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            QuarantinedPath = AtomicFile.MoveAside(FilePath);
            Log.Error($"Preferences file {FilePath} is unreadable ({ex.Message}); moved to {QuarantinedPath}, starting empty");
        }
    }
}

/// <summary>
/// The process-wide preference store, opened by the host in the data folder ("prefs.json"). Games keep login tokens
/// and keys in it, so its file is readable by its owner alone.
/// </summary>
public static class Preferences
{
    private static PreferenceStore? s_store;

    /// <summary>The process's store; by default prefs.json in the data folder.</summary>
    public static PreferenceStore Store
    {
        get => s_store ??= new PreferenceStore(System.IO.Path.Combine(DataFolder.Path, "prefs.json"), ownerOnly: true);
        set => s_store = value;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>The real under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Sets the integer under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Sets the real under <paramref name="key"/>.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Sets the string under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Sets a string from characters, making no string (see <see cref="PreferenceStore.SetString(string, ReadOnlySpan{char})"/>).</summary>
    public static void SetString(string key, ReadOnlySpan<char> value) => Store.SetString(key, value);
    /// <summary>True when <paramref name="key"/> is set.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the store to its file atomically.</summary>
    public static void Save() => Store.Save();
}
