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
