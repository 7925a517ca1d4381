using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Native;

/// <summary>
/// Where the device's analytics and attribution calls end up: one JSON object per line in "analytics.jsonl" in the
/// data folder, appended and flushed at once so that a crash loses nothing already sent. A line holds the time (UTC), the installation's distinct id, which service took the call ("analytics" or
/// "attribution"), the call's name and its arguments; an argument that is JSON text is embedded as JSON.
/// </summary>
public sealed class AnalyticsJournal
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string _path;
    private readonly string _distinctId;
    private readonly TimeProvider _clock;
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;
    private long _seq;
    private bool _failed;

    public AnalyticsJournal(string folder, string distinctId, TimeProvider clock)
    {
        _path = Path.Combine(folder, FileName);
        _distinctId = distinctId;
        _clock = clock;
    }

    public string FilePath => _path;

    /// <summary>Lines written by this run.</summary>
    public long Count => _seq;

    /// <summary>Appends a call of one argument, as <see cref="Write(string, string, (string, object?)[])"/> does, without its array.</summary>
    public void Write(string service, string call, (string name, object? value) arg)
    {
        var w = Begin(service, call);
        WriteValue(w, arg.name, arg.value);
        End(w);
    }

    /// <summary>Appends one call. Each argument is a name and a value (string, number, boolean or null).</summary>
    public void Write(string service, string call, params (string name, object? value)[] args)
    {
        var w = Begin(service, call);
        foreach (var (name, value) in args) WriteValue(w, name, value);
        End(w);
    }

    /// <summary>
    /// Appends an event call with its properties already JSON (UTF-8): the same line as
    /// <c>Write(service, call, ("event", eventName), ("properties", text))</c> for that compact text, written straight
    /// from the bytes into the journal's kept buffer (an event per merge makes no text, no document, no stream).
    /// </summary>
    public void WriteEvent(string service, string call, string eventName, ReadOnlySpan<byte> propertiesJson)
    {
        var w = Begin(service, call);
        w.WriteString("event", eventName);
        w.WritePropertyName("properties");
        // As the general call does with a text: embedded when it is JSON (token by token, so that strings come out
        // escaped as the parsed document would write them), else kept as a string.
        if (LooksLikeJson(propertiesJson) && IsJson(propertiesJson)) CopyJson(propertiesJson, w);
        else w.WriteStringValue(propertiesJson);
        End(w);
    }

    private Utf8JsonWriter Begin(string service, string call)
    {
        _line.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_line, s_writer);
        w.Reset(_line);
        w.WriteStartObject();
        _seq++;
        Span<char> time = stackalloc char[32];
        _clock.GetUtcNow().TryFormat(time, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString("time", time[..n]);
        w.WriteString("distinct_id", _distinctId);
        w.WriteString("service", service);
        w.WriteString("call", call);
        return w;
    }

    private void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        try
        {
            // Opened for each line, so that nothing holds the file between calls; the handle object the runtime
            // makes for it counts as the runtime library's allocation.
            Microsoft.Win32.SafeHandles.SafeFileHandle f;
            LibraryAllocations.Enter();
            try { f = File.OpenHandle(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite); }
            finally { LibraryAllocations.Exit(); }
            using (f) RandomAccess.Write(f, _line.WrittenSpan, RandomAccess.GetLength(f));
            _failed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failed) Log.Error($"Analytics journal {_path} cannot be written: {ex.Message}");
            _failed = true;
        }
    }

    private byte[] _unescaped = new byte[256];

    private void CopyJson(ReadOnlySpan<byte> json, Utf8JsonWriter w)
    {
        var r = new Utf8JsonReader(json);
        while (r.Read())
        {
            switch (r.TokenType)
            {
                case JsonTokenType.StartObject: w.WriteStartObject(); break;
                case JsonTokenType.EndObject: w.WriteEndObject(); break;
                case JsonTokenType.StartArray: w.WriteStartArray(); break;
                case JsonTokenType.EndArray: w.WriteEndArray(); break;
                case JsonTokenType.PropertyName: w.WritePropertyName(Unescaped(ref r)); break;
                case JsonTokenType.String: w.WriteStringValue(Unescaped(ref r)); break;
                case JsonTokenType.Number: w.WriteRawValue(r.ValueSpan, skipInputValidation: true); break;
                case JsonTokenType.True: w.WriteBooleanValue(true); break;
                case JsonTokenType.False: w.WriteBooleanValue(false); break;
                case JsonTokenType.Null: w.WriteNullValue(); break;
            }
        }
    }

    private ReadOnlySpan<byte> Unescaped(ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped) return r.ValueSpan;
        if (_unescaped.Length < r.ValueSpan.Length) _unescaped = new byte[Math.Max(r.ValueSpan.Length, _unescaped.Length * 2)];
        int n = r.CopyString(_unescaped);
        return _unescaped.AsSpan(0, n);
    }

    private static bool IsJson(ReadOnlySpan<byte> s)
    {
        var reader = new Utf8JsonReader(s);
        try
        {
            while (reader.Read()) { }
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static bool LooksLikeJson(ReadOnlySpan<byte> s)
    {
        int i = 0;
        while (i < s.Length && (s[i] == (byte)' ' || s[i] == (byte)'\t' || s[i] == (byte)'\r' || s[i] == (byte)'\n')) i++;
        return i < s.Length && (s[i] == (byte)'{' || s[i] == (byte)'[');
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f: w.WriteNumber(name, f); break;
            case double d: w.WriteNumber(name, d); break;
            case string s when LooksLikeJson(s) && TryParse(s, out var doc):
                using (doc)
                {
                    w.WritePropertyName(name);
                    doc!.RootElement.WriteTo(w);
                }
                break;
            default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private static bool LooksLikeJson(string s)
    {
        var t = s.AsSpan().TrimStart();
        return t.Length > 0 && (t[0] == '{' || t[0] == '[');
    }

    private static bool TryParse(string s, out JsonDocument? doc)
    {
        try { doc = JsonDocument.Parse(s); return true; }
        catch (JsonException) { doc = null; return false; }
    }

    /// <summary>Every line of a journal file (tests and tools).</summary>
    public static IEnumerable<string> ReadLines(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return File.Exists(path) ? File.ReadLines(path, Encoding.UTF8) : Array.Empty<string>();
    }
}
