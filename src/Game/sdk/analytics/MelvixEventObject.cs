using System.Collections;
using VantorSDK;

/// <summary>
/// One analytics event: named parameters in insertion order, sent as the event name and a JSON list holding the one
/// parameter object, through the task, click or show call. After sending it is empty and can be filled again.
/// </summary>
public class MelvixEventObject
{
    public enum MelvixEventType { Task = 0, Click = 1, Show = 2 }

    public string content;
    public OrderedDictionary<string, object> eventDics = new();
    public ArrayList list = new();
    public string action;
    public string page;
    public MelvixEventType eventType;

    public MelvixEventObject(MelvixEventType _eventType, string _page, string _action, string _content)
    {
        eventType = _eventType;
        page = _page;
        action = _action;
        content = _content;
    }

    public void addString(string name, string value) => eventDics.Add(name, value);

    public void addInt(string name, int value) => eventDics.Add(name, value);

    public void addFloat(string name, float value) => eventDics.Add(name, value);

    public void SentEvent()
    {
        list.Add(eventDics);
        SDKFunc.Log("eventName ===>" + action + " || eventType ==>" + eventType + "|| page ==>" + page + "|| content ==>" + content
                    + "|| list ==>" + JsonLenient.Serialize(list));
        switch (eventType)
        {
            case MelvixEventType.Show: AnalyticsManager.LogShowEvent(action, list); break;
            case MelvixEventType.Click: AnalyticsManager.LogClickEvent(action, list); break;
            default: AnalyticsManager.LogTaskEvent(action, list); break;
        }
        eventDics.Clear();
        list.Clear();
    }
}

/// <summary>How a user-property update is applied.</summary>
public enum UserLogType { Update = 0, Add = 1, Once = 2 }

/// <summary>One user-property update: set, set once, or add to the stored values.</summary>
public class MelvixUserObject
{
    public string eventName = "";
    public OrderedDictionary<string, object> eventDics = new();
    public UserLogType type;

    public MelvixUserObject(UserLogType _logType) => type = _logType;

    public void addString(string key, string value) => Add(key, value);

    public void addInt(string key, int value) => Add(key, value);

    public void addFloat(string key, float value) => Add(key, value);

    // Property names are lower case by convention; a stray capital is reported but the value still goes out.
    private void Add(string key, object value)
    {
        if (key != key.ToLowerInvariant()) SDKFunc.LogError("user property key is not lower case: " + key);
        eventDics.Add(key, value);
    }

    public void SentEvent()
    {
        var json = JsonLenient.Serialize(eventDics);
        SDKFunc.Log("user event: " + json);
        switch (type)
        {
            case UserLogType.Once: AnalyticsManager.SetUserProperty(json, true); break;
            case UserLogType.Add: AnalyticsManager.AddUserProperty(json); break;
            default: AnalyticsManager.SetUserProperty(json, false); break;
        }
        eventDics.Clear();
    }
}

/// <summary>An event of the same shape whose sending does nothing.</summary>
public class TGAEventObject
{
    public string eventName;
    public Dictionary<string, object> eventDics = new();

    public TGAEventObject(string _eventName) => eventName = _eventName;

    public void addString(string name, string value) => eventDics.Add(name, value);

    public void addInt(string name, int value) => eventDics.Add(name, value);

    public void SentEvent() { }
}

/// <summary>A user-property update of the same shape whose sending does nothing.</summary>
public class TGAUserObject
{
    public Dictionary<string, object> eventDics = new();
    public UserLogType type;

    public TGAUserObject(UserLogType _logType) => type = _logType;

    public void addString(string name, string value) => eventDics.Add(name, value);

    public void addInt(string name, int value) => eventDics.Add(name, value);

    public void SentEvent() { }
}
