using System.Buffers;
using System.Text.Json;
using VantorSDK;

/// <summary>
/// One analytics event: named parameters in insertion order, sent as the event name and a JSON list holding the one
/// parameter object, through the task, click or show call. After sending it is empty and can be filled again.
/// </summary>
/// <remarks>
/// The parameters are written as JSON as they are added, into a buffer the event keeps: the text the game's JSON
/// setup writes for that list ("[{\"compose_num\":12}]", "[{}]" without parameters), so that sending the event of
/// every merge makes no dictionary, no boxed number and no text.
/// </remarks>
public class MelvixEventObject
{
    public enum MelvixEventType { Task = 0, Click = 1, Show = 2 }


    public string content;
    public string action;
    public string page;
    public MelvixEventType eventType;

    // Room for the writer's first request (256 bytes) and any event's parameters, so that it never grows.
    private readonly ArrayBufferWriter<byte> _json = new(512);
    private Utf8JsonWriter? _writer;
    private int _count;

    public MelvixEventObject(MelvixEventType _eventType, string _page, string _action, string _content)
    {
        eventType = _eventType;
        page = _page;
        action = _action;
        content = _content;
    }

    /// <summary>Parameters added since the last sending.</summary>
    public int Count => _count;

    public void addString(string name, string value) => Open().WriteString(name, value);

    public void addInt(string name, int value) => Open().WriteNumber(name, value);

    public void addFloat(string name, float value) => Open().WriteNumber(name, value);

    /// <summary>Makes the writer ahead of the first parameter.</summary>
    internal void Prepare() => Writer();

    private Utf8JsonWriter Writer() =>
        _writer ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Encoder = JsonLenient.Options.Encoder, Indented = false, SkipValidation = true });

    private Utf8JsonWriter Open()
    {
        var w = Writer();
        if (_count++ == 0)
        {
            _json.ResetWrittenCount();
            w.Reset(_json);
            w.WriteStartArray();
            w.WriteStartObject();
        }
        return w;
    }

    /// <summary>The parameter list's JSON text; the event is empty again afterwards.</summary>
    internal ReadOnlySpan<byte> TakeProperties()
    {
        var w = _count == 0 ? Open() : _writer!;
        w.WriteEndObject();
        w.WriteEndArray();
        w.Flush();
        _count = 0;
        return _json.WrittenSpan;
    }

    public void SentEvent()
    {
        var type = eventType;
        var properties = TakeProperties();
        string typeName = type switch
        {
            MelvixEventType.Task => nameof(MelvixEventType.Task),
            MelvixEventType.Click => nameof(MelvixEventType.Click),
            MelvixEventType.Show => nameof(MelvixEventType.Show),
            _ => type.ToString(),
        };
        Quillane.Engine.Diagnostics.Log.Info($"SDK:eventName ===>{action} || eventType ==>{typeName}|| page ==>{page}|| content ==>{content}|| list ==>{properties}");
        AnalyticsManager.LogEvent(type, action, properties);
    }
}
