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
    private readonly MemoryStream _line = new();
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

    /// <summary>Appends one call. Each argument is a name and a value (string, number, boolean or null).</summary>
    public void Write(string service, string call, params (string name, object? value)[] args)
    {
        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line, s_writer))
        {
            w.WriteStartObject();
            _seq++;
            w.WriteString("time", _clock.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("distinct_id", _distinctId);
            w.WriteString("service", service);
            w.WriteString("call", call);
            foreach (var (name, value) in args) WriteValue(w, name, value);
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(_line.GetBuffer(), 0, (int)_line.Length);
            _failed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failed) Log.Error($"Analytics journal {_path} cannot be written: {ex.Message}");
            _failed = true;
        }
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
