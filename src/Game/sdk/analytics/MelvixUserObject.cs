using VantorSDK;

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
